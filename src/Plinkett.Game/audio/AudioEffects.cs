using System.Numerics;
using Plinkett.Engine;

namespace Plinkett.Game.Audio;

/// <summary>
/// The game's effect clips, set in the audio manager's template, and one call per moment of play
/// for the mine and the interface: <c>AudioEffects.PlayCredit(position)</c>. Each effect is held
/// for its own length, so the pool entry is free again as soon as the sound has ended.
/// </summary>
public sealed class AudioEffects : Component
{
    public AudioClip? mDigHit;
    public AudioClip? mOreToCounter;
    public AudioClip? mCredit;
    public AudioClip? mButton;
    public AudioClip? mUpgrade;
    public AudioClip? mLevelUp;
    public AudioClip? mMineDone;
    public AudioClip? mAdButton;

    /// <summary>The clips of the run's audio manager (null before it exists).</summary>
    public static AudioEffects? Current => AudioManager.mInstance?.GetComponent<AudioEffects>();

    /// <summary>A pickaxe strikes an ore target.</summary>
    public static void PlayDigHit(Vector3 position) => Play(Current?.mDigHit, position);

    /// <summary>A flying ore piece reaches the money counter.</summary>
    public static void PlayOreToCounter(Vector3 position) => Play(Current?.mOreToCounter, position);

    /// <summary>Money is credited.</summary>
    public static void PlayCredit(Vector3 position) => Play(Current?.mCredit, position);

    public static void PlayUpgrade(Vector3 position) => Play(Current?.mUpgrade, position);

    public static void PlayLevelUp(Vector3 position) => Play(Current?.mLevelUp, position);

    public static void PlayMineDone(Vector3 position) => Play(Current?.mMineDone, position);

    /// <summary>The ad button's shimmer, looping for <paramref name="seconds"/>.</summary>
    public static void PlayAdButton(Vector3 position, float seconds) =>
        AudioManager.mInstance?.PlayAudio(Current?.mAdButton, position, AudioManager.LoopingEffectName, seconds);

    /// <summary>Plays a clip for its own length; nothing when there is no manager or no clip.</summary>
    public static void Play(AudioClip? clip, Vector3 position)
    {
        if (clip == null) return;
        AudioManager.mInstance?.PlayAudio(clip, position, "", clip.length);
    }
}
