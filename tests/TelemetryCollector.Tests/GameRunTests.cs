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

    static void NextSecond() => Thread.Sleep(1000 - DateTime.Now.Millisecond + 20);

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
        // A launch's message numbers start from its date-time to the second: two launches within one
        // second give the same numbers, and the collector would rightly take the second Login for a copy.
        NextSecond();
        Assert.Equal(0, RunGame(game, 15, closed).Code);
        NextSecond();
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
}
