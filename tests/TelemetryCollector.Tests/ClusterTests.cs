using System.Diagnostics;

namespace Plinkett.TelemetryCollector.Tests;

/// <summary>The collector through the README's Distributed tables on a real two-shard cluster, with a shard killed and brought back.</summary>
public class ClusterTests
{
    static string Node1 => ClusterFactAttribute.Node1!;
    static string Node2 => ClusterFactAttribute.Node2!;

    /// <summary>The README's cluster statements, for a database of the test's own.</summary>
    static IEnumerable<string> ReadmeStatements(string db)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Plinkett.sln"))) dir = dir.Parent;
        return ClickHouseStore.ClusterStatements(File.ReadAllText(Path.Combine(dir!.FullName, "tools", "TelemetryCollector", "README.md")), db);
    }

    static async Task WaitFor(Func<Task<bool>> done, TimeSpan limit, Func<Task<string>> what)
    {
        var watch = Stopwatch.StartNew();
        while (!await done())
        {
            if (watch.Elapsed > limit) throw new TimeoutException(await what());
            await Task.Delay(250);
        }
    }

    static async Task<bool> Up(string url)
    {
        try { return await Ch.Run(url, "SELECT 1") == "1"; }
        catch (Exception e) when (e is IOException or HttpRequestException or TaskCanceledException) { return false; }
    }

    static async Task PostBatch(CollectorProcess c, int from, int count, List<int> answered)
    {
        // A message in twenty is sent twice, as a retried post; every post must be answered 200.
        var posts = Enumerable.Range(from, count).SelectMany(i => Enumerable.Repeat(i, i % 20 == 0 ? 2 : 1)).ToList();
        var ok = 0;
        await Parallel.ForEachAsync(posts, new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, _) =>
        {
            if (await Posts.Send(c.EndpointUrl(i % 3), Posts.Text("player-" + (i % 400), "20270102120000_00000001_" + (1001 + i))) == 200) Interlocked.Increment(ref ok);
        });
        Assert.Equal(posts.Count, ok);
        lock (answered) answered.Add(ok);
    }

    /// <summary>
    /// Merges a replicated table: a restarted replica takes a while to lead it again, and until then
    /// refuses in more ways than one. False when it still refuses after a minute.
    /// </summary>
    static async Task<bool> Optimize(string node, string table)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                await Ch.Run(node, $"OPTIMIZE TABLE {table} FINAL");
                return true;
            }
            catch (IOException) when (watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                await Task.Delay(500);
            }
            catch (IOException)
            {
                return false;
            }
        }
    }

    [ClusterFact]
    public async Task Through_the_distributed_tables_a_killed_shard_loses_nothing_doubles_nothing_and_nothing_is_acknowledged_before_its_shard_has_it()
    {
        var db = "plinkett_cluster_" + Guid.NewGuid().ToString("N")[..10];
        var dir = Posts.TempDir();
        var pidFile = Environment.GetEnvironmentVariable("PLINKETT_CLUSTER_SHARD2_PIDFILE")!;
        var answered = new List<int>();
        try
        {
            foreach (var sql in ReadmeStatements(db)) await Ch.Run(Node1, sql);
            string[] args = ["--clickhouse", Node1, "--clickhouse-db", db, "--db", Path.Combine(dir, "spool.db")];
            var c = await CollectorProcess.StartAsync(args);
            try
            {
                await PostBatch(c, 0, 2000, answered);
                await WaitFor(async () => await c.HealthValue("spooled") == 0, TimeSpan.FromSeconds(120), c.HealthAsync);

                // Shard 2 dies: the spool keeps every row of the posts taken meanwhile, none is dropped into a node's queue.
                Assert.Equal(0, SpoolFaultTests.Run("kill", "-9", File.ReadAllText(pidFile).Trim()));
                await WaitFor(async () => !await Up(Node2), TimeSpan.FromSeconds(10), () => Task.FromResult("shard 2 still answers"));
                await PostBatch(c, 2000, 2000, answered);
                await Task.Delay(TimeSpan.FromSeconds(2));
                Assert.Equal(2100, await c.HealthValue("spooled"));
                Assert.Contains("clickhouse=failing", await c.HealthAsync());

                // The collector dies too; the spool outlives it.
                c.Signal(CollectorProcess.SigKill);
                await c.WaitForExitAsync(TimeSpan.FromSeconds(10));
            }
            finally { await c.DisposeAsync(); }

            Assert.Equal(0, SpoolFaultTests.Run(Environment.GetEnvironmentVariable("PLINKETT_CLUSTER_SHARD2_START")!));
            await WaitFor(() => Up(Node2), TimeSpan.FromSeconds(120), () => Task.FromResult("shard 2 did not come back"));
            await using (var again = await CollectorProcess.StartAsync(args))
            {
                await PostBatch(again, 4000, 1000, answered);
                await WaitFor(async () => await again.HealthValue("spooled") == 0, TimeSpan.FromSeconds(120), again.HealthAsync);
                using var http = new HttpClient();
                Assert.Contains("\"rows\":5000", await http.GetStringAsync(again.BaseUrl + "/api/summary"));
            }

            // Read FINAL on each shard: one row a message, each on one shard, both shards used.
            var (one, two) = (await Ch.Long(Node1, $"SELECT count() FROM {db}.telemetry_posts_local FINAL"), await Ch.Long(Node2, $"SELECT count() FROM {db}.telemetry_posts_local FINAL"));
            Assert.True(one > 1000 && two > 1000, $"split {one} / {two}");
            Assert.Equal(5000, one + two);
            Assert.Equal(5000, await Ch.Long(Node1, $"SELECT uniqExact(deviceUDID, randString, reason) FROM {db}.telemetry_posts"));
            // And merged for good, where the shards let themselves be merged now: no second row of a message is left.
            var merged = true;
            foreach (var node in new[] { Node1, Node2 })
            {
                foreach (var table in new[] { "telemetry_posts_local", "telemetry_duplicates_local" })
                    merged &= await Optimize(node, $"{db}.{table}");
            }
            if (merged) Assert.Equal(5000, await Ch.Long(Node1, $"SELECT count() FROM {db}.telemetry_posts"));
            Assert.Equal(answered.Sum() - 5000, await Ch.Long(Node1, $"SELECT count() FROM {db}.telemetry_duplicates FINAL"));
        }
        finally
        {
            if (!await Up(Node2)) SpoolFaultTests.Run(Environment.GetEnvironmentVariable("PLINKETT_CLUSTER_SHARD2_START")!);
            await WaitFor(() => Up(Node2), TimeSpan.FromSeconds(120), () => Task.FromResult("shard 2 did not come back"));
            // The servers are the test run's own and go with it: a drop that fails on a loaded machine only leaves them fuller.
            try { await Ch.Run(Node1, $"DROP DATABASE IF EXISTS {db} ON CLUSTER studio"); }
            catch (IOException) { }
        }
    }
}
