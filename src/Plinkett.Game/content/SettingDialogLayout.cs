using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Audio;
using Plinkett.Game.UI;

namespace Plinkett.Game.Content;

/// <summary>
/// The settings dialog's objects: a dimmed backdrop, a rounded panel with the sound and vibration
/// switches, a back button and the version line. Built hidden (inactive); the main panel's settings
/// button is bound to <see cref="SettingPanel.ShowPanel"/>.
/// </summary>
public static class SettingDialogLayout
{
    public const string RootName = "SettingPanel";
    public const string PanelName = "Panel";
    public const string SoundButtonName = "SoundButton";
    public const string VibrateButtonName = "VibrateButton";
    public const string BackButtonName = "BackButton";
    public const string VersionName = "Version";

    static readonly Color Off = Color.FromHex("#9A9188");

    /// <summary>Builds the dialog under <paramref name="canvasParent"/> (a canvas or an object beneath one).</summary>
    public static SettingPanel Build(Transform canvasParent)
    {
        var rootRect = Widgets.Rect(RootName, canvasParent, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, new Vector2(0.5f));
        rootRect.Stretch();
        var root = rootRect.gameObject;
        // The backdrop catches every press outside the panel, so nothing behind the dialog reacts.
        root.AddComponent<Image>(i => i.color = new Color(0f, 0f, 0f, 0.55f));

        var panel = Widgets.Rect(PanelName, root.transform, new Vector2(0.5f), new Vector2(580, 640), new Vector2(0, 20), new Vector2(0.5f));
        panel.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = Sprite.RoundedRect("SettingPanelSprite", 580, 640, 32, Color.white, UiKit.Ink, 4);
            i.type = ImageType.Sliced;
            i.color = UiKit.Cream;
        });
        panel.gameObject.AddComponent<CanvasGroup>();

        Label("Title", panel.transform, "Settings", 56, new Vector2(0, -40), new Vector2(500, 80), bold: true);

        var soundOn = Sprite.Icon("SoundOn", IconShape.Speaker, 140, UiKit.Ink);
        var soundOff = Sprite.Icon("SoundOff", IconShape.SpeakerOff, 140, Off);
        var vibrateOn = Sprite.Icon("VibrateOn", IconShape.Vibrate, 140, UiKit.Ink);
        var vibrateOff = Sprite.Icon("VibrateOff", IconShape.Vibrate, 140, Off);

        var (soundButton, soundIcon) = Switch(SoundButtonName, panel.transform, "Sound", -130f, soundOn);
        var (vibrateButton, vibrateIcon) = Switch(VibrateButtonName, panel.transform, "Vibration", 130f, vibrateOn);

        var back = Widgets.Rect(BackButtonName, panel.transform, new Vector2(0.5f, 0f), new Vector2(300, 100), new Vector2(0, 100), new Vector2(0.5f, 0f));
        back.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = Sprite.RoundedRect("SettingBackSprite", 300, 100, 24, Color.white, UiKit.Ink, 3);
            i.type = ImageType.Sliced;
            i.color = UiKit.Gold;
        });
        var backCaption = Label("Caption", back.transform, "Back", 40, Vector2.Zero, Vector2.Zero, bold: true);
        backCaption.rectTransform.Stretch();
        var backButton = back.gameObject.AddComponent<Button>();

        var version = Label(VersionName, panel.transform, "", 26, new Vector2(0, 30), new Vector2(500, 40), bold: false, bottom: true);

        var animator = DialogAnimation.AddTo(root, PanelName, hideEndEvent: nameof(SettingPanel.OnHideFinish));
        var dialog = root.AddComponent<SettingPanel>(p =>
        {
            p.mAnimator = animator;
            p.mText = version;
            p.mAudioIcon = soundIcon;
            p.mAudioOnSprite = soundOn;
            p.mAudioOffSprite = soundOff;
            p.mVibrateIcon = vibrateIcon;
            p.mVibrateOnSprite = vibrateOn;
            p.mVibrateOffSprite = vibrateOff;
        });

        // The switch acts first, then the click sounds: turning sound off is silent, turning it on clicks.
        soundButton.onClick.AddPersistent(dialog, nameof(SettingPanel.OnClickSound));
        vibrateButton.onClick.AddPersistent(dialog, nameof(SettingPanel.OnClickVibrate));
        backButton.onClick.AddPersistent(dialog, nameof(SettingPanel.OnClickBack));
        foreach (var b in new[] { soundButton, vibrateButton, backButton }) AddButtonFeedback(b);

        root.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// The click sound and the light tap a phone game gives on every button press: an
    /// <see cref="AudioSoundPlay"/> and a <see cref="VibrateFeedback"/> on the button, bound after its own handlers.
    /// </summary>
    public static void AddButtonFeedback(Button button)
    {
        var sound = button.gameObject.AddComponent<AudioSoundPlay>(s => s.mAudioClip = AudioContent.LoadEffect("button.wav"));
        var tap = button.GetComponent<VibrateFeedback>() ?? button.gameObject.AddComponent<VibrateFeedback>();
        button.onClick.AddPersistent(sound, nameof(AudioSoundPlay.OnClickPlay));
        button.onClick.AddPersistent(tap, nameof(VibrateFeedback.VibrateLight));
    }

    static (Button Button, Image Icon) Switch(string name, Transform parent, string caption, float x, Sprite on)
    {
        var rect = Widgets.Rect(name, parent, new Vector2(0.5f), new Vector2(200, 220), new Vector2(x, 30), new Vector2(0.5f));
        // The whole tile answers the pointer; the icon shows the state.
        rect.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = Sprite.RoundedRect(name + "Tile", 200, 220, 24, Color.white, UiKit.Ink, 3);
            i.type = ImageType.Sliced;
            i.color = Color.white;
        });
        var button = rect.gameObject.AddComponent<Button>();
        var iconRect = Widgets.Rect("Icon", rect.transform, new Vector2(0.5f, 1f), new Vector2(140, 140), new Vector2(0, -16), new Vector2(0.5f, 1f));
        var icon = iconRect.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = on;
            i.raycastTarget = false;
        });
        var label = Label("Caption", rect.transform, caption, 32, new Vector2(0, 14), new Vector2(190, 50), bold: true, bottom: true);
        label.raycastTarget = false;
        return (button, icon);
    }

    static Text Label(string name, Transform parent, string text, int size, Vector2 position, Vector2 box, bool bold, bool bottom = false)
    {
        var anchor = bottom ? new Vector2(0.5f, 0f) : new Vector2(0.5f, 1f);
        var rect = Widgets.Rect(name, parent, anchor, box, position, anchor);
        return rect.gameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.bold = bold;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = UiKit.Ink;
            t.raycastTarget = false;
        });
    }

}
