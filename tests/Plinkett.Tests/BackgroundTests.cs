using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Plinkett.TestSupport;

namespace Plinkett.Tests;

/// <summary>A test that needs a display of its own (and the tools to drive it): runs where they exist, and always in CI.</summary>
public sealed class PrivateDisplayFactAttribute : FactAttribute
{
    public PrivateDisplayFactAttribute(bool windowManager = false)
    {
        var missing = PrivateDisplay.Missing(windowManager);
        if (missing != null && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = missing + " is not installed (scripts/test installs it); test skipped";
    }
}

/// <summary>
/// An X display of the test's own (so the window tests beside it never see this game's window), with
/// openbox on it when asked: minimising, hiding and restoring are then real.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    readonly Process _server;
    readonly Process? _manager;

    public string Name { get; }

    public static string? Missing(bool windowManager)
    {
        foreach (var tool in windowManager ? new[] { "Xvfb", "xdotool", "openbox" } : ["Xvfb", "xdotool"])
            if (Proc.Which(tool) == null) return tool;
        return null;
    }

    public PrivateDisplay(bool windowManager)
    {
        // The server picks a free display and writes its number.
        _server = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var number = _server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) Assert.Fail("Xvfb gave no display: " + _server.StandardError.ReadToEnd());
        Name = ":" + number!.Trim();
        if (!windowManager) return;
        _manager = Start("openbox", "");
        // Openbox is up once it has taken the screen's window manager selection.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (Run("xdotool", "search --class openbox").Out.Length == 0 && DateTime.UtcNow < deadline) Thread.Sleep(100);
    }

    public Process Start(string file, string args)
    {
        var psi = new ProcessStartInfo(file, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = Name;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        return Process.Start(psi)!;
    }

    public (int Code, string Out) Run(string file, string args, int waitMs = 30_000)
    {
        using var p = Start(file, args);
        var (r, hung) = Proc.Finish(p, waitMs);
        return hung ? (-1, "") : (r.Code, r.Out.Trim());
    }

    /// <summary>Starts the game in its window on this display; its data in <paramref name="dataDir"/>. What it prints is
    /// read as it comes (a full pipe would stop the game) and kept in <paramref name="errors"/>.</summary>
    public Process StartGame(string dataDir, System.Text.StringBuilder errors, params string[] args)
    {
        var dll = typeof(Program).Assembly.Location;
        var game = Start("dotnet", $"\"{dll}\" --data-dir \"{dataDir}\" " + string.Join(' ', args));
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, e) =>
        {
            lock (errors) errors.AppendLine(e.Data);
        };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        return game;
    }

    /// <summary>The game's window (its title starts with the game's name), once it is there.</summary>
    public string WaitForWindow()
    {
        var (code, ids) = Run("xdotool", "search --sync --name ^Plinkett", 90_000);
        Assert.True(code == 0 && ids.Length > 0, "the game's window appeared");
        return ids.Split('\n')[0].Trim();
    }

    public void Dispose()
    {
        foreach (var p in new[] { _manager, _server })
        {
            if (p == null) continue;
            try
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
    }
}

/// <summary>The game in its real window, put in the background and stopped, as a desktop player's machine does.</summary>
public sealed class BackgroundTests
{
    static readonly Regex GameSeconds = new(@"^\S+ \+(\d+\.\d{3})s ", RegexOptions.CultureInvariant);

