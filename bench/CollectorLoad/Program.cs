/*
 * Starts the collector inside this same process, posts to it over loopback HTTP and turns the
 * comparison of client tallies with the store's counts into the exit code. Main gives each run its
 * own temporary folder and, for ClickHouse, its own database through Options, passes them to Run
 * or Storm, and has Drop remove them even when the run throws. Run takes post numbers from one
 * shared counter and builds each body from its number, so only deliberate repeats are identical;
 * Storm sends a single body over and over. Both read CountsAsync after their clients have finished
 * and before the collector is disposed. Memory figures cover collector and clients together and
 * come from /proc, so the program needs Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Plinkett.TelemetryCollector;

namespace Plinkett.CollectorLoad;

/// <summary>
/// Loads the collector on 127.0.0.1 with many clients posting at once, first alone and then beside one
/// slow client that opens a body and never finishes it, and checks the store afterwards: every accepted
/// post stored once, every copy counted as a duplicate. Bounded by a post count and a time limit.
/// </summary>
public static class Program
{
    const string Usage =
        "usage: CollectorLoad [--store sqlite|clickhouse] [--clickhouse URL [--cluster README]] [--clients N] [--posts N] [--seconds S] [--storm S]\n" +
        "  after a warm-up, runs without and with one slow client, twice each, and prints requests/s, p50, p99 and max per run;\n" +
        "  --cluster: the ClickHouse URL is a node of cluster studio, its tables made by the README's cluster statements;\n" +
        "  --storm S: then every client resends one large body for S seconds, and the peak memory is printed";

    /// <summary>
    /// Returns 0 when each printed run and the storm pass, 1 when one fails, and 2 for an unknown
    /// option. A missing value or a malformed number throws instead.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        var store = "sqlite";
        var clickhouse = "http://127.0.0.1:8123";
        var clients = 50;
        var posts = 60_000;
        var seconds = 60.0;
        var storm = 0.0;
        string? cluster = null;
        for (var i = 0; i < args.Length; i++)
        {
            // Moves i onto the value, so the loop's own i++ then steps past it: with "--clients
            // 20" at 0 and 1, the call returns args[1] and the loop goes on at 2. When no value
            // follows, i has not moved and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
            switch (args[i])
            {
                case "--store": store = Next(); break;
                case "--clickhouse": clickhouse = Next(); break;
                case "--clients": clients = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--posts": posts = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--storm": storm = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                // Holds the file's text, not its path; being non-null is also what switches the
                // later steps to cluster mode.
                case "--cluster": cluster = File.ReadAllText(Next()); break;
                default: Console.Error.WriteLine(Usage); return 2;
            }
        }
        var failed = false;
        // The first run warms up the code and the store and is not printed; the order without, with, with,
        // without cancels a drift of the store over the runs.
        foreach (var (slow, warm) in new[] { (false, true), (false, false), (true, false), (true, false), (false, false) })
        {
            // A new folder for each run keeps earlier rows out of the counts, which Result
            // compares with this run's posts alone.
            var dir = Path.Combine(Path.GetTempPath(), "plinkett-load-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            var o = await Options(store, clickhouse, cluster, dir);
            try
            {
                var r = await Run(o, clients, warm ? Math.Min(posts, 5000) : posts, TimeSpan.FromSeconds(seconds), slow, cluster != null);
                // Leaves before the result is looked at, so a failed warm-up does not change the
                // exit code; the finally block still cleans up.
                if (warm) continue;
                Console.WriteLine(r);
                failed |= !r.Ok;
            }
            finally { await Drop(o, cluster, dir); }
        }
        if (storm > 0)
        {
            var dir = Path.Combine(Path.GetTempPath(), "plinkett-load-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            var o = await Options(store, clickhouse, cluster, dir);
            // The |= operator evaluates its right side even when failed is already true, so the
            // storm runs after a failed load run too.
            try { failed |= !await Storm(o, clients, TimeSpan.FromSeconds(storm), cluster != null ? "cluster" : store); }
            finally { await Drop(o, cluster, dir); }
        }
        var (peak, now) = Memory();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"memory of this process (collector and clients): peak {peak:F0} MiB, at the end {now:F0} MiB; load average {File.ReadAllText("/proc/loadavg").Trim()}"));
        return failed ? 1 : 0;
    }

    static async Task<CollectorOptions> Options(string store, string clickhouse, string? cluster, string dir)
    {
        // Port 0 lets the system pick a free port; the clients read the real one back from the
        // started collector.
        var o = new CollectorOptions { Port = 0, Quiet = true, Db = Path.Combine(dir, "load.db") };
        // ClickHouse is left unset here, and that is what Drop goes by when it decides whether
        // there is a database to remove.
        if (store != "clickhouse") return o;
        o.ClickHouse = clickhouse;
        o.ClickHouseDatabase = "plinkett_load_" + Guid.NewGuid().ToString("N")[..10];
        if (cluster != null)
        {
            await using var s = new ClickHouseStore(clickhouse, o.ClickHouseDatabase);
            // The cluster's tables have to exist before StartAsync is called with these options,
            // so they are made here, one statement after another.
            foreach (var sql in ClickHouseStore.ClusterStatements(cluster, o.ClickHouseDatabase)) await s.RunAsync(sql, default);
        }
        return o;
    }

    /// <summary>
    /// Called once Run or Storm has returned, when their await using has already disposed the
    /// collector that was working on this database and folder.
    /// </summary>
    static async Task Drop(CollectorOptions o, string? cluster, string dir)
    {
        if (o.ClickHouse != null)
        {
            await using var s = new ClickHouseStore(o.ClickHouse, o.ClickHouseDatabase);
            if (cluster != null) await s.RunAsync($"DROP DATABASE IF EXISTS {o.ClickHouseDatabase} ON CLUSTER studio", default);
            else await s.DropAsync(default);
        }
        // A folder that cannot be deleted is left in the temporary directory rather than failing a
        // finished measurement.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    static (double Peak, double Now) Memory()
    {
        var status = File.ReadAllLines("/proc/self/status");
        // Takes the second space-separated field of the named line, a figure in kB, and divides by
        // 1024: 204800 becomes 200 MiB.
        double Kb(string name) => double.Parse(status.First(l => l.StartsWith(name + ":", StringComparison.Ordinal)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return (Kb("VmHWM"), Kb("VmRSS"));
    }

    /// <summary>
    /// Every client resends one body just under the size limit as fast as it is answered: the copies
    /// answered 200 must all be counted, the rest refused with Retry-After, and memory stay bounded.
    /// </summary>
    static async Task<bool> Storm(CollectorOptions o, int clients, TimeSpan limit, string label)
    {
        await using var collector = await Collector.StartAsync(o);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { Timeout = TimeSpan.FromSeconds(30) };
        // Built once and shared, so each post carries the same bytes and the store should keep one
        // row. The replacement needs the exact empty info field that Text writes; if that spelling
        // changes, Replace finds nothing and the body stays small without any error.
        var body = Encoding.UTF8.GetBytes(Text(0).Replace("\"info\": \"\"", "\"info\": \"" + new string('<', 60_000) + "\"", StringComparison.Ordinal));
        long ok = 0, refused = 0, other = 0;
        // The kernel's peak covers the process since its start, earlier load runs included, so the
        // storm shows in the later figure only where it goes above this one.
        var before = Memory().Peak;
        var watch = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
        {
            while (watch.Elapsed < limit)
            {
                try
                {
                    using var content = new ByteArrayContent(body);
                    content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
                    using var reply = await http.PostAsync(collector.EndpointUrl(1), content);
                    // A 503 counts as a proper refusal only with a Retry-After header; without one
                    // it falls into other, which fails the storm.
                    if (reply.StatusCode == HttpStatusCode.OK) Interlocked.Increment(ref ok);
                    else if (reply.StatusCode == HttpStatusCode.ServiceUnavailable && reply.Headers.RetryAfter != null) Interlocked.Increment(ref refused);
                    else Interlocked.Increment(ref other);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { Interlocked.Increment(ref other); }
            }
        })));
        // Read before CountsAsync, so the answer rate leaves out the time the store needs to catch
        // up.
        var seconds = watch.Elapsed.TotalSeconds;
        var (rows, _, dups) = await collector.CountsAsync();
        var peak = Memory().Peak;
        // With 500 posts answered 200, one must be the row and 499 the counted copies. Refusals do
        // not fail the storm, but no accepted post at all does, since rows is then 0.
        var good = rows == 1 && dups == ok - 1 && other == 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-10} retry storm, clients={clients}, one 60 KB body for {seconds:F1} s: {(ok + refused) / seconds:F0} answers/s, " +
            $"{ok} answered 200, {refused} refused 503 with Retry-After, {other} other; rows {rows}, copies counted {dups}/{ok - 1}; " +
            $"peak memory {peak:F0} MiB (before the storm {before:F0} MiB){(good ? "" : "  FAILED")}"));
        return good;
    }

    /// <summary>
    /// Copies holds the second sendings and is not part of Sent, so request totals add the two.
    /// Latencies must be in ascending order, because Pct picks by position.
    /// </summary>
    sealed record Result(string Store, int Clients, bool Slow, int Sent, int Copies, double Seconds, double StoredSeconds, double[] Latencies, int Errors,
        long Rows, long Distinct, long Duplicates, int SlowCutOffs, (double Compressed, double Raw) BytesPerRow, double PostsPerBatch, double MsPerBatch)
    {
        /// <summary>
        /// Nearest rank: for 250 latencies, p 0.99 gives 247.5, rounded up to 248, so index 247; p
        /// 1 gives the last one, the maximum. No latencies give 0.
        /// </summary>
        double Pct(double p) => Latencies.Length == 0 ? 0 : Latencies[Math.Min(Latencies.Length - 1, (int)Math.Ceiling(p * Latencies.Length) - 1)];
        public long Lost => Sent - Errors - Rows;
        public long DuplicateRows => Rows - Distinct;
        /// <summary>
        /// A run with the slow client also fails if that client was never cut off, since the
        /// collector then let it hold its connection.
        /// </summary>
        public bool Ok => Lost == 0 && DuplicateRows == 0 && Duplicates == Copies && Errors == 0 && (!Slow || SlowCutOffs > 0);

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Store,-10} clients={Clients} slow={(Slow ? "yes" : "no ")} posts={Sent + Copies} in {Seconds:F1} s: " +
            $"{(Sent + Copies) / Seconds:F0} requests/s, p50 {Pct(0.50):F1} ms, p99 {Pct(0.99):F1} ms, max {Pct(1):F1} ms; " +
            $"all in the store after {StoredSeconds:F1} s ({(Sent + Copies) / StoredSeconds:F0} posts/s); " +
            $"errors {Errors}, rows {Rows}, lost {Lost}, duplicate rows {DuplicateRows}, duplicates counted {Duplicates}/{Copies}, " +
            $"slow client cut off {SlowCutOffs}x; {PostsPerBatch:F1} posts a batch, {MsPerBatch:F1} ms a write; " +
            $"{(BytesPerRow.Raw > 0 ? $"{BytesPerRow.Compressed:F0} bytes a row on disk ({BytesPerRow.Raw:F0} uncompressed)" : "bytes a row: on the shards")}{(Ok ? "" : "  FAILED")}");
    }

    /// <summary>
    /// The same number gives the same bytes, which is what makes a second sending a copy. The
    /// number in randString grows with i and keeps bodies distinct while the other fields repeat: 0
    /// and 5000 share device 00000 but end in 1001 and 6001.
    /// </summary>
    static string Text(int i) =>
        "{\"logType\": \"basicPlayerLog\", \"gameName\": \"plinkett\", \"gameId\": \"brindleforge\", \"reason\": \"" + (i % 7 == 0 ? "videotry" : "Login") +
        "\", \"channel\": \"Android\", \"deviceUDID\": \"20261225090000dev" + (i % 5000).ToString("D5", CultureInfo.InvariantCulture) +
        "\", \"area\": \"" + (i % 3 == 0 ? "US" : "DE") + "\", \"gameVersion\": \"1.0.1\", \"hg\": \"yunying\", \"info3\": \"20261225090001\", " +
        "\"info2\": \"20261225090000\", \"level\": \"" + (1 + i % 40).ToString(CultureInfo.InvariantCulture) + "\", \"randString\": \"20261225090000_" +
        (1001 + i).ToString(CultureInfo.InvariantCulture) + "\", \"server\": \"1\", \"info\": \"\"}";

    static async Task<Result> Run(CollectorOptions o, int clients, int posts, TimeSpan limit, bool slow, bool cluster)
    {
        await using var collector = await Collector.StartAsync(o);
        var url = collector.EndpointUrl(1);
        // Twice as many connections as workers, each with one request at a time, so latencies do
        // not include waiting for a pooled connection.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        { Timeout = TimeSpan.FromSeconds(30) };
        // Checked only before a worker takes a new number and not passed to PostAsync, so posts
        // already under way are finished and tallied.
        using var stop = new CancellationTokenSource(limit);
        // Starts at -1 because Interlocked.Increment returns the raised value, making the first
        // post number 0.
        var next = -1;
        var errors = 0;
        var copies = 0;
        // Each worker fills only its own slot, so the lists need no lock; they are merged after
        // all workers have ended.
        var latencies = new List<double>[clients];
        var cutOffs = 0;
        // Separate from the load's time limit, so the slow client can go on waiting for its
        // cut-off after the workers have stopped.
        using var slowStop = new CancellationTokenSource();
        var slowTask = slow ? Task.Run(() => SlowClient(collector.Port, slowStop.Token, () => Interlocked.Increment(ref cutOffs))) : Task.CompletedTask;
        // Give the slow client its connection before the others start.
        if (slow) await Task.Delay(200);

        var watch = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var mine = latencies[c] = new List<double>(posts / clients + 16);
            while (!stop.IsCancellationRequested)
            {
                var i = Interlocked.Increment(ref next);
                if (i >= posts) break;
                var body = Encoding.UTF8.GetBytes(Text(i));
                // One in fifty is sent twice, as a retried post would be.
                var times = i % 50 == 0 ? 2 : 1;
                if (times == 2) Interlocked.Increment(ref copies);
                // The copy goes out only after the first sending was answered or failed, so the
                // two are not in flight together from this worker.
                for (var t = 0; t < times; t++)
                {
                    var start = Stopwatch.GetTimestamp();
                    try
                    {
                        using var content = new ByteArrayContent(body);
                        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/octet-stream");
                        using var reply = await http.PostAsync(url, content);
                        if (reply.StatusCode != HttpStatusCode.OK) Interlocked.Increment(ref errors);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        Interlocked.Increment(ref errors);
                    }
                    // Failed and timed-out posts are timed as well, so a 30 s timeout shows up in
                    // the maximum.
                    mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }
            }
        })).ToArray();
        await Task.WhenAll(workers);
        var elapsed = watch.Elapsed.TotalSeconds;
        var sent = Math.Min(posts, next);
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // The counts wait for everything to be in the store: the end-to-end rate counts that time too.
        var (rows, distinct, dups) = await collector.CountsAsync();
        var stored = watch.Elapsed.TotalSeconds;
        // A quick run can end before the slow client's first cut-off is due: wait for it, within the
        // collector's own time limits, so a fast machine is not reported as one that holds slow clients.
        var due = Stopwatch.StartNew();
        while (slow && Volatile.Read(ref cutOffs) == 0 && due.Elapsed < o.RequestTime + TimeSpan.FromSeconds(5)) await Task.Delay(100);
        // The client is stopped and awaited before the result is built, so cutOffs no longer
        // changes and no connection is open when the collector is disposed.
        slowStop.Cancel();
        await slowTask;
        // A cluster gives (0, 0), which ToString prints as being on the shards. For SQLite the
        // database and its write-ahead log are added and divided by the rows, at least 1 to avoid
        // dividing by zero; "is var b" always matches and only names the figure, used for both
        // parts.
        var size = cluster ? default
            : collector.Store is SpooledStore { Inner: ClickHouseStore ch }
            ? await ch.BytesPerRowAsync(default)
            : (Size(o.Db) + Size(o.Db + "-wal")) / (double)Math.Max(1, rows) is var b ? (b, b) : default;
        var batches = collector.Intake.Batches;
        return new Result(cluster ? "cluster" : collector.Store.Name, clients, slow, sent, copies, elapsed, stored, all, errors, rows, distinct, dups, cutOffs, size,
            (sent + copies) / (double)Math.Max(1, batches), collector.Intake.WriteTime.TotalMilliseconds / Math.Max(1, batches));
    }

    static long Size(string file) => File.Exists(file) ? new FileInfo(file).Length : 0;

    /// <summary>Promises a 100-byte body, sends one byte and waits; once cut off, does it again.</summary>
    static async Task SlowClient(int port, CancellationToken stop, Action cutOff)
    {
        var buffer = new byte[1024];
        while (!stop.IsCancellationRequested)
        {
            using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await s.ConnectAsync(IPAddress.Loopback, port, stop);
                // Only the opening brace of the 100 promised bytes is sent, so the server is left
                // waiting for 99 more.
                await s.SendAsync(Encoding.ASCII.GetBytes("POST /1/h5/send HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/octet-stream\r\nContent-Length: 100\r\n\r\n{"), stop);
                // Reads and drops whatever the collector answers until 0 bytes mark its close. A
                // reset arrives as a SocketException and counts as a cut-off too, while
                // cancellation ends the client without counting.
                while (await s.ReceiveAsync(buffer, SocketFlags.None, stop) > 0) { }
                cutOff();
            }
            catch (SocketException) { cutOff(); }
            catch (OperationCanceledException) { return; }
        }
    }
}
