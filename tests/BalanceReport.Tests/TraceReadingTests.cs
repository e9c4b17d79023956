/*
 * Checks how a run's trace text becomes points, and how points become the figures of a report.
 * Short traces held in strings go through the reader, and the summary, the state at a given time,
 * the spread and the band are compared with numbers worked out by hand. One test feeds the reader
 * from the game's own trace writer instead, so a change of format on either side shows up here.
 */
using System.Text.Json.Nodes;
using Plinkett.Game;
using Plinkett.Game.Pacing;

namespace Plinkett.BalanceReport.Tests;

public class TraceReadingTests
{
    // A short run as the game writes it: two miners, a walk upgrade, a level-up, the first mine
    // cleared (three deposits), a wait at the dialog, the next mine, a third miner.
    const string Fixture = """
        {"trace":1,"every":1,"seed":4,"autoplay":"steady","tables":null}
        {"t":0.02,"money":0,"exp":0,"level":1,"mine":0,"deposit":0,"crew":0,"dig":1,"walk":1,"crewLevel":1,"trips":0}
        {"t":10,"money":0,"exp":700,"level":1,"mine":0,"deposit":0,"crew":2,"dig":1,"walk":1,"crewLevel":1,"trips":1}
        {"t":20,"money":2500,"exp":4000,"level":1,"mine":0,"deposit":0,"crew":2,"dig":1,"walk":1,"crewLevel":1,"trips":5}
        {"t":20.5,"money":500,"exp":4000,"level":1,"mine":0,"deposit":0,"crew":2,"dig":1,"walk":2,"crewLevel":1,"trips":5,"event":"upgrade","upgrade":"walk"}
        {"t":30,"money":1500,"exp":9000,"level":1,"mine":0,"deposit":1,"crew":2,"dig":1,"walk":2,"crewLevel":1,"trips":11,"event":"deposit"}
        {"t":38.5,"money":2000,"exp":10100,"level":1,"mine":0,"deposit":2,"crew":2,"dig":1,"walk":2,"crewLevel":1,"trips":14,"event":"bar_full"}
        {"t":40,"money":2000,"exp":0,"level":2,"mine":0,"deposit":3,"crew":2,"dig":1,"walk":2,"crewLevel":1,"trips":17,"event":"levelup"}
        {"t":41,"money":2000,"exp":0,"level":2,"mine":0,"deposit":3,"crew":2,"dig":1,"walk":2,"crewLevel":1,"trips":17,"event":"mine_cleared"}
        {"t":100,"money":2600,"exp":600,"level":2,"mine":0,"deposit":3,"crew":2,"dig":1,"walk":2,"crewLevel":1,"trips":18}
        {"t":101,"money":2600,"exp":600,"level":2,"mine":1,"deposit":0,"crew":2,"dig":1,"walk":2,"crewLevel":1,"trips":18,"event":"mine"}
        {"t":111,"money":100,"exp":4000,"level":2,"mine":1,"deposit":0,"crew":2,"dig":1,"walk":2,"crewLevel":2,"trips":24,"event":"upgrade","upgrade":"crew"}
        {"t":131,"money":900,"exp":9000,"level":2,"mine":1,"deposit":0,"crew":3,"dig":1,"walk":2,"crewLevel":2,"trips":34}
        {"t":151,"money":900,"exp":9000,"level":2,"mine":1,"deposit":0,"crew":3,"dig":1,"walk":2,"crewLevel":2,"trips":49,"event":"end"}

        """;

    /// <summary>
    /// Takes the whole trace as text, header line first, and lets the reader's exceptions through
    /// to the caller.
    /// </summary>
    static RunTrace Read(string text) => TraceReader.Read(new StringReader(text));

    [Fact]
    public void The_summary_finds_the_pacing_events_and_the_trip_rate_by_crew()
    {
        var trace = Read(Fixture);
        Assert.Equal(4, trace.Seed);
        Assert.Equal("steady", trace.Autoplay);
        // The header is not a point: fourteen lines give thirteen.
        Assert.Equal(13, trace.Points.Count);

        var s = RunSummary.Of(trace);
        Assert.Equal(20.5, s.FirstUpgrade);
        Assert.Equal(40, s.FirstLevelUp);
        Assert.Equal(38.5, s.FirstBarFull);
        Assert.Equal(41, s.MineCleared[0]);
        Assert.Equal(101, s.MineEntered[1]);
        // The run starts in mine 0 without a "mine" event, so there is no time of entering it.
        Assert.False(s.MineEntered.ContainsKey(0));
        // The first index is the upgrade (0 dig, 1 walk, 2 crew), the second the level reached.
        // Dig stays at its starting level 1, which is not recorded as reached, so its entry is
        // there but empty.
        Assert.Equal(20.5, s.UpgradeReached[1][2]);
        Assert.Equal(111, s.UpgradeReached[2][2]);
        Assert.Empty(s.UpgradeReached[0]);
        // The level-up at 40 s comes before the mine is cleared at 41 s, so the state kept for
        // that moment already has level 2.
        Assert.Equal(2, s.AtFirstMine!.Level);
        Assert.Equal(49, s.Last.Trips);

        // Two miners from 10 s to the mine's end (16 trips in 31 s), then from the next mine to the
        // crew upgrade (6 in 10 s); the 60 s wait at the cleared mine is left out. Three miners: 15
        // trips in the 20 s after the change; the interval in which the crew changed counts for neither.
        Assert.Equal((16L + 6, 31.0 + 10), s.TripsByCrew[2]);
        Assert.Equal((15L, 20.0), s.TripsByCrew[3]);
        // The crew goes from none to two between 0.02 s and 10 s, so that interval is dropped and
        // no entry for an empty crew is made.
        Assert.False(s.TripsByCrew.ContainsKey(0));
    }