    /// <summary>Game seconds of the first log line holding <paramref name="text"/>, waiting for the log (flushed every second) to show it.</summary>
    static double WaitForLine(string log, string text, int seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            if (File.Exists(log))
            {
                using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var reader = new StreamReader(stream);
                for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
                {
                    if (line.Contains(text, StringComparison.Ordinal) && GameSeconds.Match(line) is { Success: true } m)
                        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                }
            }
            Assert.True(DateTime.UtcNow < deadline, $"the log shows \"{text}\" within {seconds} s");
            Thread.Sleep(200);
        }
    }

    /// <summary>The trace's state lines as (game seconds, money).</summary>
    static List<(double T, int Money)> Trace(string path) =>
        File.ReadLines(path).Skip(1).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.TryGetProperty("t", out _))
            .Select(e => (e.GetProperty("t").GetDouble(), e.GetProperty("money").GetInt32())).ToList();

    static void Finish(Process game, System.Text.StringBuilder errors)
    {
        // A loaded machine slows the game's clock where frames take longer than the longest step it allows.
        Assert.True(game.WaitForExit(300_000), "the game finished its run");
        game.WaitForExit();
        lock (errors) Assert.True(game.ExitCode == 0, "the game: " + errors);
    }

    [PrivateDisplayFact(windowManager: true)]
    public void Minimised_under_a_window_manager_the_game_goes_on_and_earns()
    {
        using var dir = new TempDir();
        using var display = new PrivateDisplay(windowManager: true);
        var trace = Path.Combine(dir.Path, "trace.jsonl");
        var log = Path.Combine(dir.Path, "data", "Logs", "plinkett.log");
        var errors = new System.Text.StringBuilder();
        using var game = display.StartGame(Path.Combine(dir.Path, "data"), errors, "--seconds", "32", "--trace", $"\"{trace}\"", "--Trace:EverySeconds=0.5");
        var window = display.WaitForWindow();
        WaitForLine(log, "frame pacing:", 60);
        // The mine is running (and earning) a few seconds after the pacer starts.
        Thread.Sleep(6000);

        Assert.Equal(0, display.Run("xdotool", $"windowminimize {window}").Code);
        var minimisedAt = WaitForLine(log, "window minimised");
        Thread.Sleep(2000);
        // The window manager really took the window off the screen.
        Assert.Equal("", display.Run("xdotool", "search --onlyvisible --name ^Plinkett").Out);
        Thread.Sleep(12_000);
        Assert.Equal("", display.Run("xdotool", "search --onlyvisible --name ^Plinkett").Out);
        Assert.Equal(0, display.Run("xdotool", $"windowactivate {window}").Code);
        var shownAt = WaitForLine(log, "window shown again");
        Finish(game, errors);

        // Fourteen seconds or more away: the game clock kept pace (a frozen game moves a few seconds at most).
        Assert.True(shownAt - minimisedAt >= 12, $"game time moved {shownAt - minimisedAt:0.0} s while minimised");
        var states = Trace(trace);
        var before = states.Last(s => s.T <= minimisedAt).Money;
        var after = states.Last(s => s.T <= shownAt).Money;
        Assert.True(after > before, $"money grew while minimised ({before} -> {after})");
        Assert.True(states[^1].T >= 32 - 0.5, "the run reached its 32 game seconds");
    }

    [PrivateDisplayFact]
    public void A_stopped_game_paces_from_the_clock_when_it_goes_on_instead_of_making_up_every_frame()
    {
        using var dir = new TempDir();
        using var display = new PrivateDisplay(windowManager: false);
        var log = Path.Combine(dir.Path, "data", "Logs", "plinkett.log");
        var errors = new System.Text.StringBuilder();
        using var game = display.StartGame(Path.Combine(dir.Path, "data"), errors, "--seconds", "14");
        display.WaitForWindow();
        WaitForLine(log, "frame pacing:", 60);
        Thread.Sleep(3000);
        var stoppedAt = DateTime.UtcNow;
        Assert.Equal(0, display.Run("kill", $"-STOP {game.Id}").Code);
        Thread.Sleep(3000);
        Assert.Equal(0, display.Run("kill", $"-CONT {game.Id}").Code);
        Finish(game, errors);

        // A loaded machine may stall the start for a second too: only what came after the stop counts.
        var lines = File.ReadAllLines(log).Where(l => l.Contains("frames paced from the clock again", StringComparison.Ordinal))
            .Where(l => DateTime.Parse(l[..l.IndexOf(' ')], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal) >= stoppedAt)
            .ToList();
        var line = Assert.Single(lines);
        var pause = double.Parse(Regex.Match(line, @"pause of (\d+\.\d+) s").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(pause, 2.5, 10);
        Assert.DoesNotContain(File.ReadAllLines(log), l => l.Contains(" ERROR ", StringComparison.Ordinal));
    }
}
