namespace Plinkett.BalanceReport.Tests;

public class SessionTests
{
    static string Line(double t, long trips, int dig, int walk, int crew, string? evt = null, string? upgrade = null, int miners = 2) =>
        $"{{\"t\":{t},\"money\":0,\"exp\":0,\"level\":1,\"mine\":0,\"deposit\":0,\"crew\":{miners},\"dig\":{dig},\"walk\":{walk},\"crewLevel\":{crew},\"trips\":{trips}" +
        (evt == null ? "" : $",\"event\":\"{evt}\"") + (upgrade == null ? "" : $",\"upgrade\":\"{upgrade}\"") + "}\n";

    const string Head = "{\"trace\":1,\"every\":1,\"seed\":3}\n";

    static RunTrace Launch(string lines) => TraceReader.Read(new StringReader(Head + lines));

    // Four launches of 100 s, two a day: purchases at 30 and 150 s of play (day 1), and 340 s (day 2).
    static RunTrace FourLaunches() => TraceReader.Join(
    [
        Launch(Line(0, 0, 1, 1, 1) + Line(30, 10, 1, 2, 1, "upgrade", "walk") + Line(100, 40, 1, 2, 1, "end")),
        Launch(Line(0, 0, 1, 2, 1) + Line(50, 20, 2, 2, 1, "upgrade", "dig") + Line(100, 50, 2, 2, 1, "end")),
        Launch(Line(0, 0, 2, 2, 1) + Line(100, 60, 2, 2, 1, "end")),
        Launch(Line(0, 0, 2, 2, 1) + Line(40, 30, 2, 2, 2, "upgrade", "crew") + Line(100, 90, 2, 2, 2, "end")),
    ], perDay: 2);

    [Fact]
    public void Launches_follow_on_in_play_time_and_their_trips_add_up()
    {
        var run = FourLaunches();
        Assert.Equal([0.0, 100, 200, 300], run.Launches);
        Assert.Equal(400, run.EndTime);
        Assert.Equal(40 + 50 + 60 + 90, run.Points[^1].Trips);
        Assert.Equal(40 + 20, run.At(150).Trips);
        // Only the last launch's end is the run's end.
        Assert.Single(run.Points, p => p.Event == "end");
        Assert.Equal(3, run.Seed);
        Assert.Equal([1, 1, 2, 2, 2], new[] { 0.0, 199.9, 200, 299, 399 }.Select(run.DayAt));
        Assert.Equal(2, run.Days);
    }

    [Fact]
    public void The_summary_counts_the_waits_the_days_and_the_last_purchase_in_play_time()
    {
        var s = RunSummary.Of(FourLaunches());
        Assert.Equal([30.0, 150, 340], s.Purchases.Select(p => p.Time));
        Assert.Equal(340, s.LastPurchase);
        // From the start to the first purchase counts as a wait too.
        Assert.Equal([30.0, 120, 190], s.Waits);
        Assert.Equal(190, s.LongestWait);
        Assert.Equal(2, s.LastPurchaseDay);
        Assert.Equal(0, s.DaysWithoutPurchase);
        Assert.False(s.Complete);

        // Day 2 with nothing bought, the last purchase on day 3.
        var gap = RunSummary.Of(TraceReader.Join(
        [
            Launch(Line(0, 0, 1, 1, 1) + Line(30, 10, 1, 2, 1, "upgrade", "walk") + Line(100, 40, 1, 2, 1, "end")),
            Launch(Line(0, 0, 1, 2, 1) + Line(100, 50, 1, 2, 1, "end")),
            Launch(Line(0, 0, 1, 2, 1) + Line(60, 50, 2, 2, 1, "upgrade", "dig") + Line(100, 50, 2, 2, 1, "end")),
        ], perDay: 1));
        Assert.Equal(3, gap.LastPurchaseDay);
        Assert.Equal(1, gap.DaysWithoutPurchase);
    }

    [Fact]
    public void A_payback_is_the_price_over_the_income_the_purchase_added_with_the_whole_crew_at_work()
    {
        var tables = Tables.Read(ModelAndReportTests.ShippedTables());
        // A trip every 2 s to the walk purchase at 60 s and on to the dig purchase at 160 s; then one a
        // second, but for a launch at 200 s after which the crew walks in again (no trips, then fewer)
        // until 240 s, which must not count; the crew purchase at 300 s has 30 s after it.
        var run = RunSummary.Of(Launch(
            Line(0, 0, 1, 1, 1) + Line(60, 30, 1, 2, 1, "upgrade", "walk") + Line(160, 80, 2, 2, 1, "upgrade", "dig") +
            Line(200, 120, 2, 2, 1) + Line(200.02, 120, 2, 2, 1, miners: 0) + Line(220, 120, 2, 2, 1, miners: 1) + Line(240, 125, 2, 2, 1) +
            Line(300, 185, 2, 2, 2, "upgrade", "crew") + Line(330, 200, 2, 2, 2, "end")));
        var paybacks = run.Paybacks(tables);
        Assert.Equal(tables.Price(0, 1), paybacks[1].Price);
        Assert.Equal(tables.Price(0, 1) / ((1.0 - 0.5) * RunSummary.MeanTrip), paybacks[1].Seconds!.Value, 6);
        // The walk purchase: measured, no rise (a trip every 2 s on both sides).
        Assert.True(paybacks[0].Measurable);
        Assert.Null(paybacks[0].Seconds);
        // The crew purchase: 30 s after it, and a miner short of the new crew: nothing to measure.
        Assert.False(paybacks[2].Measurable);
    }

