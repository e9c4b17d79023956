using Plinkett.Engine;

namespace Plinkett.Game.Audio;

/// <summary>One reusable effect player of the audio manager's pool; releases itself when its time runs out.</summary>
public sealed class AudioObject : Component
{
    public AudioSource? mAudioSource;

    /// <summary>Handed out by the manager.</summary>
    public bool mIsInUse;

    /// <summary>Seconds left before the entry is stopped and released.</summary>
    public float mCurrentTime;

    public override void Update()
    {
        if (!mIsInUse) return;
        mCurrentTime -= Time.deltaTime;
        if (mCurrentTime > 0f) return;
        mIsInUse = false;
        mAudioSource?.Stop();
        gameObject.SetActive(false);
    }
}
