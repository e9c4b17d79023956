using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Plinkett.Engine.Raylib;

namespace Plinkett.Bench;

/// <summary>
/// `window-goals [--seconds N]`: the window's goals, each measured in its own scene under its own
/// load for N seconds of wall time (30 by default): the mine at a crew of 20 uncapped for the frame
/// time, the mine with the game's pacer on the real clock for pacing, CPU and allocations, and the
/// minimal reference window in a process of its own beside it. Prints one JSON object per line:
/// goal, target, measured, reference, met. Details of each run go to standard error.
/// </summary>
public static class WindowGoals
{
    public static int Run(string[] args)
    {
        var seconds = 30.0;
        for (var i = 1; i < args.Length - 1; i++)
            if (args[i] == "--seconds" && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s > 0) seconds = s;
        if (!RaylibBackend.DisplayAvailable())
        {
            Console.Error.WriteLine(RaylibBackend.NoDisplayMessage);
            return 1;
        }
        var inv = CultureInfo.InvariantCulture;

        var frame = WindowFrame.Measure(0, "mine", seconds: seconds);
        Console.Error.WriteLine(frame.Line);
        var pacing = FramePacing.MeasureMine(seconds);
        Console.Error.WriteLine(FramePacing.Describe(pacing));
        var reference = RunReference(seconds);
        Console.Error.WriteLine("  reference window: " + reference.ToJsonString());

        var refCpu = reference["cpu"]?.GetValue<double>() ?? double.NaN;
        var refDraw = reference["drawMedianMs"]?.GetValue<double>() ?? double.NaN;
        var refDrawP99 = reference["drawP99Ms"]?.GetValue<double>() ?? double.NaN;
        var refP99 = reference["offGridP99Ms"]?.GetValue<double>() ?? double.NaN;
        var refMax = reference["offGridMaxMs"]?.GetValue<double>() ?? double.NaN;
        var ratio = pacing.CpuShare / refCpu;
        var scene = $"{frame.Scene}, 540x960, {frame.Frames} frames";

        Goal("window frame median", "<= 5 ms", string.Format(inv, "{0:0.00} ms ({1})", frame.Median, scene),
            string.Format(inv, "minimal window draws in {0:0.00} ms", refDraw), frame.Median <= 5);
        Goal("window frame p99", "<= 10 ms", string.Format(inv, "{0:0.00} ms, max {1:0.00} ms ({2})", frame.P99, frame.Max, scene),
            string.Format(inv, "minimal window p99 {0:0.00} ms", refDrawP99), frame.P99 <= 10);
        Goal("pacing p99", "<= 0.1 ms off the 20 ms grid", string.Format(inv, "{0:0.000} ms ({1}, {2} frames in {3:0} s, {4} over 20 ms)", pacing.P99, pacing.Name, pacing.Frames, pacing.Seconds, pacing.Overruns),
            string.Format(inv, "minimal window with the same pacer {0:0.000} ms", refP99), pacing.P99 <= 0.1);
        Goal("pacing max", "<= 1 ms off the 20 ms grid", string.Format(inv, "{0:0.000} ms ({1}, {2:0} s)", pacing.Max, pacing.Name, pacing.Seconds),
            string.Format(inv, "minimal window with the same pacer {0:0.000} ms", refMax), pacing.Max <= 1);
        Goal("window CPU vs reference", "<= 2x the minimal window", string.Format(inv, "{0:0.00}x: {1:0}% of a core, all threads ({2})", ratio, pacing.CpuShare * 100, pacing.Name),
            string.Format(inv, "minimal window, same pacer: {0:0}% of a core", refCpu * 100), ratio <= 2);
        Goal("window bytes per frame", "0 B per frame between saves, all threads", string.Format(inv, "{0:0.0} B per frame between saves, {1:0.0} B per frame in all (uncapped run); {2:0.0} B per frame paced",
                frame.BytesBetweenSaves, frame.BytesPerFrame, pacing.BytesPerFrame),
            "well-kept engines: 0", frame.BytesBetweenSaves == 0);
        return 0;
    }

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
