using Plinkett.Engine;
using Plinkett.Game.Data;
using Plinkett.Sdk.Haptics;

namespace Plinkett.Game.Audio;

/// <summary>
/// Light, medium and heavy haptic feedback through the haptics library, following the player's
/// vibration setting. Light and medium taps are rate limited; a suppressed tap is dropped, not delayed.
/// Its three feedback operations are bound in the scenes.
/// </summary>
public sealed class VibrateManager : Component
{
    public static VibrateManager? mInstance;

    public bool mIsVibrateOn = true;

    /// <summary>Shortest time between two light taps, seconds.</summary>
    public float mLightCD = 0.2f;

    /// <summary>Time since application start of the last light tap.</summary>
    public float mLastLightVibrateTime;

    public float mMediumCD = 0.5f;
    public float mLastMediumVibrateTime;

    public VibrateManager() => mInstance = this;

    public override void Awake()
    {
        mInstance = this;
        Haptics.Current.Prepare();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(mInstance, this)) mInstance = null;
        Haptics.Current.Release();
    }

    /// <summary>Reads the stored vibration setting; the loading step calls it once.</summary>
    public void UpdateVibrateSetting() => mIsVibrateOn = PlayerRecord.Flag(PlayerRecord.VibrateOn);

    public void VibrateLight()
    {
        if (!mIsVibrateOn) return;
        var now = Time.realtimeSinceStartup;
        if (now - mLastLightVibrateTime < mLightCD) return;
        mLastLightVibrateTime = now;
        Haptics.Current.Impact(HapticImpact.Light);
    }

    public void VibrateMedium()
    {
        if (!mIsVibrateOn) return;
        var now = Time.realtimeSinceStartup;
        if (now - mLastMediumVibrateTime < mMediumCD) return;
        mLastMediumVibrateTime = now;
        Haptics.Current.Impact(HapticImpact.Medium);
    }

    /// <summary>Never rate limited.</summary>
    public void VibrateHeavy()
    {
        if (!mIsVibrateOn) return;
        Haptics.Current.Impact(HapticImpact.Heavy);
    }
}
