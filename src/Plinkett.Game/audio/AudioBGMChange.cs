using Plinkett.Engine;

namespace Plinkett.Game.Audio;

/// <summary>Chooses the background music: at random, or a given track from a button.</summary>
public sealed class AudioBGMChange : Component
{
    public List<AudioClip> mBGM = new();
    public bool mIsPlayWhenStart;

    public override void Start()
    {
        if (mIsPlayWhenStart) OnClickChangeBGM();
    }

    /// <summary>Plays one of the tracks, each as likely as the others.</summary>
    public void OnClickChangeBGM()
    {
        if (mBGM.Count == 0) return;
        AudioManager.mInstance?.PlayBGM(mBGM[Rng.Effects.RangeInclusive(0, mBGM.Count - 1)]);
    }

    public void OnClickChangeBGMIndex(int index)
    {
        if (index < 0 || index >= mBGM.Count)
        {
            Log.Warning($"music choice: no track {index} (there are {mBGM.Count})");
            return;
        }
        AudioManager.mInstance?.PlayBGM(mBGM[index]);
    }
}