    [Fact]
    public void The_state_at_a_time_is_the_last_line_at_or_before_it()
    {
        var trace = Read(Fixture);
        // A time before the first line gives the first point rather than failing, and one past the
        // end gives the last.
        Assert.Equal(0, trace.At(-5).Trips);
        Assert.Equal(1, trace.At(19.99).Trips);
        Assert.Equal(5, trace.At(20).Trips);
        Assert.Equal(2, trace.At(20.5).Walk);
        Assert.Equal(49, trace.At(1e6).Trips);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("{\"t\":0}\n", "line 1")]
    [InlineData("{\"trace\":2,\"every\":1}\n", "format 2")]
    [InlineData("{\"trace\":1,\"every\":1}\n{\"t\":1,\"money\":0}\n", "line 2")]
    [InlineData("{\"trace\":1,\"every\":1}\nnot json\n", "line 2")]
    [InlineData("{\"trace\":1,\"every\":1}\n" +
                "{\"t\":5,\"money\":0,\"exp\":0,\"level\":1,\"mine\":0,\"deposit\":0,\"crew\":0,\"dig\":1,\"walk\":1,\"crewLevel\":1,\"trips\":0}\n" +
                "{\"t\":4,\"money\":0,\"exp\":0,\"level\":1,\"mine\":0,\"deposit\":0,\"crew\":0,\"dig\":1,\"walk\":1,\"crewLevel\":1,\"trips\":0}\n", "line 3")]
    public void A_trace_that_is_not_what_the_game_writes_fails_naming_the_line(string text, string expected)
    {
        // The exact exception type is required, so a JSON parser's own exception must not escape
        // from the reader.
        var e = Assert.Throws<InvalidDataException>(() => Read(text));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void The_reader_takes_back_every_field_the_game_writes()
    {
        var text = new StringWriter();
        var trace = new PacingTrace(text, 2.5, new JsonObject { ["seed"] = 9, ["autoplay"] = "crew" });
        var a = new PacingState(0.02, 0, 0, 1, 0, 0, 0, 1, 1, 1, 0);
        // The small fields all differ, so two swapped by the reader would show. The trip count is
        // above what an int holds and must be read as a long.
        var b = new PacingState(12.3456, 2_147_483_647, 6543, 17, 11, 5, 21, 20, 19, 18, 4_000_000_000);
        trace.Write(a);
        trace.Write(b, PacingTrace.Upgrade, "crew");
        trace.Write(b with { Time = 13 }, PacingTrace.MineCleared);
        // Finishing adds no point of its own: three writes are read back as three points.
        trace.Finish();

        var read = Read(text.ToString());
        Assert.Equal(2.5, read.Every);
        Assert.Equal(9, read.Seed);
        Assert.Equal("crew", read.Autoplay);
        Assert.Equal(3, read.Points.Count);
        Assert.Equal(new TracePoint(0.02, 0, 0, 1, 0, 0, 0, 1, 1, 1, 0), read.Points[0]);
        // Times keep three decimals.
        Assert.Equal(new TracePoint(12.346, 2_147_483_647, 6543, 17, 11, 5, 21, 20, 19, 18, 4_000_000_000, "upgrade", "crew"), read.Points[1]);
        Assert.Equal("mine_cleared", read.Points[2].Event);
        Assert.Null(read.Points[2].Upgrade);
    }

    [Fact]
    public void Median_and_spread_count_only_the_runs_that_reached_a_figure()
    {
        // With no run reaching the figure the result is null, not a spread of zeros.
        Assert.Null(Spread.Of([null, null]));
        // Sorted, the figures are 1, 3, 10: middle 3, lowest 1, highest 10, from 3 of 4 runs. An
        // even count, as in the next check, takes the mean of the middle two: (2 + 3) / 2 = 2.5.
        Assert.Equal(new Spread(3, 1, 10, 3, 4), Spread.Of([10, null, 1, 3]));
        Assert.Equal(2.5, Spread.Of([4, 1, 3, 2])!.Value.Mid);
    }

    [Fact]
    public void A_band_holds_the_median_lowest_and_highest_of_the_runs_at_each_grid_time()
    {
        static string Line(double t, long trips) =>
            $"{{\"t\":{t},\"money\":0,\"exp\":0,\"level\":1,\"mine\":0,\"deposit\":0,\"crew\":2,\"dig\":1,\"walk\":1,\"crewLevel\":1,\"trips\":{trips}}}\n";
        // Seed and autoplay are left out here, and the reader must accept a header without them.
        const string Head = "{\"trace\":1,\"every\":1}\n";
        var runs = new[]
        {
            Read(Head + Line(0, 0) + Line(10, 4) + Line(20, 8)),
            Read(Head + Line(0, 0) + Line(10, 1) + Line(20, 2)),
            Read(Head + Line(0, 0) + Line(5, 6) + Line(20, 9)),
        };
        // The grid steps by 10 s and includes both 0 and 20. The third run has no line at 10 s, so
        // its 6 trips from 5 s still stand: 4, 1 and 6 give median 4, low 1, high 6.
        var band = Band.Of(runs, p => p.Trips, 10, 20);
        Assert.Equal([0.0, 10, 20], band.Times);
        Assert.Equal([0.0, 4, 8], band.Median);
        Assert.Equal([0.0, 1, 2], band.Low);
        Assert.Equal([0.0, 6, 9], band.High);
    }
}
