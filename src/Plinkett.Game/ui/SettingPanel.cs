using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Ads;
using Plinkett.Game.Audio;
using Plinkett.Game.Data;

namespace Plinkett.Game.UI;

/// <summary>
/// The settings dialog: one switch for sound and music together, one for vibration, a back button
/// and the version line. The settings live in the managers; each switch flips its manager's flag,
/// stores it in the player record, saves and shows the new picture at once.
/// </summary>
public sealed class SettingPanel : Component
{
    public Animator? mAnimator;
    public Text? mText;
    public Image? mAudioIcon;
    public Sprite? mAudioOnSprite;
    public Sprite? mAudioOffSprite;
    public Image? mVibrateIcon;
    public Sprite? mVibrateOnSprite;
    public Sprite? mVibrateOffSprite;

    /// <summary>The version line as the dialog shows it: version, a full stop, code; the attribution
    /// manager's identity when it runs, else the values start-up gave.</summary>
    public static string VersionLine =>
        AttributionManager.mInstance is { } a ? a.version + "." + a.svncode : Shown.Version + "." + Shown.SvnCode;

    static GameVersion Shown => GameSession.Current?.Settings.Version ?? GameSettings.Defaults.Version;

    /// <summary>Sets the version and code the dialog shows; start-up calls it once.</summary>
    public static void UseVersion(string version, string svncode)
    {
        if (GameSession.Current is { } session)
            session.Settings = session.Settings with { Version = new GameVersion(version ?? "", svncode ?? "") };
    }

    /// <summary>Takes the version and code from the run's settings.</summary>
    public static void UseVersion(Settings settings)
    {
        var (version, svncode) = GameVersion.From(settings);
        UseVersion(version, svncode);
    }

    /// <summary>Bound to the settings button of the main interface.</summary>
    public void ShowPanel()
    {
        gameObject.SetActive(true);
        mAnimator?.SetTrigger(DialogAnimation.Show);
        ShowAudioPicture();
        ShowVibratePicture();
        if (mText != null) mText.text = VersionLine;
    }

    public void HidePanel() => mAnimator?.SetTrigger(DialogAnimation.Hide);

    /// <summary>Called by the event at the end of the hide animation.</summary>
    public void OnHideFinish() => gameObject.SetActive(false);

    public void OnClickBack() => HidePanel();

    /// <summary>One switch for both: effects and music go on or off together, and both keys are stored alike.</summary>
    public void OnClickSound()
    {
        var audio = AudioManager.mInstance;
        if (audio == null)
        {
            Log.Warning("settings: no audio manager, the sound switch does nothing");
            return;
        }
        var on = !audio.mIsAudioOn;
        audio.mIsAudioOn = on;
        audio.SetBGMOn(on);
        Store(PlayerRecord.FlagText(on), PlayerRecord.AudioOn, PlayerRecord.BGMOn);
        ShowAudioPicture();
    }

    public void OnClickVibrate()
    {
        var vibrate = VibrateManager.mInstance;
        if (vibrate == null)
        {
            Log.Warning("settings: no vibration manager, the vibration switch does nothing");
            return;
        }
        vibrate.mIsVibrateOn = !vibrate.mIsVibrateOn;
        Store(PlayerRecord.FlagText(vibrate.mIsVibrateOn), PlayerRecord.VibrateOn);
        ShowVibratePicture();
    }

    static void Store(string value, params string[] keys)
    {
        var dm = DataManager.mInstance;
        if (dm == null)
        {
            Log.Warning("settings: no progress tree, the switch is not stored");
            return;
        }
        foreach (var key in keys) PlayerRecord.Set(key, value);
        PlayerRecord.Save();
    }

    void ShowAudioPicture()
    {
        if (mAudioIcon == null) return;
        var on = AudioManager.mInstance?.mIsAudioOn ?? true;
        mAudioIcon.sprite = on ? mAudioOnSprite : mAudioOffSprite;
    }

    void ShowVibratePicture()
    {
        if (mVibrateIcon == null) return;
        var on = VibrateManager.mInstance?.mIsVibrateOn ?? true;
        mVibrateIcon.sprite = on ? mVibrateOnSprite : mVibrateOffSprite;
    }
}
