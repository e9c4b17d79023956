using Plinkett.Engine;

namespace Plinkett.Game.Audio;

/// <summary>Plays one effect when its button is pressed.</summary>
public sealed class AudioSoundPlay : Component
{
    /// <summary>How long a button's effect is held.</summary>
    public const float HoldSeconds = 3f;

    public AudioClip? mAudioClip;

    public void OnClickPlay() => AudioManager.mInstance?.PlayAudio(mAudioClip, transform.position, "", HoldSeconds);
}
