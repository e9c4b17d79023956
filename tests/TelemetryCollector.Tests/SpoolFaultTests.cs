/*
 * Checks the spool, the SQLite file in which the collector keeps posts until ClickHouse has them,
 * through outages, limits, large bodies and a full disk. Most tests put a TcpRelay between the
 * collector and the real server, so that the server can vanish while the tests still query it
 * directly through Ch. A test posts, waits with WaitFor until the health page or the tables show
 * the spool shipped, then compares Final's rows and copies with what the post keys predict. Each
 * test uses a new database and drops it in a finally block, after its collector has stopped.
 */
using Xunit.Abstractions;
using System.Diagnostics;
using System.Text;

namespace Plinkett.TelemetryCollector.Tests;

/// <summary>The spool in front of a real ClickHouse server that goes away, fills its disk, or is fed poison.</summary>
public class SpoolFaultTests(ITestOutputHelper log)
{
    static string Url => ClickHouseFactAttribute.Url!;

    /// <summary>
    /// Two separate queries, not one snapshot, so the pair is exact only once shipping has settled.
    /// </summary>
    static async Task<(long Rows, long Copies)> Final(string db) => (await Count($"{db}.telemetry_posts"), await Count($"{db}.telemetry_duplicates"));

    /// <summary>Rows as read FINAL; a table of a plain engine (an older schema) has no merging to wait for.</summary>
    static async Task<long> Count(string table)
    {
        // Only the error saying FINAL is unsupported leads to the plain count; any other failure
        // reaches the caller.
        try { return await Ch.Long(Url, $"SELECT count() FROM {table} FINAL"); }
        catch (IOException e) when (e.Message.Contains("doesn't support FINAL", StringComparison.Ordinal)) { return await Ch.Long(Url, $"SELECT count() FROM {table}"); }
    }

