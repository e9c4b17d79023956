using System.Globalization;
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Sdk.Ads;

/// <summary>
/// A full-screen ad over the game: an overlay canvas above every other one, a countdown, a close button
/// and a call-to-action. A rewarded video grants its reward when the countdown runs out and can be
/// closed at any time (early means no reward); an interstitial unlocks its close button at the end.
/// </summary>
public sealed class AdScreen : Component
{
    public const string RootName = "AdScreen";
    public const string CloseButtonName = "AdCloseButton";
    public const string ActionButtonName = "AdActionButton";
    public const string CountdownName = "AdCountdown";

    /// <summary>Above any canvas the game makes.</summary>
    public const int SortingOrder = 30000;

    static readonly Color Backdrop = Color.FromHex("#0E1116");
    static readonly Color Card = Color.FromHex("#F4F1EA");
    static readonly Color Ink = Color.FromHex("#1F2329");
    static readonly Color Accent = Color.FromHex("#3C8DDE");

    AdNetworkStandIn? _network;
    double _seconds;
    double _shownAt;
    double _elapsed;
    bool _finished;
    bool _closed;

    public string UnitId { get; private set; } = "";
    public AdFormat Format { get; private set; }
    public Text? Countdown { get; private set; }
    public Button? CloseButton { get; private set; }
    public Button? ActionButton { get; private set; }
    public Image? Progress { get; private set; }

    /// <summary>True once the ad has run its full length (a rewarded video has granted its reward).</summary>
    public bool Finished => _finished;

