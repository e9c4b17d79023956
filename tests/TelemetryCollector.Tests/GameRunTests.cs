using System.Diagnostics;
using System.Text;

namespace Plinkett.TelemetryCollector.Tests;

/// <summary>The real game, headless in its own process, against the collector in each endpoint mode.</summary>
public class GameRunTests
{
    /// <summary>The game as built beside this test, in the same configuration.</summary>
    static string GameProgram
    {
        get
        {
            // bin/CONFIG/TFM of this project, mirrored under the game's own project folder.
            var tfm = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var config = tfm.Parent!;
            var root = config.Parent!.Parent!.Parent!.Parent!;
            return Path.Combine(root.FullName, "src", "Plinkett", "bin", config.Name, tfm.Name, "Plinkett.dll");
        }
    }

    /// <summary>Runs the game program headless and returns its exit code and what it printed.</summary>
    public static (int Code, string Out) RunGame(string dataDir, double seconds, params string[] settings)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameProgram);
        foreach (var a in new[] { "--headless", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir, "--seed", "5" })
            psi.ArgumentList.Add(a);
        foreach (var s in settings) psi.ArgumentList.Add(s);
        // English: the game starts on endpoint 1.
        psi.Environment["LANG"] = "en_US.UTF-8";
        psi.Environment["LC_ALL"] = "en_US.UTF-8";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not finish in 120 s");
        }
        return (p.ExitCode, stdout.Result);
    }

    static string Queue(string dataDir) => File.ReadAllText(Path.Combine(dataDir, "Save", "NetMsg.dat"), Encoding.UTF8);

    [Theory]
    [InlineData("1=200", 1)]
    [InlineData("1=500", 0)]
    [InlineData("1=close", 0)]
    [InlineData("1=hang", 0)]
    public async Task The_game_fails_over_and_every_queued_message_is_stored_once(string modes, int storedOn)
    {
        var dir = Posts.TempDir();
        var game = Path.Combine(dir, "game");
        // Two launches with no server at all leave "RES" and "Login" queued.
        var closed = $"--Telemetry:Collector={TestHttpServer.ClosedUrl("")}";
        Assert.Equal(0, RunGame(game, 15, closed).Code);
        Assert.Equal(0, RunGame(game, 15, closed).Code);
        Assert.Equal(["RES", "Login"], Queue(game).Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(',')[1]));

        await using var c = await Collector.StartAsync(new CollectorOptions
        {
            Port = 0,
            Db = Path.Combine(dir, "t.db"),
            Quiet = true,
            Country = "NZ",
            Endpoints = EndpointMode.ParseList(modes),
            HangTime = TimeSpan.FromSeconds(2),
        });
        var (code, output) = RunGame(game, 45, $"--Telemetry:Collector={c.BaseUrl}");
        Assert.Equal(0, code);

        var s = await c.SummaryAsync();
        Assert.Equal((3L, 3L, 0L), await c.CountsAsync());
        Assert.Equal([("Login", 2L), ("RES", 1L)], s.PostsPerHour.GroupBy(h => h.Reason).Select(g => (g.Key, g.Sum(h => h.Posts))).OrderBy(x => x.Key));
        Assert.Equal([new NameCount("NZ", 1)], s.Countries);
        Assert.Equal([new NameCount("1.0.1", 1)], s.Versions);
        // Three entries fail at each of two cycles; the third cycle has four failures to leave on.
        Assert.Equal(storedOn == 1 ? 0 : 6, c.Refused);
        await using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dir, "t.db")))
        {
            await db.OpenAsync();
            await using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT DISTINCT endpoint FROM posts";
            Assert.Equal(storedOn, Convert.ToInt32(await cmd.ExecuteScalarAsync(), System.Globalization.CultureInfo.InvariantCulture));
        }
        // Everything delivered: the queue file holds nothing but its mark.
        Assert.Equal("", Queue(game));
        Assert.Contains("\"Country\":\"NZ\"", output);
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to, StringComparison.Ordinal));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(f) != "plinkett.lock") File.Copy(f, f.Replace(from, to, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Two_copies_of_one_install_started_at_once_each_have_their_login_stored()
    {
        var dir = Posts.TempDir();
        var first = Path.Combine(dir, "a");
        await using var c = await Collector.StartAsync(new CollectorOptions { Port = 0, Db = Path.Combine(dir, "t.db"), Quiet = true });
        var collector = $"--Telemetry:Collector={c.BaseUrl}";
        Assert.Equal(0, RunGame(first, 15, collector).Code);
        // The same player record in two folders, both launched in the same moment: one player, two launches.
        var second = Path.Combine(dir, "b");
        CopyFolder(first, second);
        var runs = await Task.WhenAll(Task.Run(() => RunGame(first, 15, collector)), Task.Run(() => RunGame(second, 15, collector)));
        Assert.All(runs, r => Assert.Equal(0, r.Code));
        var s = await c.SummaryAsync();
        Assert.Equal(1, s.Players);
        Assert.Equal([("Login", 2L), ("RES", 1L)], s.PostsPerHour.GroupBy(h => h.Reason).Select(g => (g.Key, g.Sum(h => h.Posts))).OrderBy(x => x.Key));
        // The first run's RES, delivered but still in its queue file when it ended, comes again from both copies: copies.
        var (rows, distinct, _) = await c.CountsAsync();
        Assert.Equal((3L, 3L), (rows, distinct));
    }
}
