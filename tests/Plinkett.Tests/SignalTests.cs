using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Plinkett.Tests;

/// <summary>A desktop session's log-out (SIGTERM) and a Ctrl-C (SIGINT) sent to the running program.</summary>
public sealed class SignalTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("plinkett-signal-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static void Send(string signal, int pid)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", $"-s {signal} {pid}") { UseShellExecute = false })!;
        kill.WaitForExit();
        Assert.Equal(0, kill.ExitCode);
    }

    static string Value(JsonObject account, string key) => account[key]!.GetValue<string>();

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_signal_ends_the_run_as_a_quit_does_the_last_save_written_the_log_flushed_and_the_line_printed(string signal)
    {
        if (!OperatingSystem.IsLinux()) return;
        var args = new[] { "--headless", "--autoplay", "--seed", "4", "--seconds", "1000000", "--data-dir", _dir };
        JsonObject report;
        // Signals as a terminal gives them: a runner started in the background hands its children SIGINT ignored.
        using (var game = GameProcess.Start(["env", "--default-signal=INT"], args))
        {
            var stdoutRead = game.StandardOutput.ReadToEndAsync();
            var stderrRead = game.StandardError.ReadToEndAsync();
            var log = Path.Combine(_dir, "Logs", "plinkett.log");
            var record = Path.Combine(_dir, "Save", "Account.dat");
            var until = Stopwatch.StartNew();
            while (!(File.Exists(log) && File.Exists(record)) && until.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(20);
            // Well into play: the bot has earned and spent by now.
            Thread.Sleep(1500);
            Send(signal, game.Id);
            if (!game.WaitForExit(90_000))
            {
                game.Kill(entireProcessTree: true);
                Assert.Fail("the program did not end within 90 s of the signal");
            }
            var (code, stdout, stderr) = (game.ExitCode, await stdoutRead, await stderrRead);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            Assert.DoesNotContain("   at ", stderr);
            report = GameProcess.Report(stdout);
            Assert.InRange(report["gameSeconds"]!.GetValue<double>(), 1, 999_999);

            // The log on disk holds every warning and error the run counted: it was flushed before the exit.
            var lines = File.ReadAllLines(log);
            Assert.Equal(report["warnings"]!.GetValue<int>(), lines.Count(l => l.Contains(" WARN ", StringComparison.Ordinal)));
            Assert.Equal(report["errors"]!.GetValue<int>(), lines.Count(l => l.Contains(" ERROR ", StringComparison.Ordinal)));
        }

        // The record on disk is the one the run ended with.
        var (again, next, _, _) = GameProcess.Run("--headless", "--seconds", "0", "--data-dir", _dir);
        Assert.Equal(0, again);
        var ended = report["account"]!.AsObject();
        var loaded = GameProcess.Report(next)["account"]!.AsObject();
        foreach (var key in new[] { "ID", "Money", "ExpNow", "Level", "PropLevel_00", "PropLevel_01", "PropLevel_02", "MineralNumber", "MineNumber" })
            Assert.Equal(Value(ended, key), Value(loaded, key));
    }
}
