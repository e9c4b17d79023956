using System.Globalization;
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Config;
using Plinkett.Game.Data;

namespace Plinkett.Game.UI;

/// <summary>
/// While the pointer rests on an upgrade card (or its buy button is held, as a finger does), a line
/// above the cards says what the next level of that upgrade changes, read from the tables.
/// </summary>
public sealed class UpgradeHelp : Component
{
    /// <summary>The three cards, upgrade 0, 1, 2.</summary>
    public List<RectTransform> mCards = new();

    public List<Button> mButtons = new();
    public RectTransform? mPanel;
    public Text? mText;

    int _shownUpgrade = -1;
    string? _shownLevel;

    public override void LateUpdate()
    {
        if (mPanel == null || mText == null) return;
        var upgrade = Pointed();
        var on = upgrade >= 0 && ConfigManager.mInstance != null && DataManager.mInstance != null;
        if (mPanel.gameObject.activeSelf != on) mPanel.gameObject.SetActive(on);
        if (!on)
        {
            _shownUpgrade = -1;
            return;
        }
        var level = PlayerRecord.Text(PlayerRecord.PropLevel(upgrade));
        if (upgrade != _shownUpgrade || level != _shownLevel)
        {
            _shownUpgrade = upgrade;
            _shownLevel = level;
            // Read as the cards read it: a damaged or out-of-range stored level is the nearest one the game can have.
            mText.text = Describe(upgrade, Balance.Stored(PlayerRecord.PropLevel(upgrade), 1, int.MaxValue), ConfigManager.mInstance!);
            Place(mCards[upgrade]);
        }
    }

    /// <summary>The card whose button is held, else the card under the pointer; −1 for none.</summary>
    int Pointed()
    {
        var events = EventSystem.current;
        if (events == null) return -1;
        var pressed = events.pressedObject;
        for (var i = 0; i < mButtons.Count && i < mCards.Count; i++)
            if (pressed != null && pressed == mButtons[i].gameObject) return i;
        var hovered = events.hovered?.transform;
        for (var t = hovered; t != null; t = t.parent)
        {
            for (var i = 0; i < mCards.Count; i++)
                if (t == mCards[i].transform) return i;
        }
        return -1;
    }

    /// <summary>Over the card, as far as the row lets the panel go without leaving it.</summary>
    void Place(RectTransform card)
    {
        if (mPanel == null || transform.GetComponent<RectTransform>() is not { } row) return;
        var room = MathF.Max(0f, (row.rect.width - mPanel.rect.width) / 2f);
        var x = Math.Clamp(card.anchoredPosition.X, -room, room);
        mPanel.anchoredPosition = new System.Numerics.Vector2(x, mPanel.anchoredPosition.Y);
    }

    /// <summary>
    /// What buying the next level of <paramref name="upgrade"/> at <paramref name="level"/> changes: dig speed
    /// and walking speed as factors, the crew as its size; at the top level what it stays at.
    /// </summary>
    public static string Describe(int upgrade, int level, ConfigManager config)
    {
        var rows = config.mProp;
        if (rows.Count == 0) return "";
        var now = rows[Math.Clamp(level - 1, 0, rows.Count - 1)];
        ConfigManager.Prop? next = level >= 1 && level <= ConfigManager.LastBuyableLevel && level < rows.Count ? rows[level] : null;
        return upgrade switch
        {
            0 => Line("Dig speed", Factor(now.DigFactor), next == null ? null : Factor(next.DigFactor)),
            1 => Line("Walking speed", Factor(now.WalkFactor), next == null ? null : Factor(next.WalkFactor)),
            _ => Line("Crew", now.CrewSize.ToString(CultureInfo.InvariantCulture), next?.CrewSize.ToString(CultureInfo.InvariantCulture)),
        };
    }

    static string Line(string what, string now, string? next) => next == null ? $"{what} {now}: the top level" : $"{what} {now} \u2192 {next}";

    static string Factor(float f) => "x" + f.ToString("0.00", CultureInfo.InvariantCulture);
}
