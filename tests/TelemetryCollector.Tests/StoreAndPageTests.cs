/*
 * Checks collectors started in-process from the outside: posts go in over HTTP, then counts,
 * summaries or a rendered page are compared with numbers worked out by hand. The two store tests
 * each create a uniquely named database and drop it in a finally block, so a failed assertion
 * leaves no database behind. The page test uses a file in a temporary folder instead and drives a
 * headless browser through Render. In all three, identical messages sent again must raise the copy
 * count and not the row count.
 */
using System.Diagnostics;

namespace Plinkett.TelemetryCollector.Tests;

/// <summary>The ClickHouse store against a real server, and the dashboard in a real headless browser.</summary>
public class StoreAndPageTests
{
    /// <summary>
    /// Thirteen posts go in: ten copies of one message and three different ads. That must give four
    /// rows and nine copies (10 - 1).
    /// </summary>
    [ClickHouseFact]
    public async Task The_clickhouse_store_keeps_one_row_per_message_and_counts_as_sqlite_does()
    {
        var db = "plinkett_test_" + Guid.NewGuid().ToString("N")[..12];
        // Both collectors below get this same object, so the second finds the first one's database
        // and spool file.
        var o = new CollectorOptions { Port = 0, ClickHouse = ClickHouseFactAttribute.Url, ClickHouseDatabase = db, Quiet = true, Db = Path.Combine(Posts.TempDir(), "spool.db") };
        try
        {
            await using (var c = await Collector.StartAsync(o))
            {
                // The query is lazy: nothing is sent until WhenAll enumerates it. All thirteen
                // posts are then in flight together, so the copies race each other.
                var copies = Enumerable.Range(0, 10).Select(_ => Posts.Send(c.EndpointUrl(1), Posts.Text("dev-a", "run_1001", "RES", level: "1")));
                var ads = new[] { "videotry", "videotry", "videoplay" }.Select((r, i) =>
                    Posts.Send(c.EndpointUrl(0), Posts.Text("dev-b", "run_" + (1002 + i), r, level: "7", area: "JP", info: "level:7;Type:RW")));
                Assert.All(await Task.WhenAll(copies.Concat(ads)), s => Assert.Equal(200, s));
                Assert.Equal((4L, 4L, 9L), await c.CountsAsync());
                var s = await c.SummaryAsync();
                Assert.Equal(2, s.Players);
                Assert.Equal(new Funnel(2, 1, 1), s.Ads);
                // Three posts from dev-b carry level 7 yet count once, so these figures are not
                // row counts.
                Assert.Equal([new NameCount("1", 1), new NameCount("7", 1)], s.Levels);
                Assert.Equal(["DE", "JP"], s.Countries.Select(x => x.Name).Order());
                // The hourly figures add up to the four rows; the nine copies are left out.
                Assert.Equal(4, s.PostsPerHour.Sum(h => h.Posts));
            }
            // A restarted collector reads the keys back and still knows the copies.
            await using (var c = await Collector.StartAsync(o))
            {
                // The copy arrives at another endpoint number than the first ten and still raises
                // only the copy count, from 9 to 10.
                Assert.Equal(200, await Posts.Send(c.EndpointUrl(2), Posts.Text("dev-a", "run_1001", "RES", level: "1")));
                Assert.Equal((4L, 4L, 10L), await c.CountsAsync());
            }
        }
        finally
        {
            // Opened only to drop the database, after both collectors have been disposed.
            await using var store = new ClickHouseStore(ClickHouseFactAttribute.Url!, db);
            await store.DropAsync(default);
        }
    }

    /// <summary>
    /// Covers a copy that the collector cannot recognise from its own keys, so the table itself has
    /// to fold the two rows into one.
    /// </summary>
    [ClickHouseFact]
    public async Task A_copy_months_after_its_message_and_a_retry_with_a_later_post_time_are_still_one_row()
    {
        var db = Ch.NewDatabase();
        var url = ClickHouseFactAttribute.Url!;
        try
        {
            // The message reached the store two months ago, through another collector whose keys this one never saw.
            var old = PostRow.Parse(System.Text.Encoding.UTF8.GetBytes(Posts.Text("dev-a", "20261025090000_48213907_1001")), 1, DateTime.UtcNow.AddDays(-60))!;
            await using (var store = new ClickHouseStore(url, db))
            {
                await store.InitAsync(default);
                using var line = new MemoryStream();
                ClickHouseStore.WritePost(line, old);
                // Ships the single row directly, with an empty second stream, so no collector
                // takes part in storing it.
                await store.ShipAsync(line, new MemoryStream(), default);
            }
            var o = new CollectorOptions { Port = 0, ClickHouse = url, ClickHouseDatabase = db, Quiet = true, Db = Path.Combine(Posts.TempDir(), "spool.db") };
            await using (var c = await Collector.StartAsync(o))
            {
                // Changes the post time only: the message id starts with 20261025, not 20261225,
                // and stays as it was. If the default time in Posts.Text changes, this Replace
                // silently does nothing and the test loses its point.
                var late = Posts.Text("dev-a", "20261025090000_48213907_1001").Replace("20261225090000", "20270102120000", StringComparison.Ordinal);
                Assert.Equal(200, await Posts.Send(c.EndpointUrl(2), late));
                // Sent again from the queue with a later post time (info3): the same message, caught as a copy.
                Assert.Equal(200, await Posts.Send(c.EndpointUrl(0), late.Replace("20270102120000", "20270102120010", StringComparison.Ordinal)));
                // The first late post is new to this collector and is not counted as a copy; the
                // second is. The row count is still one because the old and new rows collapse when
                // read.
                Assert.Equal((1L, 1L, 1L), await c.CountsAsync());
            }
            // Merged for good, not only when read FINAL: both copies share the message's partition.
            await Ch.Run(url, $"OPTIMIZE TABLE {db}.telemetry_posts FINAL");
            // Counts without FINAL, so a row left unmerged in another partition would show up here
            // as 2.
            Assert.Equal(1, await Ch.Long(url, $"SELECT count() FROM {db}.telemetry_posts"));
        }
        finally
        {
            await Ch.Run(url, $"DROP DATABASE IF EXISTS {db}");
        }
    }

