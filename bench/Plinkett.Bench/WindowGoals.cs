using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Plinkett.Engine.Raylib;

namespace Plinkett.Bench;

/// <summary>
/// `window-goals [--seconds N] [--pacing-seconds P]`: the window's goals, each measured in its own scene under its own
/// load for N seconds of wall time (30 by default): the mine at a crew of 20 uncapped for the frame
/// time, the mine with the game's pacer on the real clock for P seconds (the pacing goal's own ten minutes by default)
/// for pacing, CPU and allocations, and the
/// minimal reference window in a process of its own beside it. Prints one JSON object per line:
/// goal, target, measured, reference, met. Details of each run go to standard error.
/// </summary>
public static class WindowGoals
{
    public static int Run(string[] args)
    {
        var seconds = 30.0;
        var pacingSeconds = PacingGoalSeconds;
        for (var i = 1; i < args.Length - 1; i++)
        {
            if (args[i] == "--seconds" && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
            if (args[i] == "--pacing-seconds" && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var p) && p > 0) pacingSeconds = p;
        }
        if (!RaylibBackend.DisplayAvailable())
        {
            Console.Error.WriteLine(RaylibBackend.NoDisplayMessage);
            return 1;
        }
        var inv = CultureInfo.InvariantCulture;

        var frame = WindowFrame.Measure(0, "mine", seconds: seconds);
        Console.Error.WriteLine(frame.Line);
        var pacing = FramePacing.MeasureMine(pacingSeconds);
        Console.Error.WriteLine(FramePacing.Describe(pacing));
        var reference = RunReference(seconds);
        Console.Error.WriteLine("  reference window: " + reference.ToJsonString());

        var refCpu = reference["cpu"]?.GetValue<double>() ?? double.NaN;
        var refDraw = reference["drawMedianMs"]?.GetValue<double>() ?? double.NaN;
        var refDrawP99 = reference["drawP99Ms"]?.GetValue<double>() ?? double.NaN;
        var refP99 = reference["offGridP99Ms"]?.GetValue<double>() ?? double.NaN;
        var refMax = reference["offGridMaxMs"]?.GetValue<double>() ?? double.NaN;
        var ratio = pacing.CpuShare / refCpu;
        var refMain = reference["cpuMain"]?.GetValue<double>() ?? double.NaN;
        var refRaster = reference["cpuRaster"]?.GetValue<double>() ?? double.NaN;
        var refOther = reference["cpuOther"]?.GetValue<double>() ?? double.NaN;
        var t = pacing.Threads;
        var scene = string.Format(inv, "{0}, the bot playing, 540x960, {1} frames; crew {2} in {3:P0} of them, {4} new mines entered, {5} frames short outside the regrowth",
            frame.Scene, frame.Frames, MineRun.Crew, frame.CrewShare, frame.MinesEntered, frame.ShortFrames);
        // Judged over the frames with the full crew; the crew must hold outside the regrowth the rules allow after a new mine.
        var crewHeld = frame.ShortFrames == 0 && frame.CrewShare > 0;

        Goal("window frame median", "<= 1.5x the minimal window's, crew 20", string.Format(inv, "{0:0.00} ms at the full crew, {1:0.00}x; {2:0.00} ms over all frames ({3})", frame.FullMedian, frame.FullMedian / refDraw, frame.Median, scene),
            string.Format(inv, "minimal window draws in {0:0.00} ms", refDraw), frame.FullMedian <= 1.5 * refDraw && crewHeld);
        Goal("window frame p99", "<= 10 ms, crew 20", string.Format(inv, "{0:0.00} ms at the full crew; {1:0.00} ms over all frames, max {2:0.00} ms ({3})", frame.FullP99, frame.P99, frame.Max, scene),
            string.Format(inv, "minimal window p99 {0:0.00} ms", refDrawP99), frame.FullP99 <= 10 && crewHeld);
        Goal("pacing p99", "<= 0.1 ms off the 20 ms grid", string.Format(inv, "{0:0.000} ms ({1}, {2} frames in {3:0} s, {4} over 20 ms)", pacing.P99, pacing.Name, pacing.Frames, pacing.Seconds, pacing.Overruns),
            string.Format(inv, "minimal window with the same pacer {0:0.000} ms", refP99), pacing.P99 <= 0.1);
        // The goal is a maximum over ten minutes: a shorter measure cannot show it.
        var longEnough = pacing.Seconds >= PacingGoalSeconds - 1;
        Goal("pacing max", "<= 1 ms off the 20 ms grid over 10 minutes", string.Format(inv, "{0:0.000} ms ({1}, {2:0} s{3})", pacing.Max, pacing.Name, pacing.Seconds,
                longEnough ? "" : ": shorter than the goal's ten minutes, not judged"),
            string.Format(inv, "minimal window with the same pacer {0:0.000} ms", refMax), pacing.Max <= 1 && longEnough);
        Goal("window CPU vs reference", "<= 1.5x the minimal window over all threads; main and rasteriser threads reported apart",
            string.Format(inv, "{0:0.00}x over all threads: {1:0}% of a core ({2}, lowest crew {3}); main thread {4:0}% ({5:0.00}x), rasteriser threads {6:0}% ({7:0.00}x), others {8:0}% ({9:0.00}x); {10}",
                ratio, pacing.CpuShare * 100, pacing.Name, pacing.LowestCrew, t.Main * 100, t.Main / refMain, t.Rasteriser * 100, t.Rasteriser / refRaster, t.Other * 100, t.Other / refOther, CpuWork.Source),
            string.Format(inv, "minimal window, same pacer: {0:0}% of a core; main {1:0}%, rasteriser {2:0}%, others {3:0}%", refCpu * 100, refMain * 100, refRaster * 100, refOther * 100),
            ratio <= 1.5);
        // Judged over every frame and thread, drawing, saves, the bot, its next mines and the ads included.
        Goal("window bytes per frame", "0 B per frame over all threads with the bot, next mines and ads, drawing included", string.Format(inv, "{0:0.0} B per frame in all (uncapped run, the bot playing, {1} new mines), {2:0.0} B per frame between saves; {3:0.0} B per frame paced",
                frame.BytesPerFrame, frame.MinesEntered, frame.BytesBetweenSaves, pacing.BytesPerFrame),
            "well-kept engines: 0", frame.BytesPerFrame == 0 && pacing.BytesPerFrame == 0);
        return 0;
    }

    /// <summary>The pacing goal's own length: its maximum is over ten minutes of the mine.</summary>
    public const double PacingGoalSeconds = 600;

    static void Goal(string goal, string target, string measured, string reference, bool met)
    {
        var o = new JsonObject { ["goal"] = goal, ["target"] = target, ["measured"] = measured, ["reference"] = reference, ["met"] = met };
        Console.WriteLine(o.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
    }

    /// <summary>The minimal window in a process of its own, so that its CPU is only its own.</summary>
    static JsonObject RunReference(double seconds)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Run through the host when this is a framework-dependent program started as `dotnet Plinkett.Bench.dll`.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(WindowGoals).Assembly.Location);
        start.ArgumentList.Add("reference-window");
        start.ArgumentList.Add(seconds.ToString(CultureInfo.InvariantCulture));
        using var p = Process.Start(start) ?? throw new InvalidOperationException("the reference window did not start");
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault(l => l.StartsWith('{'));
        if (p.ExitCode != 0 || line == null) throw new InvalidOperationException($"the reference window failed (exit {p.ExitCode})");
        return JsonNode.Parse(line)!.AsObject();
    }
}
