using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Data;
using Plinkett.Game.Mining;
using Plinkett.Game.Startup;
using Plinkett.Game.UI;

namespace Plinkett.Game.Autoplay;

/// <summary>
/// A player bot that plays only through the pointer, as a person would: it looks at what is on
/// screen, picks the button it wants, and clicks where that button is. It takes the tip dialog's
/// button, then a level-up reward, then the level-up button, then the cheapest upgrade it can buy,
/// and otherwise taps the mine for the speed boost. A button counts only when it is fully shown,
/// usable, and the first thing under the pointer at its centre. Its style can narrow what it
/// buys to one upgrade, or make it a player who never taps (calm) and takes each reward once (steady).
/// </summary>
public sealed class Autoplayer : Component
{
    /// <summary>How it plays; set when it is made.</summary>
    public AutoplayStyle mStyle = AutoplayStyle.Bot;

    /// <summary>Game seconds between two decisions: a person's pace, and time for dialogs to pop in.</summary>
    public float mThinkSeconds = 0.5f;

    /// <summary>Where the bot taps the mine, as fractions of the window (from the top-left).</summary>
    public Vector2 mMinePoint = new(0.5f, 0.52f);

    /// <summary>Whether the bot taps the mine when it has nothing to press.</summary>
    public bool mTapMine = true;

    /// <summary>Clicks made, by bound operation name (a report and the tests read it).</summary>
    public readonly Dictionary<string, int> Clicks = new(StringComparer.Ordinal);

    float _wait;
    readonly List<Button> _buttons = new();
    readonly List<Button> _dialogButtons = new();

    static readonly string[] Priority =
    [
        nameof(TipPanel.OnBtnClick),
        nameof(LevelUpPanel.OnGetX3Click),
        nameof(LevelUpPanel.OnCloseClick),
        nameof(MainPanel.OnLevelUpClick),
        nameof(MainPanel.OnPropClick),
    ];

    public override void Update()
    {
        _wait -= Time.deltaTime;
        if (_wait > 0) return;
        var injector = GameHost.Require().Service<PointerInjector>();
        if (injector.Busy) return;
        _wait = mThinkSeconds;

        var choice = Choose();
        if (choice is { } b)
        {
            var name = b.onClick.calls[0].method;
            Clicks[name] = Clicks.GetValueOrDefault(name) + 1;
            // Choose has just laid the interface out.
            injector.Click(b.GetComponent<RectTransform>()!.windowCenter);
            return;
        }
        if (mTapMine && Taps(mStyle) && LoadingPanel.mInstance is not { gameObject.activeInHierarchy: true }
            && MinePoint() is { } point)
        {
            Clicks["Mine"] = Clicks.GetValueOrDefault("Mine") + 1;
            injector.Click(point);
        }
    }

    // Where to tap, as fractions of the window: the preferred point first, then others down and
    // across the middle of the view, since the camera frames the mine to the window's shape and an
    // ore lump or a miner may stand at any one of them.
    static readonly Vector2[] TapOffsets =
    [
        new(0f, 0f), new(0f, 0.08f), new(0f, 0.16f), new(-0.2f, 0f), new(0.2f, 0f),
        new(-0.2f, 0.16f), new(0.2f, 0.16f), new(0f, -0.08f), new(-0.3f, 0.08f), new(0.3f, 0.08f),
    ];

    /// <summary>
    /// A window point where a tap would reach the mine's floor: no interface element catches it and
    /// the ray meets the floor, not an ore lump or a miner, as a person taps the rock between them.
    /// </summary>
    public Vector2? MinePoint()
    {
        var host = GameHost.Require();
        var backend = host.Backend;
        var camera = ScenManager.mInstance?.MainCamera;
        var floor = GameLayers.Scene;
        // Laid out once (and only if something changed since the last pass, as the frame itself does): the
        // points are only looked at, nothing moves between them.
        var ui = host.Service<UiSystem>();
        ui.LayoutIfChanged();
        foreach (var offset in TapOffsets)
        {
            var point = new Vector2(backend.Width * (mMinePoint.X + offset.X), backend.Height * (mMinePoint.Y + offset.Y));
            if (ui.Raycast(point) != null) continue;
            if (camera == null) return point;
            if (Physics.Raycast(camera.ScreenPointToRay(point), out var hit, 10000f) && hit.collider.gameObject.layer == floor) return point;
        }
        return null;
    }

