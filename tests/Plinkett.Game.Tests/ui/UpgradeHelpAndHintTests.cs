using System.Globalization;
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.UI;
using Plinkett.Game.Config;
using Plinkett.Game.Data;
using Plinkett.Game.Mining;
using Plinkett.Game.Startup;
using Plinkett.Game.UI;

namespace Plinkett.Game.Tests;

/// <summary>The cards say what their next level gives; a new player is told once that tapping the floor helps.</summary>
public sealed class UpgradeHelpAndHintTests
{
    static string X(float f) => "x" + f.ToString("0.00", CultureInfo.InvariantCulture);

    [Fact]
    public void The_help_reads_the_next_row_of_the_table_and_names_the_top_level()
    {
        using var game = new LaunchHost();
        game.RunUntilMine();
        var config = ConfigManager.mInstance!;
        var rows = config.mProp;
        foreach (var level in new[] { 1, 2, 10, ConfigManager.LastBuyableLevel })
        {
            Assert.Equal($"Dig speed {X(rows[level - 1].DigFactor)} \u2192 {X(rows[level].DigFactor)}", UpgradeHelp.Describe(0, level, config));
            Assert.Equal($"Walking speed {X(rows[level - 1].WalkFactor)} \u2192 {X(rows[level].WalkFactor)}", UpgradeHelp.Describe(1, level, config));
            Assert.Equal($"Crew {rows[level - 1].CrewSize} \u2192 {rows[level].CrewSize}", UpgradeHelp.Describe(2, level, config));
        }
        // Nothing more to buy: what the upgrade stays at. A level past the rows (a record from elsewhere) reads the last row.
        var last = rows[ConfigManager.LastBuyableLevel];
        Assert.Equal($"Dig speed {X(last.DigFactor)}: the top level", UpgradeHelp.Describe(0, ConfigManager.LastBuyableLevel + 1, config));
        Assert.Equal($"Crew {rows[^1].CrewSize}: the top level", UpgradeHelp.Describe(2, 5000, config));
        Assert.Equal($"Walking speed {X(rows[0].WalkFactor)} \u2192 {X(rows[1].WalkFactor)}", UpgradeHelp.Describe(1, 1, config));
    }

    [Fact]
    public void Resting_on_a_card_or_holding_its_button_shows_the_help_and_a_purchase_moves_it_on()
    {
        using var game = new LaunchHost();
        game.RunUntilMine();
        var config = ConfigManager.mInstance!;
        var help = GameObject.Find("Upgrades")!.GetComponent<UpgradeHelp>()!;
        var panel = help.mPanel!;
        Canvas.ForceUpdateCanvases();
        Vector2 Centre(string name) => GameObject.Find(name)!.GetComponent<RectTransform>()!.windowCenter;
        void PointAt(Vector2 p)
        {
            game.Harness.Backend.Enqueue(s => s.PointerPosition = p);
            game.Harness.Frames(2);
        }

        Assert.False(panel.gameObject.activeInHierarchy);
        PointAt(Centre("Upgrade1Name"));
        Assert.True(panel.gameObject.activeInHierarchy, "the help shows over the card");
        Assert.Equal(UpgradeHelp.Describe(1, 1, config), help.mText!.text);
        // It sits above the cards, inside the window, and lets the pointer through.
        Canvas.ForceUpdateCanvases();
        var box = panel.windowRect;
        var cards = GameObject.Find("Upgrades")!.GetComponent<RectTransform>()!.windowRect;
        Assert.True(box.yMax <= cards.yMin + 0.5f && box.xMin >= -0.5f && box.xMax <= game.Harness.Backend.Width + 0.5f, $"help at {box}, cards at {cards}");
        Assert.All(panel.GetComponentsInChildren<Graphic>(), g => Assert.False(g.raycastTarget));

        // The new player's hint shares the place and waits meanwhile.
        Assert.False(Hint().activeInHierarchy, "the hint gives way to the help");

        PointAt(new Vector2(game.Harness.Backend.Width / 2f, game.Harness.Backend.Height / 2f));
        Assert.False(panel.gameObject.activeInHierarchy, "the help goes with the pointer");
        Assert.True(Hint().activeInHierarchy, "the hint comes back");

        // Held, as a finger does: the crew's line; let go on the button, the level is bought and the line moves on.
        PlayerRecord.Set(PlayerRecord.Money, 1_000_000);
        MainUI.mInstance!.mMainPanel!.UpdateUI();
        var buy = Centre("Upgrade2Buy");
        game.Harness.Backend.Enqueue(s =>
        {
            s.PointerPosition = buy;
            s.SetButton(0, true);
        });
        game.Harness.Frames(3);
        Assert.True(panel.gameObject.activeInHierarchy);
        Assert.Equal(UpgradeHelp.Describe(2, 1, config), help.mText!.text);
        game.Harness.Backend.Enqueue(s => s.SetButton(0, false));
        game.Harness.Frames(3);
        Assert.Equal(2, PlayerRecord.Int(PlayerRecord.PropLevel(2)));
        Assert.Equal(UpgradeHelp.Describe(2, 2, config), help.mText!.text);

        // A stored level out of range reads as the card reads it (the nearest level there is), not as the top.
        PlayerRecord.Set(PlayerRecord.PropLevel(1), 0);
        PointAt(Centre("Upgrade1Name"));
        Assert.Equal(UpgradeHelp.Describe(1, 1, config), help.mText!.text);
    }

