using Plinkett.Engine;
using Plinkett.Game.Config;
using Plinkett.Game.Data;
using Plinkett.Game.Mining;
using Plinkett.Game.Pacing;

namespace Plinkett.Game.Tests;

/// <summary>The crew tells of a deposit turnover through the session, and the pacing trace and the panel hear what they are told.</summary>
public sealed class CrewTellsTests
{
    [Theory]
    [InlineData("1", 2, true)] // the second deposit of three: another one comes
    [InlineData("2", 3, false)] // the last deposit: the mine is finished
    public void A_turnover_is_told_once_after_it_is_saved_with_the_deposits_cleared_and_whether_another_comes(string before, int cleared, bool another)
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 1, Cd = 0.05f, Deposits = 3, Record = { ["MineNumber"] = before } });
        f.RunUntilCrew(1);
        var told = new List<(int Cleared, bool Another, string Saved, int Finished)>();
        GameSession.Current!.TurnedOver += (c, a) => told.Add((c, a,
            DataManager.GetDataItemInList("MineNumber", DataManager.ReadArchive(f.Data.AccountPath))!.mValue, f.FinishedTexts.Count));

        MineSceneTests.ClearDeposit(f);
        f.Harness.RunSeconds(3);

        // Told after the save and after the mine-complete dialog was asked for, so a listener finds both.
        Assert.Equal([(cleared, another, StoredNumber.Format(cleared), another ? 0 : 1)], told);
    }

    [Theory]
    [InlineData(5, 1, 2, true)] // the last target cleared, the turnover not yet saved: carried on at load
    [InlineData(5, 2, 3, false)] // the same at the mine's last deposit
    [InlineData(0, 3, 0, false)] // a complete mine: nothing turns over
    [InlineData(2, 1, 0, false)] // a deposit half dug: nothing turns over
    public void A_turnover_carried_on_at_load_is_told_as_well(int mineral, int mine, int cleared, bool another)
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 0, Record = { ["SceneNow"] = "0", ["MineralNumber"] = mineral.ToString(System.Globalization.CultureInfo.InvariantCulture), ["MineNumber"] = mine.ToString(System.Globalization.CultureInfo.InvariantCulture) } });
        var told = new List<(int, bool)>();
        GameSession.Current!.TurnedOver += (c, a) => told.Add((c, a));
        f.Config.mMineNum.Clear();
        f.Config.mMineNum.Add(new ConfigManager.MineNum { Num = 3, MineralNum_01 = 5, MineralNum_02 = 5, MineralNum_03 = 5 });
        f.Harness.Frame();

        Assert.Equal(cleared == 0 ? [] : new List<(int, bool)> { (cleared, another) }, told);
    }

    /// <summary>
    /// In one gap between frames the last deposit is cleared, then a walking-speed level is bought, then
    /// the level steps up: the trace writes the lines in its own order (upgrades, level, deposit, mine
    /// cleared) in the next frame, each once, with the values the record holds then.
    /// </summary>
    [Fact]
    public void The_trace_writes_what_it_heard_in_its_own_order_in_the_next_frame_and_only_once()
    {
        using var f = new MineFixture(new MineSetup { CrewSize = 1, Deposits = 3, Record = { ["MineNumber"] = "2" } });
        using var output = new StringWriter();
        using var trace = new PacingTrace(output, 1000.0);
        var tracer = new GameObject("Tracer");
        tracer.AddComponent<PacingTracer>().Trace = trace;
        f.RunUntilCrew(1);
        f.Harness.Frame();
        var linesAtStart = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;

        MineSceneTests.ClearDeposit(f);
        PlayerRecord.Set(PlayerRecord.Money, 1_000_000);
        var walk = PlayerRecord.Int(PlayerRecord.PropLevel01);
        Assert.True(Upgrades.Buy(1, PlayerRecord.Int(PlayerRecord.Money)));
        var level = PlayerRecord.Int(PlayerRecord.Level) + 1;
        PlayerRecord.Set(PlayerRecord.Level, level);
        // Nothing is written where it is heard: the lines wait for the tracer's place in the frame.
        Assert.Equal(linesAtStart, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

        f.Harness.Frames(20);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(linesAtStart)
            .Select(l => System.Text.Json.Nodes.JsonNode.Parse(l)!).ToList();
        Assert.Equal(["upgrade", "levelup", "deposit", "mine_cleared"], lines.Select(l => (string?)l["event"]));
        Assert.Equal("walk", (string?)lines[0]["upgrade"]);
        Assert.All(lines, l => Assert.Equal(walk + 1, (int)l["walk"]!));
        // Each line carries the keys looked at up to its own: the upgrade line the level it had, the
        // upgrade and level lines the deposits cleared before the turnover.
        Assert.Equal([level - 1, level, level, level], lines.Select(l => (int)l["level"]!));
        Assert.Equal([2, 2, 3, 3], lines.Select(l => (int)l["deposit"]!));
    }

    [Fact]
    public void The_panel_shows_the_money_when_a_credit_is_told()
    {
        using var ui = new InterfaceHost();
        ui.Panel.UpdateUI();
        var money = ui.Int("Account.Money") + 1234;
        PlayerRecord.Set(PlayerRecord.Money, money);
        Assert.NotEqual(StoredNumber.Format(money), ui.Panel.mMoney!.text);

        GameSession.Current!.Credit(1234);

        Assert.Equal(StoredNumber.Format(money), ui.Panel.mMoney.text);
    }
}