    /// <summary>Runs headless Chromium on a page and returns the DOM after its scripts ran; writes a screenshot too.</summary>
    public static (string Dom, string Png) Render(string url, string dir)
    {
        var png = Path.Combine(dir, "dashboard.png");
        var common = new List<string>
        {
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--user-data-dir=" + Path.Combine(dir, "profile-" + Guid.NewGuid().ToString("N")),
            "--window-size=1280,1000", "--virtual-time-budget=8000", "--hide-scrollbars",
        };
        // The sandbox cannot start as root; every other user keeps it.
        if (Environment.UserName == "root") common.Add("--no-sandbox");
        // Each call is a separate browser launch and page load, sharing the one profile folder
        // named above. The DOM and the screenshot therefore come from two loads.
        string Run(params string[] extra)
        {
            var psi = new ProcessStartInfo(ChromiumFactAttribute.Path!) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in common.Concat(extra)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            // Both pipes are read while the browser runs; a full pipe would block it and end in
            // the timeout below.
            var stdout = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(120_000))
            {
                // Kills the whole process tree, since Chromium starts child processes of its own.
                p.Kill(true);
                throw new TimeoutException("chromium did not finish in 120 s");
            }
            return stdout.Result;
        }
        var dom = Run("--dump-dom", url);
        Run("--screenshot=" + png, url);
        return (dom, png);
    }

    /// <summary>
    /// Three players send two messages each, then p1 sends one copy and one new message: 3 x 2 + 1
    /// = 7 rows and 1 duplicate. The players share run ids, so a message is told apart by its
    /// device too.
    /// </summary>
    [ChromiumFact]
    public async Task The_dashboard_draws_every_chart_with_the_stores_counts_in_a_real_browser()
    {
        var dir = Posts.TempDir();
        await using var c = await Collector.StartAsync(new CollectorOptions { Port = 0, Db = Path.Combine(dir, "t.db"), Quiet = true });
        foreach (var (device, i) in new[] { "p1", "p2", "p3" }.Select((d, i) => (d, i)))
        {
            await Posts.Send(c.EndpointUrl(1), Posts.Text(device, "r_1001", "RES", level: (i + 2).ToString(System.Globalization.CultureInfo.InvariantCulture)));
            await Posts.Send(c.EndpointUrl(1), Posts.Text(device, "r_1002", "videotry"));
        }
        await Posts.Send(c.EndpointUrl(1), Posts.Text("p1", "r_1001", "RES"));
        await Posts.Send(c.EndpointUrl(1), Posts.Text("p1", "r_1003", "videoplay", info: "level:2;Type:RW;Where:;Team:"));

        var (dom, png) = Render(c.BaseUrl + "/", dir);
        Assert.Contains("data-loaded=\"yes\"", dom);
        Assert.Contains("<b id=\"rows\">7</b>", dom);
        Assert.Contains("<b id=\"players\">3</b>", dom);
        Assert.Contains("<b id=\"duplicates\">1</b>", dom);
        Assert.Contains("<b id=\"tries\">3</b>", dom);
        Assert.Contains("<b id=\"rewards\">1</b>", dom);
        // The element must be empty: an error text would stand between the tags and break the
        // match.
        Assert.Contains("id=\"error\"></div>", dom);
        // Chart.js marks each canvas it has drawn into with its own size attributes.
        foreach (var id in new[] { "hours", "funnel", "levels", "countries", "versions" })
            Assert.Matches($"<canvas id=\"{id}\"[^>]*height=\"\\d+\"", dom);
        var bytes = await File.ReadAllBytesAsync(png);
        // Bytes 1 to 3 of a PNG file spell its name; the size check rules out a nearly empty
        // image.
        Assert.True(bytes.Length > 10_000 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G', "a screenshot was written");
    }
}
