using System.Numerics;
using Plinkett.Engine;
using Plinkett.Game.Data;

namespace Plinkett.Game.Audio;

/// <summary>
/// Background music on one source and one-shot effects from a pool of players, following the
/// player's music and sound settings. Lives for the whole run.
/// </summary>
public sealed class AudioManager : Component
{
    /// <summary>The name that makes an effect loop until its time runs out (the ad button's shimmer).</summary>
    public const string LoopingEffectName = "adbtn";

    public static AudioManager? mInstance;

    /// <summary>The effect pool; the first entry is the template the pool grows from.</summary>
    public List<AudioObject> mAudioList = new();

    public bool mIsBGMOn = true;
    public bool mIsAudioOn = true;

    /// <summary>The music source. The ad manager sets its volume to 0 while an ad plays and back to 1 after.</summary>
    public AudioSource? mBGMAudio;

    /// <summary>The manager that has come alive (a template's manager never does); the loader looks for it.</summary>
    internal static AudioManager? awake;

    public AudioManager() => mInstance = this;

    public override void Awake()
    {
        mInstance = this;
        awake = this;
        // Only a root object can survive on its own; a parent would drag its whole hierarchy along.
        if (transform.parent != null) transform.SetParent(null, worldPositionStays: true);
        DontDestroyOnLoad(gameObject);
    }

    public override void OnDestroy()
    {
        // A manager going away clears the global only when it is still the one published.
        if (ReferenceEquals(mInstance, this)) mInstance = null;
        if (ReferenceEquals(awake, this)) awake = null;
    }

    /// <summary>Reads the stored music and sound settings and applies them; the loading step calls it once.</summary>
    public void UpdateAudioSetting()
    {
        mIsBGMOn = PlayerRecord.Flag(PlayerRecord.BGMOn);
        mIsAudioOn = PlayerRecord.Flag(PlayerRecord.AudioOn);
        SetBGMOn(mIsBGMOn);
    }

    public void SetBGMOn(bool is_on)
    {
        mIsBGMOn = is_on;
        if (mBGMAudio == null) return;
        if (is_on) mBGMAudio.UnPause();
        else mBGMAudio.Pause();
    }

    /// <summary>Effects already playing go on.</summary>
    public void SetAudioOn(bool is_on) => mIsAudioOn = is_on;

    /// <summary>Starts a music clip from its beginning; with music off it waits, paused, until music is switched on.</summary>
    public void PlayBGM(AudioClip? clip)
    {
        if (mBGMAudio == null) return;
        mBGMAudio.Stop();
        mBGMAudio.clip = clip;
        mBGMAudio.Play();
        if (!mIsBGMOn) mBGMAudio.Pause();
    }

    public void StopPlayBGM() => mBGMAudio?.Stop();

    /// <summary>
    /// Plays an effect from the pool at <paramref name="position"/>, held for <paramref name="delayTime"/>
    /// seconds: it is stopped then, whether the clip has ended or not. Only the name "adbtn" loops.
    /// </summary>
    public void PlayAudio(AudioClip? audioClip, Vector3 position, string name, float delayTime)
    {
        if (!mIsAudioOn) return;
        var entry = TakeEntry();
        if (entry?.mAudioSource == null) return;
        entry.mIsInUse = true;
        var source = entry.mAudioSource;
        source.loop = name == LoopingEffectName;
        source.clip = audioClip;
        entry.transform.position = position;
        entry.mCurrentTime = delayTime;
        entry.gameObject.SetActive(true);
        source.Play();
    }

    /// <summary>
    /// Hands out a pool entry for the caller to drive: it sets clip, looping and time, and gives it
    /// back with <see cref="ReturnAudio"/>. The entry's own countdown releases it once its time is 0 or below.
    /// </summary>
    public AudioObject? GetCustomAudio()
    {
        var entry = TakeEntry();
        if (entry == null) return null;
        entry.mIsInUse = true;
        // An entry released by its countdown was switched off; it could not play for the caller.
        entry.gameObject.SetActive(true);
        entry.enabled = true;
        if (entry.mAudioSource != null) entry.mAudioSource.enabled = true;
        return entry;
    }

    public void ReturnAudio(AudioObject? source)
    {
        if (source == null || !mAudioList.Contains(source)) return;
        source.transform.SetParent(transform, worldPositionStays: true);
        source.mIsInUse = false;
        if (source.mAudioSource == null) return;
        source.mAudioSource.loop = false;
        source.mAudioSource.Stop();
    }

    /// <summary>The first free entry, or a new copy of the first entry when every one is busy.</summary>
    AudioObject? TakeEntry()
    {
        for (var i = 0; i < mAudioList.Count; i++)
        {
            var e = mAudioList[i];
            if (e != null && !e.IsDestroyed && !e.mIsInUse) return e;
        }
        if (mAudioList.Count == 0 || mAudioList[0] is not { IsDestroyed: false } first)
        {
            Log.Warning("audio manager: the effect pool has no entry to copy");
            return null;
        }
        var copy = Instantiate(first, transform);
        copy.name = $"{first.name}_{mAudioList.Count}";
        copy.gameObject.name = copy.name;
        copy.mIsInUse = false;
        copy.mCurrentTime = 0f;
        // The first entry may be playing right now; its copy must not start with it.
        copy.mAudioSource?.Stop();
        mAudioList.Add(copy);
        return copy;
    }
}
