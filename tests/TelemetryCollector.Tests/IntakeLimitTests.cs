/*
 * Drives the collector, running as a child process on a SQLite file, to its limits and checks that
 * it loses nothing, miscounts nothing and stays within memory. Each test starts a CollectorProcess
 * on a database in its own folder, loads it over HTTP through Posts, and compares the statuses its
 * clients saw with counters from /api/health or rows that Scalar reads straight from the file.
 * Where a large store is needed, Seed writes it before the process starts, so that start-up meets
 * it too. Several bounds hold only because of how the posts' keys repeat, so a change to a key
 * formula changes the expected counts.
 */
using Xunit.Abstractions;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Plinkett.TelemetryCollector.Tests;

/// <summary>The collector as its own process on SQLite, under kills, floods and a large store.</summary>
public class IntakeLimitTests(ITestOutputHelper log)
{
    static string Db(string dir) => Path.Combine(dir, "t.db");

    /// <summary>
    /// Opens the file read-only, so a test can count rows while the collector still has the same
    /// database open, and cannot change what it measures.
    /// </summary>
    static async Task<long> Scalar(string db, string sql)
    {
        await using var c = new SqliteConnection($"Data Source={db};Mode=ReadOnly");
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    /// <summary>A store of <paramref name="n"/> messages of as many players, written straight into the file, the oldest first.</summary>
    internal static async Task Seed(string db, int n)
    {
        // The store is opened and closed once only for InitAsync, which leaves the posts table in
        // place for the plain INSERT below.
        var store = new SqliteStore(db);
        await store.InitAsync(default);
        await store.DisposeAsync();
        await using var c = new SqliteConnection($"Data Source={db}");
        await c.OpenAsync();
        // One transaction holds all the rows: committing each of a million inserts on its own
        // would be far slower. Leaving before CommitAsync rolls the whole seed back.
        await using var tx = c.BeginTransaction();
        var (cmd, p) = SqliteFiles.Prepared(c, tx, "INSERT INTO posts VALUES ($t, 1, 'Login', $d, 'DE', '1.0.1', $l, '', '20261225085959', '20261225090000', $r, '1', '{}')",
            SqliteFiles.Text("$t", "$d", "$l", "$r"));
        await using var _ = cmd;
        // Rows step 0.2 s from three days ago: a million of them span 200,000 s, about 2.3 days,
        // so the newest still lies in the past.
        var start = DateTime.UtcNow.AddDays(-3);
        for (var i = 0; i < n; i++)
        {
            // Values go in the order the parameters were named above: $t, $d, $l, $r. Row 0 gets
            // "20261225090000seed00000000" and "20261225090000_1001", the pair the start-up test
            // sends again as its copy, so changing these formats breaks that test.
            SqliteFiles.Set(p, start.AddSeconds(i * 0.2).ToString(SqliteFiles.Stamp, CultureInfo.InvariantCulture), "20261225090000seed" + i.ToString("D8", CultureInfo.InvariantCulture),
                (1 + i % 40).ToString(CultureInfo.InvariantCulture), "20261225090000_" + (1001 + i).ToString(CultureInfo.InvariantCulture));
            await cmd.ExecuteNonQueryAsync();
        }
        await tx.CommitAsync();
    }

    [Theory]
    [InlineData(CollectorProcess.SigKill)]
    [InlineData(CollectorProcess.SigTerm)]
    public async Task Every_copy_answered_is_counted_once_across_a_kill_or_a_stop_in_the_middle_of_a_retry_storm(int signal)
    {
        var dir = Posts.TempDir();
        // Shared by all the client tasks, hence the Interlocked increments; it is read only after
        // they have finished.
        long answered = 0;
        const int clients = 16;
        await using (var c = await CollectorProcess.StartAsync("--db", Db(dir)))
        {
            using var stop = new CancellationTokenSource();
            var url = c.EndpointUrl(1);
            var storm = Enumerable.Range(0, clients).Select(k => Task.Run(async () =>
            {
                for (var i = 0; !stop.IsCancellationRequested; i++)
                {
                    try
                    {
                        // Because 4 divides 20, i % 20 also fixes i % 4: i = 7 and i = 27 both
                        // send dev-3 with r_7. All clients together therefore send just 20
                        // different messages, and everything beyond those is a copy. A post that
                        // fails to connect ends its client's loop.
                        if (await Posts.Send(url, Posts.Text("dev-" + (i % 4), "r_" + (i % 20))) == 200) Interlocked.Increment(ref answered);
                    }
                    catch (HttpRequestException) { return; }
                }
            })).ToArray();
            await Task.Delay(2500);
            c.Signal(signal);
            // The process must be gone before the counts are read, or a post still being written
            // could change them. A graceful stop gets up to 40 s to finish.
            await c.WaitForExitAsync(TimeSpan.FromSeconds(40));
            stop.Cancel();
            await Task.WhenAll(storm);
        }
        log.WriteLine($"signal {signal}: {answered} posts answered, {await Scalar(Db(dir), "SELECT count(*) FROM duplicates")} copies counted");
        // Guards against a run too quiet to prove anything: the signal has to land amid real
        // traffic.
        Assert.True(answered > 1000, $"only {answered} posts were answered");
        // What was answered is all there; at most the posts in flight at the signal were written unanswered.
        Assert.Equal(20, await Scalar(Db(dir), "SELECT count(*) FROM posts"));
        // Twenty of the answered posts became rows, the rest copies. With 5,000 answered, 4,980
        // copies are due, and up to 4,996 if each of the 16 clients had one post written but not
        // yet answered.
        Assert.InRange(await Scalar(Db(dir), "SELECT count(*) FROM duplicates"), answered - 20, answered - 20 + clients);
    }

    [Theory]
    [InlineData("20000")]
    [InlineData("4")]
    public async Task A_retry_storm_of_the_largest_body_keeps_memory_bounded_and_refuses_with_retry_after_what_it_cannot_queue(string maxQueue)
    {
        var dir = Posts.TempDir();
        await using var c = await CollectorProcess.StartAsync("--db", Db(dir), "--max-queue", maxQueue);
        // Built once and sent by every client, so all posts carry the same key: the first becomes
        // the row and each later one a copy.
        var body = Encoding.UTF8.GetBytes(Posts.Text("dev-storm", "r_1", info: new string('z', 60_000)));
        long ok = 0, busy = 0, other = 0;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
        {
            // The clock is checked only before a send, so a post begun just under 5 s is still
            // awaited and counted.
            while (watch.Elapsed < TimeSpan.FromSeconds(5))
            {
                // A 503 counts as busy only when it carries Retry-After; without the header it
                // falls into other, which must end at zero.
                var (status, retryAfter) = await Posts.SendFull(c.EndpointUrl(0), body);
                if (status == 200) Interlocked.Increment(ref ok);
                else if (status == 503 && retryAfter != null) Interlocked.Increment(ref busy);
                else Interlocked.Increment(ref other);
            }
        })));
        // The peak is the kernel's high-water mark, so one reading after the storm covers all of
        // it.
        var (peak, _) = c.Memory();
        log.WriteLine($"storm, queue {maxQueue}: {ok} answered 200, {busy} refused with Retry-After, peak {peak:F0} MiB");
        Assert.Equal(0, other);
        Assert.True(ok > 100, $"{ok} answered 200");
        Assert.True(peak < 700, $"peak memory {peak:F0} MiB under the storm ({ok} copies answered, {busy} refused)");
        // A queue of four cannot hold sixty-four clients' posts: the rest are refused, each with a time to come back.
        if (maxQueue == "4") Assert.True(busy > 0 && await c.HealthValue("busy") == busy, $"{busy} refused");
        // Every copy answered 200 is counted, durably, by the time it was answered.
        Assert.Equal(1, await Scalar(Db(dir), "SELECT count(*) FROM posts"));
        // One less than the answers, since the first post is the row in posts: 500 answers mean
        // 499 copies.
        Assert.Equal(ok - 1, await Scalar(Db(dir), "SELECT count(*) FROM duplicates"));
    }

    [Fact]
    public async Task Ten_thousand_idle_connections_from_one_address_leave_room_for_everyone_else()
    {
        var dir = Posts.TempDir();
        await using var c = await CollectorProcess.StartAsync("--db", Db(dir));
        // Holds the sockets so that they stay open and silent while the posts run; the finally
        // block closes them.
        var idle = new List<Socket>();
        try
        {
            // Another address of this machine's loopback: a second client as far as the collector can tell.
            var other = IPAddress.Parse("127.0.0.2");
            for (var i = 0; i < 10_000; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Binding the source address before connecting is what sets these connections
                // apart from the posts. Port 0 lets the system pick a free one.
                s.Bind(new IPEndPoint(other, 0));
                // A failed connect ends the opening rather than the test; the check on
                // clientLimited below still demands enough of them.
                try { await s.ConnectAsync(IPAddress.Loopback, c.Port); }
                catch (SocketException) { s.Dispose(); break; }
                idle.Add(s);
            }
            // Gives the collector time to deal with the connections it has just been handed before
            // others compete with them.
            await Task.Delay(500);
            var statuses = new int[277];
            await Parallel.ForEachAsync(Enumerable.Range(0, 277), new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, _) =>
            {
                // Each task writes only its own slot, so the array needs no lock. A failed
                // connection is kept as -1 and so counts as a post not answered 200.
                try { statuses[i] = await Posts.Send(c.EndpointUrl(0), Posts.Text("dev-ok", "r_" + i)); }
                catch (HttpRequestException) { statuses[i] = -1; }
            });
            log.WriteLine($"{idle.Count} idle connections opened; {statuses.Count(s => s == 200)} of 277 posts answered 200; {await c.HealthAsync()}");
            Assert.Equal(277, statuses.Count(s => s == 200));
            Assert.True(await c.HealthValue("clientLimited") >= 8000, await c.HealthAsync());
        }
        finally
        {
            foreach (var s in idle) s.Dispose();
        }
    }

    [Fact]
    public async Task The_dashboard_reading_a_large_store_holds_up_no_post_and_many_readers_cost_one_reading()
    {
        var dir = Posts.TempDir();
        await Seed(Db(dir), 1_000_000);
        await using var c = await CollectorProcess.StartAsync("--db", Db(dir));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(120) };
        // The post's path warmed first, so the post measured is one like any other.
        Assert.Equal(200, await Posts.Send(c.EndpointUrl(0), Posts.Text("dev-warm", "r_1")));
        // One stopwatch serves the summary and the post, so their times can be compared directly.
        var watch = Stopwatch.StartNew();
        var summary = Task.Run(async () => { await http.GetStringAsync(c.BaseUrl + "/api/summary"); return watch.Elapsed; });
        // A head start, so that the summary's reading is under way when the post goes out.
        await Task.Delay(400);
        var sent = watch.Elapsed;
        var post = Task.Run(async () => { Assert.Equal(200, await Posts.Send(c.EndpointUrl(0), Posts.Text("dev-new", "r_1"))); return watch.Elapsed; });
        var (read, posted) = (await summary, await post);
        // Sent while the counts were being read, the post is answered in a small part of that time, not after it.
        log.WriteLine($"post answered {(posted - sent).TotalMilliseconds:F0} ms after it was sent, beside a summary of {read.TotalSeconds:F2} s");
        // With a summary of 2 s, for example, the post has to be answered in under 0.5 s.
        Assert.True(posted - sent < read / 4, $"the post took {(posted - sent).TotalSeconds:F2} s beside a summary of {read.TotalSeconds:F2} s");
        // Twenty readers at once, as twenty open dashboards: the store is read once (the first reading was cached).
        await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => http.GetStringAsync(c.BaseUrl + "/api/summary")));
        // One reading came from the timed summary; the upper bound leaves the twenty together a
        // single further one.
        Assert.InRange(await c.HealthValue("summaries"), 1, 2);
    }

    [Fact]
    public async Task Start_up_reads_no_keys_of_a_large_store_and_a_copy_of_its_oldest_message_is_still_caught()
    {
        var dir = Posts.TempDir();
        await Seed(Db(dir), 1_000_000);
        await using var c = await CollectorProcess.StartAsync("--db", Db(dir));
        // Taken before any post is sent, so it measures start-up alone.
        var (peak, _) = c.Memory();
        log.WriteLine($"peak memory at start beside a million keys: {peak:F0} MiB");
        Assert.True(peak < 250, $"peak memory at start {peak:F0} MiB beside a store of a million keys");
        // This is row 0 of Seed, the oldest. It is answered 200 like a new message, yet must add
        // to duplicates and leave posts at a million.
        Assert.Equal(200, await Posts.Send(c.EndpointUrl(0), Posts.Text("20261225090000seed00000000", "20261225090000_1001")));
        Assert.Equal(1, await Scalar(Db(dir), "SELECT count(*) FROM duplicates"));
        Assert.Equal(1_000_000, await Scalar(Db(dir), "SELECT count(*) FROM posts"));
    }

    [Theory]
    [InlineData(new byte[] { 0xC3 }, "a truncated sequence")]
    [InlineData(new byte[] { 0xFF, 0xFE }, "bytes that are never UTF-8")]
    [InlineData(new byte[] { 0xC0, 0xAF }, "an overlong '/'")]
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 }, "an encoded surrogate")]
    [InlineData(new byte[] { (byte)'\\', (byte)'u', (byte)'d', (byte)'8', (byte)'0', (byte)'0' }, "a lone escaped high surrogate")]
    [InlineData(new byte[] { (byte)'\\', (byte)'u', (byte)'D', (byte)'C', (byte)'0', (byte)'0', (byte)'x' }, "a lone escaped low surrogate")]
    public async Task A_member_that_is_not_text_is_refused_as_malformed_and_counted_and_stores_nothing(byte[] bad, string what)
    {
        var dir = Posts.TempDir();
        await using var c = await CollectorProcess.StartAsync("--db", Db(dir));
        foreach (var member in new[] { "reason", "deviceUDID", "info", "randString" })
        {
            var text = Posts.Text("dev", "r_1");
            // Finds where the member's value begins: the name plus five characters for two quotes,
            // colon, space and opening quote. For "reason" that is 6 + 5 = 11 past the match.
            var at = text.IndexOf($"\"{member}\": \"", StringComparison.Ordinal) + member.Length + 5;
            // Spliced as bytes, because passing the invalid sequences through a string would
            // replace them with valid characters before they were sent.
            var body = Encoding.UTF8.GetBytes(text[..at]).Concat(bad).Concat(Encoding.UTF8.GetBytes(text[at..])).ToArray();
            Assert.True(400 == (await Posts.SendFull(c.EndpointUrl(0), body)).Status, $"{what} in {member}");
        }
        // One refusal for each of the four members tried. The valid post that follows must then be
        // the only row.
        Assert.Equal(4, await c.HealthValue("malformed"));
        Assert.Equal(200, await Posts.Send(c.EndpointUrl(0), Posts.Text("dev", "r_1")));
        Assert.Equal(1, await Scalar(Db(dir), "SELECT count(*) FROM posts"));
    }
}