    [Fact]
    public void The_stretch_after_the_last_upgrade_gives_the_income_at_full_upgrades()
    {
        static string At(double t, long trips, int money, string? evt = null, string? upgrade = null, int crew = 20) =>
            $"{{\"t\":{t},\"money\":{money},\"exp\":0,\"level\":30,\"mine\":9,\"deposit\":0,\"crew\":21,\"dig\":20,\"walk\":20,\"crewLevel\":{crew},\"trips\":{trips}" +
            (evt == null ? "" : $",\"event\":\"{evt}\"") + (upgrade == null ? "" : $",\"upgrade\":\"{upgrade}\"") + "}\n";
        // The last crew level at 100 s; from 400 s (five minutes on) a trip every 2 s and 1000 money a second.
        var lines = At(0, 0, 5000, crew: 19) + At(100, 50, 0, "upgrade", "crew") + At(400, 150, 300_000);
        var after = RunSummary.Of(Launch(lines + At(1400, 650, 1_300_000) + At(1400, 650, 1_300_000, "end"))).AfterLast();
        Assert.Equal(0.5, after!.Value.Trips, 9);
        Assert.Equal(1000, after.Value.Money, 9);
        // Less than ten minutes of it: nothing to say.
        Assert.Null(RunSummary.Of(Launch(lines + At(900, 400, 800_000, "end"))).AfterLast());
        // Not every upgrade at the top: no such stretch.
        Assert.Null(RunSummary.Of(Launch((lines + At(1400, 650, 1_300_000, "end")).Replace("\"dig\":20", "\"dig\":19"))).AfterLast());
    }

    [Theory]
    // sessions of 100 s, two a day: a day is finished once bought
    [InlineData(2, null, 0, 3, 300, 250.0, false)]
    [InlineData(2, null, 0, 4, 400, 250.0, true)]
    [InlineData(2, null, 0, 4, 400, null, false)]
    // sessions with a stretch after the last purchase: played out, then to the end of the day
    [InlineData(2, null, 120, 4, 400, 250.0, true)]
    [InlineData(2, null, 120, 5, 500, 250.0, false)]
    [InlineData(2, null, 200, 4, 400, 250.0, false)]
    // a fixed length of play
    [InlineData(2, 250.0, 0, 2, 200, null, false)]
    [InlineData(2, 250.0, 0, 3, 250, null, true)]
    // one long run in launches: the stretch after the last purchase
    [InlineData(0, null, 120, 2, 200, 150.0, false)]
    [InlineData(0, null, 120, 3, 300, 150.0, true)]
    public void A_run_ends_by_its_horizon(int perDay, double? total, double after, int launches, double played, double? last, bool done)
    {
        var h = new Horizon { LaunchSeconds = 100, PerDay = perDay, Total = total, After = after, Cap = 10_000 };
        Assert.Equal(done, h.Done(launches, played, last));
        Assert.True(new Horizon { LaunchSeconds = 100, Cap = 1000 }.Done(10, 1000, null));
        Assert.Equal(50, new Horizon { LaunchSeconds = 100, Total = 250 }.Next(200));
    }

    [Fact]
    public void Sessions_are_given_as_a_count_a_day_and_minutes()
    {
        var o = Options.Parse(["--sessions", "5x6.5", "--styles", "calm,steady"]);
        Assert.Equal((5, 6.5), o.Sessions);
        Assert.Equal(390, o.Horizon.LaunchSeconds);
        Assert.Equal(5, o.Horizon.PerDay);
        Assert.Null(o.Horizon.Total);
        // Without sessions or a length: to the last purchase, in hour-long launches.
        Assert.Null(Options.Parse([]).Horizon.Total);
        Assert.Equal(3600, Options.Parse(["--seconds", "3600"]).Horizon.Total);
        foreach (var bad in new[] { "5", "0x6", "5x0", "5x", "x6", "5x6x7", "axb" })
            Assert.Throws<ArgumentException>(() => Options.Parse(["--sessions", bad]));
    }

    [Fact]
    public void A_launch_after_the_first_gets_a_seed_of_its_own_and_its_own_trace()
    {
        var plan = new RunPlan("new", "calm", 2, "/t", new Horizon { LaunchSeconds = 390, PerDay = 5 }, 5, "/out/calm-seed2.jsonl");
        var a0 = plan.Arguments("/d", 0, 390).ToList();
        var a1 = plan.Arguments("/d", 1, 390).ToList();
        Assert.Equal("2", a0[a0.IndexOf("--seed") + 1]);
        Assert.Equal("1002", a1[a1.IndexOf("--seed") + 1]);
        Assert.Equal("/out/calm-seed2.001.jsonl", a1[a1.IndexOf("--trace") + 1]);
        Assert.Equal("/d", a1[a1.IndexOf("--data-dir") + 1]);
        Assert.Contains("--offline", a1);
        Assert.Equal("calm", a1[a1.IndexOf("--autoplay-style") + 1]);
        // One launch keeps the plain name.
        var one = plan with { Horizon = new Horizon { LaunchSeconds = 3600, Total = 3600 } };
        Assert.Equal("/out/calm-seed2.jsonl", one.LaunchTrace(0));
    }
}