    // Found through its holder: an object put away is not found by name.
    static GameObject Hint() => GameObject.Find("Hud")!.GetComponent<TapHint>()!.mHint!;

    static Vector2 FloorPoint()
    {
        var camera = ScenManager.mInstance!.MainCamera!;
        var at = camera.WorldToScreenPoint(new Vector3(2f, 0f, 19f));
        return new Vector2(at.X, at.Y);
    }

    /// <summary>A data folder that outlives one host, as the player's does between two starts.</summary>
    sealed class Folder : IDisposable
    {
        public readonly string Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "plinkett-hint-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            try { Directory.Delete(Path, true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void The_hint_shows_on_a_first_start_until_the_first_tap_on_the_floor_and_never_again()
    {
        using var folder = new Folder();
        var dir = folder.Path;
        using (var game = new LaunchHost(dir))
        {
            game.RunUntilMine();
            game.Harness.Frames(2);
            var hint = Hint();
            Assert.True(hint.activeInHierarchy, "a new player sees the hint");
            Assert.Equal(TapHint.Line, hint.GetComponentInChildren<Text>()!.text);
            // A tap on a card is not a tap on the floor.
            game.Harness.Tap(GameObject.Find("Upgrade0Name")!.GetComponent<RectTransform>()!.windowCenter);
            game.Harness.Frames(3);
            game.Harness.Backend.Enqueue(s => s.PointerPosition = new Vector2(game.Harness.Backend.Width / 2f, 10f));
            game.Harness.Frames(3);
            Assert.True(hint.activeInHierarchy, "still there when the pointer leaves the card");
            game.Harness.Tap(FloorPoint());
            game.Harness.Frames(3);
            Assert.False(hint.activeInHierarchy, "the first tap on the floor puts it away");
            Assert.Equal(1, Prefs.GetInt(TapHint.SeenKey));
        }
        Assert.False(ShownAtNextStart(dir), "it does not come back");
    }

    /// <summary>Starts the game again on the folder: whether the hint shows, and that it is remembered as seen.</summary>
    static bool ShownAtNextStart(string dir)
    {
        using var again = new LaunchHost(dir);
        again.RunUntilMine();
        again.Harness.Frames(2);
        var shown = Hint().activeInHierarchy;
        if (!shown) Assert.Equal(1, Prefs.GetInt(TapHint.SeenKey));
        return shown;
    }

    [Fact]
    public void A_new_player_who_leaves_before_tapping_is_told_again()
    {
        using var folder = new Folder();
        using (var game = new LaunchHost(folder.Path))
        {
            game.RunUntilMine();
            game.Harness.RunSeconds(20);
            Assert.True(Hint().activeInHierarchy, "the hint stays while the crew works");
        }
        Assert.True(ShownAtNextStart(folder.Path));
    }

    [Fact]
    public void A_player_with_progress_from_before_is_not_told()
    {
        using var folder = new Folder();
        var dir = folder.Path;
        using (var game = new LaunchHost(dir))
        {
            game.RunUntilMine();
            PlayerRecord.Set(PlayerRecord.Level, 3);
            PlayerRecord.Save();
            GameHost.Require().Saves.WaitIdle();
            // As if the game had been played before the hint existed.
            Prefs.DeleteKey(TapHint.SeenKey);
        }
        Assert.False(ShownAtNextStart(dir));
    }
}