    /// <summary>
    /// Polls every 200 ms, testing the condition before the clock, so a condition that already
    /// holds returns at once. The limit is looked at only between polls, so a slow check can run
    /// past it.
    /// </summary>
    static async Task WaitFor(Func<Task<bool>> done, TimeSpan limit, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!await done())
        {
            if (watch.Elapsed > limit) throw new TimeoutException(what);
            await Task.Delay(200);
        }
    }

    [ClickHouseFact]
    public async Task It_starts_and_takes_posts_while_clickhouse_is_down_says_what_is_behind_and_ships_once_it_is_back()
    {
        var db = Ch.NewDatabase();
        var dir = Posts.TempDir();
        // Not started yet, so connections to its port are refused and the collector begins with
        // ClickHouse away.
        await using var relay = new TcpRelay(new Uri(Url));
        try
        {
            await using var c = await CollectorProcess.StartAsync("--clickhouse", relay.Url, "--clickhouse-db", db, "--db", Path.Combine(dir, "spool.db"));
            // Forty posts over 30 keys: posts 30 to 39 repeat 0 to 9. The device is taken from i %
            // 30, so post 30 sends dev-0 with r_0 just as post 0 did; 30 % 4 alone would give
            // dev-2 and a new message.
            var statuses = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Posts.Send(c.EndpointUrl(1), Posts.Text("dev-" + (i % 30 % 4), "r_" + (i % 30)))));
            Assert.All(statuses, s => Assert.Equal(200, s));
            var health = await c.HealthAsync();
            // Copies wait in the spool as well as new messages, so all forty are counted here.
            Assert.Contains("spooled=40", health);
            Assert.Matches("clickhouse=(failing|not yet reached)", health);

            relay.Start();
            await WaitFor(async () => await c.HealthValue("spooled") == 0, TimeSpan.FromSeconds(30), "the spool to empty: " + await c.HealthAsync());
            Assert.Contains("clickhouse=ok", await c.HealthAsync());
            // Thirty different messages and ten copies, though all of them were taken while the
            // server was away.
            Assert.Equal((30L, 10L), await Final(db));
        }
        finally { await Ch.Run(Url, $"DROP DATABASE IF EXISTS {db}"); }
    }

    [ClickHouseFact]
    public async Task The_spool_and_its_keys_keep_to_their_limits_and_a_recent_copy_is_still_caught()
    {
        var db = Ch.NewDatabase();
        var dir = Posts.TempDir();
        await using var relay = new TcpRelay(new Uri(Url));
        try
        {
            // Both limits lie below the 1,600 posts sent, so each of them is reached.
            await using var c = await CollectorProcess.StartAsync("--clickhouse", relay.Url, "--clickhouse-db", db, "--db", Path.Combine(dir, "spool.db"),
                "--max-spool-rows", "1500", "--max-keys", "1000");
            // ClickHouse away: the spool takes 1,500 rows, then refuses with a time to come back.
            var results = new List<(int Status, string? RetryAfter)>();
            // Sent one after another, so the order of results is the order of arrival: exactly the
            // first 1,500 are taken and the rest refused.
            foreach (var i in Enumerable.Range(0, 1600))
                results.Add(await Posts.SendFull(c.EndpointUrl(0), System.Text.Encoding.UTF8.GetBytes(Posts.Text("dev-" + (i % 9), "r_" + i))));
            Assert.Equal(1500, results.Count(r => r.Status == 200));
            Assert.All(results.Skip(1500), r => Assert.Equal((503, "5"), r));

            relay.Start();
            // Waits for both, since the copy below is meant to arrive when at most 1,000 of the
            // 1,500 keys remain.
            await WaitFor(async () => await c.HealthValue("spooled") == 0 && await c.HealthValue("keys") <= 1000, TimeSpan.FromSeconds(40), "the spool shipped and the keys cut: " + await c.HealthAsync());
            // The last post that was taken, i = 1499, sent as dev-5. As the most recent key it
            // must have outlived the cut, so it is counted as a copy and not as a new row.
            Assert.Equal(200, await Posts.Send(c.EndpointUrl(0), Posts.Text("dev-" + (1499 % 9), "r_1499")));
            await WaitFor(async () => await c.HealthValue("spooled") == 0, TimeSpan.FromSeconds(20), "the copy shipped");
            Assert.Equal((1500L, 1L), await Final(db));
        }
        finally { await Ch.Run(Url, $"DROP DATABASE IF EXISTS {db}"); }
    }

    [ClickHouseFact]
    public async Task Posts_with_the_largest_bodies_of_most_escaped_text_reach_the_store_and_the_summary_still_answers()
    {
        var db = Ch.NewDatabase();
        var dir = Posts.TempDir();
        try
        {
            await using var c = await CollectorProcess.StartAsync("--clickhouse", Url, "--clickhouse-db", db, "--db", Path.Combine(dir, "spool.db"));
            // 3,000 posts each just under the size limit, its info all '<': what a JSON writer escapes most.
            var info = new string('<', 60_000);
            var sent = 0;
            await Parallel.ForEachAsync(Enumerable.Range(0, 3000), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, _) =>
            {
                // Every r_ number is different, so none of the 3,000 is a copy, although only 50
                // devices send them.
                if (await Posts.Send(c.EndpointUrl(0), Posts.Text("dev-" + (i % 50), "r_" + i, info: info)) == 200) Interlocked.Increment(ref sent);
            });
            Assert.Equal(3000, sent);
            await WaitFor(async () => (await Final(db)).Rows == 3000, TimeSpan.FromSeconds(90), "all rows in the store: " + await c.HealthAsync());
            Assert.Equal((3000L, 0L), await Final(db));
            Assert.Equal(60_000, await Ch.Long(Url, $"SELECT max(length(info)) FROM {db}.telemetry_posts"));
            log.WriteLine($"3000 posts of 60 KB: peak memory {c.Memory().Peak:F0} MiB; {await c.HealthAsync()}");
            using var http = new HttpClient();
            using var summary = await http.GetAsync(c.BaseUrl + "/api/summary");
            Assert.Equal(200, (int)summary.StatusCode);
            // Read after the summary, so the peak covers both taking the posts and answering it.
            Assert.True(c.Memory().Peak < 1500, $"peak memory {c.Memory().Peak:F0} MiB");
        }
        finally { await Ch.Run(Url, $"DROP DATABASE IF EXISTS {db}"); }
    }

    [RootClickHouseFact]
    public async Task A_full_spool_disk_refuses_posts_ships_the_spool_once_counting_every_copy_once_and_the_collector_still_starts()
    {
        var db = Ch.NewDatabase();
        var disk = Posts.TempDir();
        // A 24 MB memory disk mounted over the folder, small enough to fill quickly. Mounting
        // needs root, and a failure stops the test before anything else is set up.
        Assert.Equal(0, Run("mount", "-t", "tmpfs", "-o", "size=24m", "tmpfs", disk));
        await using var relay = new TcpRelay(new Uri(Url));
        try
        {
            var spool = Path.Combine(disk, "spool.db");
            // Used for both starts, so the second collector opens the spool the first one left.
            string[] args = ["--clickhouse", relay.Url, "--clickhouse-db", db, "--db", spool];
            var copies = 0;
            // Posts taken after the disk was filled; how many still fit is not known beforehand,
            // so they are counted and added to the expected rows.
            var extra = 0L;
            // Up before the collector starts, so that it can create its tables.
            relay.Start();
            await using (var c = await CollectorProcess.StartAsync(args))
            {
                // Once the tables are made, ClickHouse goes away: rows and copies gather in the spool, then the disk fills.
                await WaitFor(async () => await Ch.Long(Url, $"EXISTS TABLE {db}.telemetry_duplicates") == 1, TimeSpan.FromSeconds(20), "the tables to be made");
                relay.Stop();
                var info = new string('x', 2000);
                for (var i = 0; i < 2000; i += 50)
                {
                    // Posts 1,500 to 1,999 repeat the keys of 0 to 499, giving 1,500 rows and 500
                    // copies. The remainder by 1,500 is taken before that by 7, so a repeat keeps
                    // its device. A repeat comes thirty batches after its first post, never in the
                    // same batch.
                    var batch = await Task.WhenAll(Enumerable.Range(i, 50).Select(n => Posts.Send(c.EndpointUrl(1), Posts.Text("dev-" + (n % 1500 % 7), "r_" + (n % 1500), info: info))));
                    Assert.All(batch, s => Assert.Equal(200, s));
                }
                copies = 500;
                await using (var fill = new FileStream(Path.Combine(disk, "filler"), FileMode.Create))
                {
                    var block = new byte[1 << 16];
                    // Writes 64 KiB blocks until the disk has no room, which ends the loop with an
                    // IOException. The file stays, so the disk is still full at the second start.
                    try { while (true) fill.Write(block); }
                    catch (IOException) { }
                }
                // Posts on a full disk are refused with a time to come back once the spool cannot keep them.
                (int Status, string? RetryAfter) refused = (0, null);
                for (var i = 0; i < 400 && refused.Status != 503; i++)
                {
                    // Each post has a new key, so each one answered 200 adds a row: three taken
                    // before the first 503 make 1,503 rows expected.
                    refused = await Posts.SendFull(c.EndpointUrl(1), Encoding.UTF8.GetBytes(Posts.Text("dev-x", "r_full" + i, info: new string('y', 60_000))));
                    if (refused.Status == 200) extra++;
                }
                Assert.Equal(503, refused.Status);

                relay.Start();
                await WaitFor(async () => (await Final(db)).Rows >= 1500 + extra, TimeSpan.FromSeconds(40), "the rows in the store: " + await c.HealthAsync());
                // The wait above accepts more rows than expected; this pause gives a repeated
                // shipment time to show before the exact comparison.
                await Task.Delay(2000);
                Assert.Equal((1500L + extra, (long)copies), await Final(db));
                log.WriteLine($"full disk: {extra} more posts taken before the first 503; after shipping: {await c.HealthAsync()}");
                Assert.Contains("spooled=0 ", await c.HealthAsync());
                Assert.NotNull(refused.RetryAfter);
                // One pass, not a loop: a handful of inserts for 2,000 spooled rows.
                Assert.InRange(await c.HealthValue("inserts"), 1, 10);
            }
            // Stopped and started again on the still full disk: it starts, and nothing is shipped twice into the counts.
            await using (var again = await CollectorProcess.StartAsync(args))
            {
                Assert.Contains("spooled=0", await again.HealthAsync());
                // Time for the restarted collector to ship anything it wrongly believes is still
                // waiting.
                await Task.Delay(1000);
                Assert.Equal((1500L + extra, (long)copies), await Final(db));
            }
        }
        finally
        {
            // The lazy unmount detaches the disk even while something holds it. Its exit code is
            // ignored, so the database is dropped either way.
            Run("umount", "-l", disk);
            await Ch.Run(Url, $"DROP DATABASE IF EXISTS {db}");
        }
    }

    /// <summary>
    /// Runs a program to its end and returns only its exit code; its output is kept off the console
    /// and not read, so this suits commands that print little.
    /// </summary>
    internal static int Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode;
    }
}
