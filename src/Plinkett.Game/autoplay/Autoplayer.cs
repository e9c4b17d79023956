using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;

namespace Plinkett.Game;

/// <summary>
/// A player bot that plays only through the pointer, as a person would: it looks at what is on
/// screen, picks the button it wants, and clicks where that button is. It takes the tip dialog's
/// button, then a level-up reward, then the level-up button, then the cheapest upgrade it can buy,
/// and otherwise taps the mine for the speed boost. A button counts only when it is fully shown,
/// usable, and the first thing under the pointer at its centre.
/// </summary>
public sealed class Autoplayer : Component
{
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
            injector.Click(UiTest.ClickPosition(b));
            return;
        }
        if (mTapMine && LoadingPanel.mInstance is not { gameObject.activeInHierarchy: true })
        {
            var backend = GameHost.Require().Backend;
            var point = new Vector2(backend.Width * mMinePoint.X, backend.Height * mMinePoint.Y);
            // Only where no interface element would catch it, as a person taps the rock between the panels.
            if (UiTest.HitAt(point) == null)
            {
                Clicks["Mine"] = Clicks.GetValueOrDefault("Mine") + 1;
                injector.Click(point);
            }
        }
    }

    /// <summary>The button the bot would press now, or none.</summary>
    public Button? Choose()
    {
        var root = MainUI.mInstance;
        if (root == null) return null;
        Canvas.ForceUpdateCanvases();
        _buttons.Clear();
        _buttons.AddRange(root.GetComponentsInChildren<Button>());
        if (DialogTurns.mInstance != null) _buttons.AddRange(DialogTurns.mInstance.GetComponentsInChildren<Button>());
        foreach (var method in Priority)
        {
            Button? best = null;
            var bestPrice = int.MaxValue;
            foreach (var b in _buttons)
            {
                if (b.onClick.calls.Count == 0 || b.onClick.calls[0].method != method || !Visible(b)) continue;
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

    /// <summary>Usable, fully shown, and what the pointer would hit at its centre.</summary>
    static bool Visible(Button b)
    {
        if (!b.IsInteractable() || CanvasGroup.EffectiveAlpha(b.transform) < 0.99f) return false;
        var hit = UiTest.HitAt(b.GetComponent<RectTransform>()!.windowCenter);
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
