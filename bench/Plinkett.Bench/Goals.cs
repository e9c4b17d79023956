using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Plinkett.Engine;
using Plinkett.Game;
using Plinkett.Game.Data;

namespace Plinkett.Bench;

/// <summary>
/// `goals [--seconds S] [--window-seconds W] [--no-window] [--verbose]`: every goal beside its figure
/// measured now and the reference measured in the same run, met or not. The headless rows run here; the
/// window rows come from `window-goals` in a child process under a virtual display. Exit 1 when a goal
/// measured here is missed.
/// </summary>
public static class Goals
{
    /// <summary>
    /// Met is null for a goal that was not measured; only false makes the command fail. A Note that
    /// is not empty is printed after the verdict, mostly to say why a goal was missed.
    /// </summary>
    sealed record Row(string Goal, string Target, string Measured, string Reference, bool? Met, string Note = "");

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Run(string[] args)
    {
        var seconds = 3600.0;
        var windowSeconds = 60.0;
        var window = true;
        var verbose = false;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds": seconds = double.Parse(args[++i], Inv); break;
                case "--window-seconds": windowSeconds = double.Parse(args[++i], Inv); break;
                case "--no-window": window = false; break;
                case "--verbose": verbose = true; break;
                default:
                    Console.Error.WriteLine($"goals: unknown option '{args[i]}'");
                    return 2;
            }
        }
        var log = verbose ? Console.Out : TextWriter.Null;
        var rows = new List<Row>();
        var started = DateTime.UtcNow;

        // First, while nothing of the game has been compiled yet: as a fresh start of the program.
        var launch = Launch(3);
        // A short run first, so that neither measured run pays for compiling the game's code alone.
        HeadlessSpeed.Measure(Math.Min(seconds, 120), offline: true, seed: 2, TextWriter.Null);
        Console.Error.WriteLine("goals: headless program, shipped settings ...");
        var shipped = HeadlessSpeed.Measure(seconds, offline: false, seed: 1, log);
        Console.Error.WriteLine("goals: headless program, network off ...");
        var off = HeadlessSpeed.Measure(seconds, offline: true, seed: 1, log);
        // Then in the other order: on this shared machine the load drifts during a run, and whichever
        // came first would carry it alone. The comparison takes both pairs together.
        Console.Error.WriteLine("goals: headless program, network off and shipped settings again ...");
        var off2 = HeadlessSpeed.Measure(seconds, offline: true, seed: 1, TextWriter.Null);
        var shipped2 = HeadlessSpeed.Measure(seconds, offline: false, seed: 1, TextWriter.Null);
        Console.Error.WriteLine("goals: references ...");
        var uncapped = UncappedHost(seconds);
        var save = Saves(300);
        var gameAlone = GameAloneBytes(120);
        var windowSim = WindowSimulation(Math.Min(seconds, 600));

        var hours = seconds / 3600;
        foreach (var r in new[] { shipped, off })
        {
            var savingShare = r.SavingWallSeconds / r.WallSeconds;
            var fast = r.Speed >= HeadlessGoal;
            rows.Add(new Row($"headless speed, {r.Network}",
                F("≥ {0:N0} game s per wall s, crew {1} held", HeadlessGoal, MineRun.Crew),
                F("{0:F0} game s/wall s ({1:F0} game s in {2:F1} s; {3:F0} over the frames at the full crew); {4}",
                    r.Speed, r.GameSeconds, r.WallSeconds, r.CrewHeld.FullSpeed, r.CrewHeld.Text),
                F("fixed-clock host, no scene: {0:F0}", uncapped),
                fast && r.CrewHeld.Held,
                (r.CrewHeld.Held ? "" : "the crew did not hold; ") +
                (fast ? "" : F("{0} saves took {1:F1} s ({2:P0} of the wall time)", r.Saves, r.SavingWallSeconds, savingShare))));
        }
        var shippedSpeed = (shipped.GameSeconds + shipped2.GameSeconds) / (shipped.WallSeconds + shipped2.WallSeconds);
        var offSpeed = (off.GameSeconds + off2.GameSeconds) / (off.WallSeconds + off2.WallSeconds);
        var asFast = shippedSpeed >= 0.9 * offSpeed;
        rows.Add(new Row("headless speed, shipped vs network off", "as fast (within 10%)",
            F("{0:F2} x the network-off speed over two runs each (shipped, off, off, shipped: {1:F0}, {2:F0}, {3:F0}, {4:F0} game s/wall s); frames between saves took {5:F1} s against {6:F1} s",
                shippedSpeed / offSpeed, shipped.Speed, off.Speed, off2.Speed, shipped2.Speed,
                shipped.QuietWallSeconds + shipped2.QuietWallSeconds, off.QuietWallSeconds + off2.QuietWallSeconds),
            "network off, same run", asFast,
            asFast ? "" : F("saves took {0:F1} s against {1:F1} s", shipped.SavingWallSeconds + shipped2.SavingWallSeconds, off.SavingWallSeconds + off2.SavingWallSeconds)));
        foreach (var r in new[] { off, shipped })
        {
            rows.Add(new Row($"mine frame at crew {MineRun.Crew}, saves included ({r.Network})", "p99 ≤ 200 µs",
                F("p50 {0:F0}, p99 {1:F0}, max {2:F0} µs; between saves p99 {3:F0}, max {4:F0}", r.P50Us, r.P99Us, r.MaxUs, r.QuietP99Us, r.QuietMaxUs),
                "-", r.P99Us <= 200,
                r.P99Us <= 200 ? "" : F("{0} saving frames ({1:P1} of frames) at p99 {2:F0} µs", r.Saves, (double)r.Saves / r.Frames, r.SavingP99Us)));
        }

        rows.Add(new Row($"mine frame at crew {MineRun.Crew} as the window simulates it (poses on)", "p99 ≤ 200 µs",
            F("p50 {0:F0}, p99 {1:F0}, max {2:F0} µs; between saves p99 {3:F0}", windowSim.P50, windowSim.P99, windowSim.Max, windowSim.QuietP99),
            "-", windowSim.P99 <= 200));
        // Judged: every thread, every frame of the hour, with the bot, the next mines and the ads.
        var noBytes = off.BytesPerFrame == 0 && shipped.BytesPerFrame == 0;
        rows.Add(new Row("steady frame allocations, headless", "0 B per frame over all threads with the bot, next mines and ads",
            F("all threads over the hour, saves included: {0:F1} B/frame (network off), {1:F1} (shipped); the main thread between saves: {2:F1} B/frame; the first mine alone without the bot: {3:F2} B/frame between saves ({4} of {5} frames allocate)",
                off.BytesPerFrame, shipped.BytesPerFrame, off.QuietMainBytesPerFrame, gameAlone.Bytes, gameAlone.Allocating, gameAlone.Frames),
            "-", noBytes));
        rows.Add(new Row("gen-0 collections in play", "none in an hour of play",
            F("{0} in {1} game minutes, {2} minutes had one (network off); {3} in {4} (shipped)", off.Gen0, off.Minutes, off.MinutesWithGen0, shipped.Gen0, shipped.Minutes),
            "-", off.Gen0 == 0 && shipped.Gen0 == 0));
        rows.Add(new Row("one save of the record", "durable and off the frame: the frame that asks for it within the frame goal (200 µs)",
            F("frames that asked for a save: p99 {0:F0} µs ({1} of them); the save call on the frame: p50 {5:F1} µs, p99 {6:F1}, max {7:F0}, {8:F0} B; " +
              "the write itself on the writer (temporary file, flush, rename, backup): p50 {2:F2} ms, p99 {3:F2}, max {4:F2}",
                off.SavingP99Us, off.Saves, save.SaveP50, save.SaveP99, save.SaveMax, save.CallP50Us, save.CallP99Us, save.CallMaxUs, save.CallBytes),
            F("durable replace of the same {0} B: p50 {1:F2} ms, p99 {2:F2}", save.Bytes, save.RefP50, save.RefP99),
            off.SavingP99Us <= 200,
            off.SavingP99Us <= 200 ? "" : F("the save call is {0:F0} µs of the frame at p99; frames between saves p99 {1:F0} µs; the saving frames by what else they did: {2}",
                save.CallP99Us, off.QuietP99Us, off.SavingKindsText)));
        rows.Add(new Row("launch", "entry scene to mine scene ≤ 1 s headless",
            F("first start {0:F2} s, then {1}", launch[0], string.Join(", ", launch.Skip(1).Select(l => l.ToString("F2", Inv) + " s"))), "-", launch.Max() <= 1.0));

        if (window) rows.AddRange(WindowRows(windowSeconds));
        else rows.Add(new Row("window rows", "-", "not measured", "-", null, "--no-window"));
        rows.Add(TelemetryRow());

        Console.WriteLine();
        Console.WriteLine(F("Goals, measured {0:yyyy-MM-dd HH:mm} UTC, game time {1:F2} h per headless run, {2} cores", started, hours, Environment.ProcessorCount));
        Console.WriteLine();
        Console.WriteLine("| goal | target | measured | reference (same run) | met |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var r in rows)
        {
            var met = r.Met switch { true => "met", false => "NOT met", null => "not measured" };
            if (r.Note.Length > 0) met += ": " + r.Note;
            Console.WriteLine($"| {r.Goal} | {r.Target} | {r.Measured} | {r.Reference} | {met} |");
        }
        Console.WriteLine();
        Console.WriteLine("Faults and bad input (quit at any moment, crash during saves, damaged record, wrong archive key, damaged");
        Console.WriteLine("balance table, hostile places, telemetry server faults, hostile input, secrets): held by ./scripts/test, not timed here.");
        return rows.Any(r => r.Met == false) ? 1 : 0;
    }

    /// <summary>Game seconds per wall second the headless program must reach.</summary>
    const double HeadlessGoal = 3000;

    /// <summary>
    /// Formats with the invariant culture, so the table has the same decimal point on every
    /// machine.
    /// </summary>
    static string F(string format, params object[] args) => string.Format(Inv, format, args);

    /// <summary>Game seconds per wall second of a host on the virtual clock with no scene: the loop's own ceiling.</summary>
    static double UncappedHost(double seconds)
    {
        using var h = new HostHarness(rethrow: false, configure: o => { o.LogToFile = false; o.EchoInfoToConsole = false; o.InMemoryPrefs = true; });
        // Ten game seconds run before the clock starts, to keep start-up out of the ceiling.
        h.RunSeconds(10);
        var start = Time.timeAsDouble;
        var wall = Stopwatch.StartNew();
        h.RunSeconds(seconds);
        // Divides the game time that really passed, read from the clock, and not the time asked
        // for, since whole frames may end a little off it.
        return (Time.timeAsDouble - start) / wall.Elapsed.TotalSeconds;
    }

    /// <summary>Wall seconds from the program's start-up to its mine scene being active, headless.</summary>
    static List<double> Launch(int times)
    {
        var list = new List<double>();
        for (var i = 0; i < times; i++)
        {
            // Each start gets an empty data folder, so none of them finds a record left by the one
            // before.
            var dir = Directory.CreateTempSubdirectory("plinkett-launch-");
            try
            {
                var options = new Plinkett.LaunchOptions { Headless = true, Seed = 1, DataDir = dir.FullName, Offline = true };
                var settings = Plinkett.Program.LoadSettings(options);
                // Reading the settings is left out of the timing. Preparing the data folder is
                // inside it, because that call is evaluated as an argument of Start.
                var wall = Stopwatch.StartNew();
                using var host = Plinkett.Program.Start(options, settings, Plinkett.Program.PrepareDataDirectory(options.DataDir), out _);
                host.RunUntil(() => SceneManager.GetActiveScene().name == "Scene_Worker", 5000, "the mine scene");
                list.Add(wall.Elapsed.TotalSeconds);
                // Comes before the host is disposed and the folder deleted, so that no record
                // write is left pending for a folder that is gone.
                PlayerRecord.Flush();
            }
            finally
            {
                // A folder that cannot be deleted is left behind and does not spoil the
                // measurement.
                try { dir.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        return list;
    }

    /// <param name="CallP50Us">The save call alone on the main thread, as a frame makes it, the writer busy beside it.</param>
    sealed record SaveFigures(int Bytes, double SaveP50, double SaveP99, double SaveMax, double RefP50, double RefP99,
        double CallP50Us, double CallP99Us, double CallMaxUs, double CallBytes);

    /// <summary>The record's save, timed one by one, beside a durable replace of the same bytes written the plain way.</summary>
    static SaveFigures Saves(int count)
    {
        using var harness = new HostHarness(rethrow: false, configure: o => { o.LogToFile = false; o.EchoInfoToConsole = false; });
        ArchiveKey.Use("Bench#K1");
        var go = new GameObject("Data");
        var dm = go.AddComponent<DataManager>();
        go.AddComponent<AccountConfig>().OnLoadedConverter();
        dm.AddData("Account.Country", "NZ", "");
        var path = DataManager.SavePath(AccountConfig.FileName);
        // This first save creates the file whose bytes are read next. Those bytes are the payload
        // of each reference write, so the reference keeps one size while the record's money
        // changes.
        dm.SaveDataItem("Account", AccountConfig.FileName);
        var bytes = File.ReadAllBytes(path);
        var refPath = Path.Combine(harness.DataDirectory, "reference.dat");
        var save = new double[count];
        var reference = new double[count];
        // Save and reference take turns within one loop, so a change in the disk's load during the
        // run falls on both alike.
        for (var i = 0; i < count; i++)
        {
            // A new amount each round means the record being saved always differs from the one on
            // disk.
            dm.AddData("Account.Money", StoredNumber.Format(i), "");
            var t0 = Stopwatch.GetTimestamp();
            dm.SaveDataItem("Account", AccountConfig.FileName);
            save[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = Stopwatch.GetTimestamp();
            DurableReplace.Write(refPath, bytes);
            reference[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        // Sorting also makes the last element the maximum, which is how the figures below read it.
        Array.Sort(save);
        Array.Sort(reference);

        // The call a frame makes: the record handed to the writer, which writes beside it.
        var calls = new double[count * 4];
        long callBytes = 0;
        for (var i = 0; i < calls.Length; i++)
        {
            // The change to the record is made before the readings start, so only the call to Save
            // is timed and charged with bytes.
            PlayerRecord.Set(PlayerRecord.Money, i);
            var b = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            PlayerRecord.Save();
            calls[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            // Counts this thread's allocations only; what the writer allocates on its own thread
            // is not in the figure.
            callBytes += GC.GetAllocatedBytesForCurrentThread() - b;
            // Sleeps 1 ms after every fourth call and merely yields after the others, so saves
            // arrive both in quick succession and after a pause. With a count of 300 there are
            // 1200 calls.
            Thread.Sleep(i % 4 == 0 ? 1 : 0);
        }
        PlayerRecord.Flush();
        Array.Sort(calls);
        return new SaveFigures(bytes.Length, HeadlessSpeed.Pct(save, 0.5), HeadlessSpeed.Pct(save, 0.99), save[^1],
            HeadlessSpeed.Pct(reference, 0.5), HeadlessSpeed.Pct(reference, 0.99),
            HeadlessSpeed.Pct(calls, 0.5), HeadlessSpeed.Pct(calls, 0.99), calls[^1], (double)callBytes / calls.Length);
    }

    sealed record AllocFigures(double Bytes, int Allocating, int Frames);

    /// <summary>Main-thread bytes of the frames that did not save, in the first mine without the bot (the game's own frames).</summary>
    static AllocFigures GameAloneBytes(double seconds)
    {
        using var run = new MineRun(seed: 1, nothingDrawn: true, autoplay: false);
        // Ten game seconds pass unmeasured, so that the start of the mine is not counted as steady
        // play.
        run.Harness.RunSeconds(10);
        // Turns game time into frames: 120 s at a step of 0.02 s is 6000.
        var n = (int)(seconds / run.Host.Options.VirtualFrameStep);
        long bytes = 0;
        int quiet = 0, allocating = 0;
        for (var i = 0; i < n; i++)
        {
            var mark = SaveMark.Now;
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            run.Host.RunFrame();
            var db = GC.GetAllocatedBytesForCurrentThread() - b0;
            // A frame during which a save was made is left out of all three figures, so Frames in
            // the result is the number of quiet frames and not n.
            if (SaveMark.Now.SavedSince(mark)) continue;
            quiet++;
            bytes += db;
            if (db > 0) allocating++;
        }
        // NaN marks a run in which each frame saved, so that it cannot pass for a measured zero.
        return new AllocFigures(quiet == 0 ? double.NaN : (double)bytes / quiet, allocating, quiet);
    }

    sealed record FrameFigures(double P50, double P99, double Max, double QuietP99);

    /// <summary>The autoplayed mine at crew 20 with every pose applied, as under a window, timed frame by frame.</summary>
    static FrameFigures WindowSimulation(double seconds)
    {
        using var run = new MineRun(seed: 1);
        run.Harness.RunSeconds(10);
        var n = (int)(seconds / run.Host.Options.VirtualFrameStep);
        // Sized up front, like the list below it, so that storing a time does not allocate in the
        // middle of the run.
        var all = new double[n];
        var quiet = new List<double>(n);
        for (var i = 0; i < n; i++)
        {
            var mark = SaveMark.Now;
            var t0 = Stopwatch.GetTimestamp();
            run.Host.RunFrame();
            all[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            if (!SaveMark.Now.SavedSince(mark)) quiet.Add(all[i]);
        }
        // Sorting waits until the loop is over, because the loop reads all[i] by frame number when
        // it copies the quiet frames.
        Array.Sort(all);
        var q = quiet.ToArray();
        Array.Sort(q);
        return new FrameFigures(HeadlessSpeed.Pct(all, 0.5), HeadlessSpeed.Pct(all, 0.99), all[^1], HeadlessSpeed.Pct(q, 0.99));
    }

    /// <summary>The window rows from `window-goals` in a child process on a virtual display; a missing or failing one says why.</summary>
    static IEnumerable<Row> WindowRows(double seconds)
    {
        Console.Error.WriteLine("goals: window rows (child process under xvfb-run) ...");
        var self = typeof(Program).Assembly.Location;
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "dotnet", self, "window-goals", "--seconds", seconds.ToString(Inv), "--pacing-seconds", WindowGoals.PacingGoalSeconds.ToString(Inv) }) psi.ArgumentList.Add(a);
        var rows = new List<Row>();
        string reason;
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardInput.Close();
            var errTask = p.StandardError.ReadToEndAsync();
            var outTask = p.StandardOutput.ReadToEndAsync();
            var limit = TimeSpan.FromSeconds(seconds * 3 + WindowGoals.PacingGoalSeconds + 300);
            if (!p.WaitForExit(limit))
            {
                p.Kill(entireProcessTree: true);
                return [new Row("window rows", "-", "not measured", "-", null, $"window-goals ran past {limit.TotalSeconds:F0} s and was stopped")];
            }
            foreach (var line in outTask.Result.Split('\n'))
            {
                var t = line.Trim();
                if (!t.StartsWith('{')) continue;
                try
                {
                    using var doc = JsonDocument.Parse(t);
                    var e = doc.RootElement;
                    bool? met = e.TryGetProperty("met", out var m) && m.ValueKind is JsonValueKind.True or JsonValueKind.False ? m.GetBoolean() : null;
                    rows.Add(new Row(Text(e, "goal"), Text(e, "target"), Text(e, "measured"), Text(e, "reference"), met));
                }
                catch (JsonException) { }
            }
            if (rows.Count > 0 && p.ExitCode is 0 or 1) return rows;
            var err = errTask.Result.Trim().Split('\n').LastOrDefault(l => l.Trim().Length > 0)?.Trim() ?? "";
            reason = $"window-goals exited {p.ExitCode} with {rows.Count} rows" + (err.Length > 0 ? ": " + err : "");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            reason = "xvfb-run could not be started: " + e.Message;
        }
        rows.Add(new Row("window rows (pacing, window CPU, window frame, window allocations)", "-", "not measured", "-", null, reason));
        return rows;
    }

    /// <summary>
    /// A missing property or a JSON null string gives a dash, a string its value, and anything else
    /// its raw JSON, so the number 12.5 is shown as 12.5.
    /// </summary>
    static string Text(JsonElement e, string name) =>
        !e.TryGetProperty(name, out var v) ? "-" : v.ValueKind == JsonValueKind.String ? v.GetString() ?? "-" : v.GetRawText();

    static Row TelemetryRow()
    {
        // The repository is searched only to choose the wording of the note; the row has no
        // verdict either way.
        var root = FindRepoRoot();
        var load = root == null ? null : Path.Combine(root, "bench", "CollectorLoad");
        var note = load != null && Directory.Exists(load)
            ? "measured elsewhere: the collector's own load run (bench/CollectorLoad, with a ClickHouse server), not run by this command"
            : "measured elsewhere: the collector's own load test";
        return new Row("telemetry intake", "≥ 5,000 posts/s, 50 clients and one slow one, 0 lost, 0 duplicate",
            "not measured here", "-", null, note);
    }

    static string? FindRepoRoot()
    {
        // Climbs from the folder of the binaries to the root of the drive. The .git entry is
        // accepted as a file too, because in a git worktree it is a file and not a folder.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, ".git")) || File.Exists(Path.Combine(d.FullName, ".git"))) return d.FullName;
        return null;
    }
}
