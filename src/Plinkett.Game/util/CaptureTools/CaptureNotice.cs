using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Game.Util.CaptureTools;

/// <summary>
/// A short line in the window after each capture naming the file it wrote (or the one it could not),
/// for a few seconds. It steps aside while a capture waits for the next frame, so it is never in the picture.
/// </summary>
public sealed class CaptureNotice : Component
{
    public const float ShowSeconds = 3f;
    public const string SavedPrefix = "Saved ";
    public const string FailedPrefix = "Not saved: ";

    public GameObject? mPanel;
    public Text? mText;

    float _left;
    Action<string, bool>? _handler;

    /// <summary>The line shown now, or null while nothing is shown.</summary>
    public string? Shown => mPanel is { activeSelf: true } ? mText?.text : null;

    public override void Awake()
    {
        _handler = OnFinished;
        ScreenCapture.Finished += _handler;
    }

    public override void OnDestroy()
    {
        if (_handler != null) ScreenCapture.Finished -= _handler;
    }

    void OnFinished(string path, bool written)
    {
        if (mText != null) mText.text = (written ? SavedPrefix : FailedPrefix) + Path.GetFileName(path);
        _left = ShowSeconds;
        mPanel?.SetActive(ScreenCapture.Pending == 0);
    }

    public override void LateUpdate()
    {
        if (_left > 0) _left -= Time.unscaledDeltaTime;
        var show = _left > 0 && ScreenCapture.Pending == 0;
        if (mPanel != null && mPanel.activeSelf != show) mPanel.SetActive(show);
    }

    /// <summary>Its own canvas over the interface, in the scene being built (the main interface's).</summary>
    public static CaptureNotice Build()
    {
        var canvasObject = new GameObject("CaptureNoticeCanvas");
        canvasObject.AddComponent<Canvas>(c =>
        {
            c.sortingOrder = 210;
            c.screenMatchMode = ScreenMatchMode.Expand;
        });
        var panel = Widgets.Rect("CaptureNotice", canvasObject.transform, new Vector2(0.5f, 1f), new Vector2(660, 56), new Vector2(0, -400));
        panel.gameObject.AddComponent<Image>(i => i.color = new Color(0.12f, 0.09f, 0.07f, 0.85f));
        var label = Widgets.Rect("Text", panel.transform, new Vector2(0.5f), Vector2.Zero);
        label.Stretch(6);
        var text = label.gameObject.AddComponent<Text>(t =>
        {
            t.fontSize = 24;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = Color.white;
        });
        panel.gameObject.SetActive(false);
        return canvasObject.AddComponent<CaptureNotice>(n =>
        {
            n.mPanel = panel.gameObject;
            n.mText = text;
        });
    }
}