    internal static AdScreen Open(AdNetworkStandIn network, string unitId, AdFormat format, double seconds)
    {
        var root = new GameObject(RootName);
        DontDestroyOnLoad(root);
        root.AddComponent<Canvas>(c => c.sortingOrder = SortingOrder);

        var back = Widgets.Rect("Backdrop", root.transform, new Vector2(0.5f), Vector2.Zero);
        back.Stretch();
        // The backdrop takes every press, so nothing of the game reacts while the ad is up.
        back.gameObject.AddComponent<Image>(i => i.color = Backdrop);

        var rewarded = format == AdFormat.Rewarded;
        var card = Widgets.Rect("Card", root.transform, new Vector2(0.5f), new Vector2(600, 760), new Vector2(0, 10));
        card.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = Sprite.RoundedRect("AdCard", 600, 760, 36, Color.white);
            i.type = ImageType.Sliced;
            i.color = Card;
            i.raycastTarget = false;
        });
        Label("Tag", card.transform, "TEST AD", 28, new Vector2(0.5f, 1f), new Vector2(560, 50), new Vector2(0, -50), Accent, bold: true);
        var icon = Widgets.Rect("Icon", card.transform, new Vector2(0.5f, 1f), new Vector2(220, 220), new Vector2(0, -210));
        icon.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = Sprite.Icon("AdIcon", rewarded ? IconShape.Star : IconShape.Diamond, 220, Accent);
            i.raycastTarget = false;
        });
        Label("Title", card.transform, rewarded ? "Rewarded video" : "Interstitial", 52, new Vector2(0.5f, 1f), new Vector2(560, 80), new Vector2(0, -380), Ink, bold: true);
        Label("Unit", card.transform, "unit " + unitId, 26, new Vector2(0.5f, 1f), new Vector2(560, 44), new Vector2(0, -440), Ink, bold: false);
        Label("Body", card.transform, rewarded ? "Watch to the end for your reward." : "A word from the stand-in network.", 30,
            new Vector2(0.5f, 1f), new Vector2(560, 50), new Vector2(0, -500), Ink, bold: false);

        var action = Widgets.Rect(ActionButtonName, card.transform, new Vector2(0.5f, 0f), new Vector2(360, 100), new Vector2(0, 90));
        action.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = Sprite.RoundedRect("AdAction", 360, 100, 50, Color.white);
            i.type = ImageType.Sliced;
            i.color = Accent;
        });
        var actionButton = action.gameObject.AddComponent<Button>();
        Label("Caption", action.transform, "Learn more", 38, new Vector2(0.5f), new Vector2(360, 100), Vector2.Zero, Color.white, bold: true);

        var countdown = Label(CountdownName, root.transform, "", 36, new Vector2(0f, 1f), new Vector2(420, 70), new Vector2(240, -60), Color.white, bold: true);
        countdown.alignment = TextAnchor.MiddleLeft;

        var close = Widgets.Rect(CloseButtonName, root.transform, new Vector2(1f, 1f), new Vector2(96, 96), new Vector2(-70, -60));
        close.gameObject.AddComponent<Image>(i => i.sprite = Sprite.Circle("AdClose", 96, Color.FromHex("#3A3F47"), Color.white, 3));
        var closeButton = close.gameObject.AddComponent<Button>(b => b.disabledColor = new Color(1f, 1f, 1f, 0.25f));
        var cross = Widgets.Rect("Cross", close.transform, new Vector2(0.5f), new Vector2(52, 52));
        cross.gameObject.AddComponent<Image>(i =>
        {
            i.sprite = Sprite.Icon("AdCross", IconShape.Cross, 52, Color.white);
            i.raycastTarget = false;
        });

        var barBack = Widgets.Rect("ProgressBack", root.transform, new Vector2(0.5f, 0f), new Vector2(640, 16), new Vector2(0, 60));
        barBack.gameObject.AddComponent<Image>(i =>
        {
            i.color = Color.FromHex("#3A3F47");
            i.raycastTarget = false;
        });
        var bar = Widgets.Rect("Progress", barBack.transform, new Vector2(0.5f), Vector2.Zero);
        bar.Stretch();
        var progress = bar.gameObject.AddComponent<Image>(i =>
        {
            i.type = ImageType.Filled;
            i.fillMethod = FillMethod.Horizontal;
            i.fillAmount = 0;
            i.color = Accent;
            i.raycastTarget = false;
        });

        var screen = root.AddComponent<AdScreen>();
        screen._network = network;
        screen.UnitId = unitId;
        screen.Format = format;
        screen._seconds = Math.Max(0, seconds);
        screen._shownAt = Time.realtimeSinceStartupAsDouble;
        screen.Countdown = countdown;
        screen.CloseButton = closeButton;
        screen.ActionButton = actionButton;
        screen.Progress = progress;
        closeButton.onClick.AddListener(screen.Close);
        actionButton.onClick.AddListener(screen.Click);
        // An interstitial cannot be skipped until it has run; a rewarded video can, at the cost of its reward.
        closeButton.interactable = rewarded;
        screen.ShowTime();
        Log.Info($"ad network: showing {format} {unitId}");
        return screen;
    }

    public override void Update()
    {
        if (_closed || _finished) return;
        // Ads run on the clock, not on frame time: neither a game paused by its time scale nor slow
        // frames (whose time is capped) stretch them.
        _elapsed = Time.realtimeSinceStartupAsDouble - _shownAt;
        if (_elapsed >= _seconds)
        {
            _finished = true;
            if (CloseButton != null) CloseButton.interactable = true;
            if (Format == AdFormat.Rewarded) _network?.OnRewardEarned(this);
        }
        ShowTime();
    }

    void ShowTime()
    {
        if (Progress != null) Progress.fillAmount = _seconds <= 0 ? 1f : (float)Math.Clamp(_elapsed / _seconds, 0, 1);
        if (Countdown == null) return;
        var left = (int)Math.Ceiling(Math.Max(0, _seconds - _elapsed));
        var n = left.ToString(CultureInfo.InvariantCulture);
        Countdown.text = _finished
            ? (Format == AdFormat.Rewarded ? "Reward granted" : "")
            : (Format == AdFormat.Rewarded ? "Reward in " + n + " s" : "Close in " + n + " s");
    }

    /// <summary>The close button: hides the ad (a rewarded video closed before its end gives nothing).</summary>
    public void Close()
    {
        if (_closed) return;
        if (Format == AdFormat.Interstitial && !_finished) return;
        _closed = true;
        _network?.OnAdClosed(this);
        Destroy(gameObject);
    }

    /// <summary>The call-to-action: the network reports a click; the ad stays.</summary>
    public void Click() => _network?.OnAdClicked(this);


    static Text Label(string name, Transform parent, string text, int size, Vector2 anchor, Vector2 box, Vector2 position, Color color, bool bold) =>
        Widgets.Rect(name, parent, anchor, box, position).gameObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = size;
            t.bold = bold;
            t.alignment = TextAnchor.MiddleCenter;
            t.color = color;
            t.raycastTarget = false;
        });
}