    /// <summary>The button the bot would press now, or none.</summary>
    public Button? Choose()
    {
        var root = MainUI.mInstance;
        if (root == null) return null;
        var ui = GameHost.Require().Service<UiSystem>();
        ui.LayoutIfChanged();
        // Kept lists: a decision twice a game second should not make garbage.
        root.GetComponentsInChildren(false, _buttons);
        if (DialogTurns.mInstance != null)
        {
            DialogTurns.mInstance.GetComponentsInChildren(false, _dialogButtons);
            _buttons.AddRange(_dialogButtons);
        }
        foreach (var method in Priority)
        {
            if (method == nameof(LevelUpPanel.OnGetX3Click) && mStyle == AutoplayStyle.Steady) continue;
            Button? best = null;
            var bestPrice = int.MaxValue;
            foreach (var b in _buttons)
            {
                if (b.onClick.calls.Count == 0 || b.onClick.calls[0].method != method || !Visible(b, ui)) continue;
                if (method == nameof(MainPanel.OnPropClick) && !Buys(b.onClick.calls[0].argument)) continue;
                var price = method == nameof(MainPanel.OnPropClick) ? PriceOf(root, b) : 0;
                if (price < bestPrice)
                {
                    best = b;
                    bestPrice = price;
                }
            }
            if (best != null) return best;
        }
        return null;
    }

    /// <summary>Whether a style taps the mine when it has nothing to press.</summary>
    public static bool Taps(AutoplayStyle style) => style is not (AutoplayStyle.Steady or AutoplayStyle.Calm);

    // The upgrade buttons pass 1, 2 and 3 for dig, walk and crew.
    bool Buys(object? argument) => mStyle switch
    {
        AutoplayStyle.DigOnly => argument is 1,
        AutoplayStyle.WalkOnly => argument is 2,
        AutoplayStyle.CrewOnly => argument is 3,
        _ => true,
    };

    /// <summary>Usable, fully shown, and what the pointer would hit at its centre (on the layout <see cref="Choose"/> made).</summary>
    static bool Visible(Button b, UiSystem ui)
    {
        if (!b.IsInteractable() || CanvasGroup.EffectiveAlpha(b.transform) < 0.99f) return false;
        var hit = ui.Raycast(b.GetComponent<RectTransform>()!.windowCenter);
        return hit != null && hit.GetComponentInParent<Button>() == b;
    }

    // The price as the row shows it: the player reads the label, not the table.
    static int PriceOf(MainUI root, Button b)
    {
        var rows = root.mMainPanel?.mProp;
        if (rows == null) return 0;
        foreach (var row in rows)
            if (row.mButton == b && row.mMoney != null && StoredNumber.TryParse(row.mMoney.text, out var p)) return p;
        return int.MaxValue - 1;
    }
}

/// <summary>How the bot plays.</summary>
public enum AutoplayStyle
{
    /// <summary>Takes every reward three times, buys the cheapest upgrade, taps the mine in between.</summary>
    Bot,

    /// <summary>As the bot, but buys only the dig upgrade.</summary>
    DigOnly,

    /// <summary>As the bot, but buys only the walking upgrade.</summary>
    WalkOnly,

    /// <summary>As the bot, but buys only the crew upgrade.</summary>
    CrewOnly,

    /// <summary>Buys the cheapest upgrade and takes each reward once, never taps: the pacing model's player.</summary>
    Steady,

    /// <summary>Takes every reward three times and buys the cheapest upgrade, never taps: a player who looks in now and then.</summary>
    Calm,
}

public static class AutoplayStyles
{
    /// <summary>The names the command line uses.</summary>
    public static readonly IReadOnlyDictionary<string, AutoplayStyle> ByName = new Dictionary<string, AutoplayStyle>(StringComparer.OrdinalIgnoreCase)
    {
        ["bot"] = AutoplayStyle.Bot,
        ["dig"] = AutoplayStyle.DigOnly,
        ["walk"] = AutoplayStyle.WalkOnly,
        ["crew"] = AutoplayStyle.CrewOnly,
        ["steady"] = AutoplayStyle.Steady,
        ["calm"] = AutoplayStyle.Calm,
    };

    public static string Name(AutoplayStyle style) => ByName.First(kv => kv.Value == style).Key;
}
