using System.Diagnostics;
using System.Globalization;
using Plinkett.Engine;
using Plinkett.Game;
using Plinkett.Game.Content;
using Plinkett.Game.Data;
using Plinkett.Game.Mining;

namespace Plinkett.Bench;

/// <summary>
/// `headless-speed [--seconds S] [--network shipped|off|both] [--seed N] [--sample]`: the real program's headless run
/// with `--autoplay` (the bot takes the next mine when one is cleared, so the mine keeps working), its
/// shipped settings, the crew raised to 20, on the virtual clock as fast as it goes. Prints per game
/// minute and for the whole run: game seconds per wall second, frame p50/p99/max (saving frames
/// included), and bytes allocated per frame over all threads; with `--sample`, the types those bytes went to.
/// </summary>
public static class HeadlessSpeed
{
    /// <param name="BytesPerFrame">All threads, all frames.</param>
    /// <param name="QuietMainBytesPerFrame">The main thread in the frames that did not save.</param>
    /// <param name="SavingWallSeconds">Wall time spent in the frames that saved.</param>
    public sealed record Result(string Network, double GameSeconds, double WallSeconds, int Frames, int Miners,
        double P50Us, double P99Us, double MaxUs, double QuietP99Us, double QuietMaxUs, double SavingP99Us,
        double BytesPerFrame, double QuietMainBytesPerFrame, int Gen0, int Saves, double SavingWallSeconds,
        int MinesCleared, long MoneyGained, double QuietWallSeconds, int MinutesWithGen0, int Minutes,
        IReadOnlyList<SavingKind> SavingKinds, Crew CrewHeld)
    {
        public double Speed => GameSeconds / WallSeconds;

        /// <summary>The saving frames by what else the frame did, e.g. "turnover 31 at p99 1200 µs".</summary>
        public string SavingKindsText => KindsText(SavingKinds);
    }

    public sealed record SavingKind(string Name, int Frames, double P99Us);

    /// <summary>
    /// How the crew of <see cref="MineRun.Crew"/> held over the run, read at every frame. A new mine starts
    /// its crew from nothing and the rules add one miner every <see cref="MineScene.MinerInterval"/> s, so
    /// below the crew is allowed only for <see cref="RegrowSeconds"/> after a mine is entered.
    /// </summary>
    /// <param name="ShortFrames">Frames below the crew outside that regrowth: the load was not the goal's.</param>
    /// <param name="FullSpeed">Game seconds per wall second over the frames at the full crew alone.</param>
    public sealed record Crew(int FullFrames, int RegrowFrames, int ShortFrames, double MeanCrew, int Lowest, double FullSpeed)
    {
        public bool Held => ShortFrames == 0 && FullFrames > 0;

        public string Text => string.Format(CultureInfo.InvariantCulture,
            "crew {0} in {1:P1} of frames (mean {2:F2}); {3} frames regrowing after a new mine; {4} frames short outside that{5}",
            MineRun.Crew, (double)FullFrames / Math.Max(1, FullFrames + RegrowFrames + ShortFrames), MeanCrew, RegrowFrames, ShortFrames,
            ShortFrames > 0 ? string.Format(CultureInfo.InvariantCulture, " (lowest {0})", Lowest) : "");
    }

    /// <summary>Game seconds a new mine may take to regrow its crew: the rules' pace and a margin of a few miners.</summary>
    public static double RegrowSeconds => (MineRun.Crew + 3) * MineScene.MinerInterval;

    // What a frame did beside its save, told by the record's keys it changed; the first that changed names it.
    internal static readonly (string Name, string[] Keys)[] Kinds =
    [
        ("next mine", [PlayerRecord.SceneNow]),
        ("deposit turnover", [PlayerRecord.MineNumber]),
        ("purchase", [PlayerRecord.PropLevel00, PlayerRecord.PropLevel01, PlayerRecord.PropLevel02]),
        ("level-up", [PlayerRecord.Level, PlayerRecord.LevelUpReward]),
        ("target cleared", [PlayerRecord.MineralNumber]),
        ("credit", [PlayerRecord.Money]),
    ];

    /// <summary>The texts of the keys that tell the kinds: a write replaces the text, so a change of reference is a write.</summary>
    internal static void ReadKinds(string?[] into)
    {
        var i = 0;
        foreach (var (_, keys) in Kinds)
            foreach (var key in keys) into[i++] = PlayerRecord.Node(key)?.mValue;
    }

    /// <summary>The saving frames' count and p99 by kind.</summary>
    internal static List<SavingKind> KindsOf(double[] us, bool[] saved, int[] kind)
    {
        var kinds = new List<SavingKind>();
        for (var k = 0; k <= Kinds.Length; k++)
        {
            var of = Enumerable.Range(0, us.Length).Where(i => saved[i] && kind[i] == k).Select(i => us[i]).Order().ToArray();
            if (of.Length > 0) kinds.Add(new SavingKind(k < Kinds.Length ? Kinds[k].Name : "other", of.Length, Pct(of, 0.99)));
        }
        return kinds;
    }

    internal static string KindsText(IEnumerable<SavingKind> kinds) => string.Join(", ", kinds.Select(k =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1} at p99 {2:F0} µs", k.Name, k.Frames, k.P99Us)));

    internal static int KindOf(string?[] before, string?[] after)
    {
        var i = 0;
        for (var k = 0; k < Kinds.Length; k++)
        {
            var changed = false;
            foreach (var _ in Kinds[k].Keys)
            {
                changed |= !ReferenceEquals(before[i], after[i]);
                i++;
            }
            if (changed) return k;
        }
        return Kinds.Length;
    }

    public static int Run(string[] args)
    {
        var seconds = 3600.0;
        var network = "both";
        var seed = 1;
        var sample = false;
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--sample": sample = true; break;
                case "--seconds": seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--network": network = args[++i]; break;
                case "--seed": seed = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    // The old form: a bare number of seconds.
                    seconds = double.Parse(args[i], CultureInfo.InvariantCulture);
                    break;
            }
        }
        var results = new List<Result>();
        using var sampler = sample ? new AllocationSampler() : null;
        if (network is "shipped" or "both") results.Add(Measure(seconds, offline: false, seed, Console.Out, sampler));
        if (network is "off" or "both") results.Add(Measure(seconds, offline: true, seed, Console.Out, sampler));
        if (sampler != null) Console.WriteLine("  allocation samples over the measured frames, all runs:\n" + sampler.Report());
        return results.All(r => r.CrewHeld.Held) ? 0 : 1;
    }

    /// <summary>The real program's own start-up with the bot, into its mine, the crew raised to <see cref="MineRun.Crew"/>.</summary>
    internal static GameHost StartAtCrew(int seed, string dataDir, bool offline)
    {
        var options = new LaunchOptions { Headless = true, Autoplay = true, Seed = seed, DataDir = dataDir, Offline = offline };
        var settings = Plinkett.Program.LoadSettings(options);
        var host = Plinkett.Program.Start(options, settings, Plinkett.Program.PrepareDataDirectory(options.DataDir), out _);
        try
        {
            host.RunUntil(() => SceneManager.GetActiveScene().name == "Scene_Worker" && WorkerManager.mInstance != null, 5000, "the mine");
            PlayerRecord.Set(PlayerRecord.PropLevel02, MineRun.Crew - 1);
            WorkerManager.mInstance!.UpdateWorker();
            host.RunUntil(() => WorkerManager.mInstance is { } wm && wm.mWorkerList.Count >= MineRun.Crew, 20_000, "a crew of " + MineRun.Crew);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>One run; <paramref name="log"/> gets a line per game minute and a summary.</summary>
    public static Result Measure(double seconds, bool offline, int seed, TextWriter log, AllocationSampler? sampler = null)
    {
        var inv = CultureInfo.InvariantCulture;
        var name = offline ? "network off" : "shipped settings";
        var dir = Directory.CreateTempSubdirectory("plinkett-speed-");
        try
        {
            using var host = StartAtCrew(seed, dir.FullName, offline);

            var frames = (int)Math.Ceiling(seconds / host.Options.VirtualFrameStep) + 64;
            var us = new double[frames];
            var saved = new bool[frames];
            var kind = new int[frames];
            var kindKeys = Kinds.Sum(k => k.Keys.Length);
            var kindBefore = new string?[kindKeys];
            var kindAfter = new string?[kindKeys];
            ReadKinds(kindBefore);
            long quietMainBytes = 0;
            var minuteStart = 0;
            var gen0 = GC.CollectionCount(0);
            var scene0 = PlayerRecord.Int(PlayerRecord.SceneNow);
            var money0 = Money();
            var minMiners = int.MaxValue;
            int fullFrames = 0, regrowFrames = 0, shortFrames = 0, lowest = int.MaxValue;
            long crewSum = 0;
            double fullGame = 0, fullWall = 0;
            var lastScene = scene0;
            var enteredAt = Time.timeAsDouble;
            long bytesAll = 0;
            var n = 0;
            var start = Time.timeAsDouble;
            var nextMinute = start + 60;
            sampler?.Start();
            var wall = Stopwatch.StartNew();
            var minuteWall = wall.Elapsed.TotalSeconds;
            var minuteBytes = GC.GetTotalAllocatedBytes(true);
            var minuteSaves = 0;
            var minuteGen0 = GC.CollectionCount(0);
            int minutes = 0, minutesWithGen0 = 0;
            log.WriteLine($"headless speed, {name}, crew {MineRun.Crew}, {seconds.ToString("F0", inv)} game s, seed {seed}");
            while (n < frames && Time.timeAsDouble - start < seconds - 1e-9 && !host.QuitRequested)
            {
                var mark = SaveMark.Now;
                var mainBytes = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                var game0 = Time.timeAsDouble;
                host.RunFrame();
                us[n] = (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency;
                saved[n] = SaveMark.Now.SavedSince(mark);
                // The crew at every frame: a new mine (or the mine reloaded) starts it over.
                var sceneNow = PlayerRecord.Int(PlayerRecord.SceneNow);
                var crewNow = WorkerManager.mInstance?.mWorkerList.Count ?? 0;
                if (sceneNow != lastScene || WorkerManager.mInstance == null)
                {
                    lastScene = sceneNow;
                    enteredAt = Time.timeAsDouble;
                }
                crewSum += crewNow;
                if (crewNow >= MineRun.Crew)
                {
                    fullFrames++;
                    fullGame += Time.timeAsDouble - game0;
                    fullWall += us[n] / 1e6;
                }
                else if (Time.timeAsDouble - enteredAt <= RegrowSeconds)
                {
                    regrowFrames++;
                }
                else
                {
                    shortFrames++;
                    lowest = Math.Min(lowest, crewNow);
                }
                // One read a frame: what this frame left is what the next one starts from.
                ReadKinds(kindAfter);
                if (saved[n]) kind[n] = KindOf(kindBefore, kindAfter);
                (kindBefore, kindAfter) = (kindAfter, kindBefore);
                if (saved[n]) minuteSaves++;
                else quietMainBytes += GC.GetAllocatedBytesForCurrentThread() - mainBytes;
                n++;
                if (Time.timeAsDouble < nextMinute && Time.timeAsDouble - start < seconds - 1e-9) continue;

                // A game minute is over: the precise count of all threads is dear, so it is read here only.
                var bytes = GC.GetTotalAllocatedBytes(true);
                var w = wall.Elapsed.TotalSeconds;
                var span = us.AsSpan(minuteStart, n - minuteStart).ToArray();
                Array.Sort(span);
                var miners = WorkerManager.mInstance?.mWorkerList.Count ?? 0;
                if (SceneManager.GetActiveScene().name == "Scene_Worker") minMiners = Math.Min(minMiners, miners);
                bytesAll += bytes - minuteBytes;
                log.WriteLine(string.Format(inv,
                    "  minute {0,3}: {1,6:F0} game s/wall s, frame µs p50 {2,6:F1} p99 {3,7:F1} max {4,8:F1}, {5,7:F1} B/frame, {6} saves, gen0 {10}, crew {7}, mine {8}, money {9}",
                    (int)Math.Round((Time.timeAsDouble - start) / 60), (Time.timeAsDouble - (nextMinute - 60)) / (w - minuteWall),
                    Pct(span, 0.5), Pct(span, 0.99), span[^1], (double)(bytes - minuteBytes) / span.Length, minuteSaves, miners,
                    PlayerRecord.Int(PlayerRecord.SceneNow), Money(), GC.CollectionCount(0) - minuteGen0));
                minuteStart = n;
                minuteWall = w;
                minuteBytes = GC.GetTotalAllocatedBytes(true);
                minuteSaves = 0;
                minutes++;
                if (GC.CollectionCount(0) != minuteGen0) minutesWithGen0++;
                minuteGen0 = GC.CollectionCount(0);
                nextMinute += 60;
            }
            wall.Stop();
            sampler?.Stop();
            var game = Time.timeAsDouble - start;
            var cleared = PlayerRecord.Int(PlayerRecord.SceneNow) - scene0;
            var all = us.AsSpan(0, n).ToArray();
            var quiet = Enumerable.Range(0, n).Where(i => !saved[i]).Select(i => us[i]).ToArray();
            var saving = Enumerable.Range(0, n).Where(i => saved[i]).Select(i => us[i]).ToArray();
            Array.Sort(all);
            Array.Sort(quiet);
            Array.Sort(saving);
            var kinds = KindsOf(us.AsSpan(0, n).ToArray(), saved, kind);
            var result = new Result(name, game, wall.Elapsed.TotalSeconds, n, minMiners == int.MaxValue ? 0 : minMiners,
                Pct(all, 0.5), Pct(all, 0.99), all[^1], Pct(quiet, 0.99), quiet.Length > 0 ? quiet[^1] : double.NaN, Pct(saving, 0.99),
                (double)bytesAll / n, quiet.Length == 0 ? double.NaN : (double)quietMainBytes / quiet.Length,
                GC.CollectionCount(0) - gen0, saving.Length, saving.Sum() / 1e6, cleared, Money() - money0,
                quiet.Sum() / 1e6, minutesWithGen0, minutes, kinds,
                new Crew(fullFrames, regrowFrames, shortFrames, n == 0 ? 0 : (double)crewSum / n, lowest == int.MaxValue ? MineRun.Crew : lowest, fullWall > 0 ? fullGame / fullWall : double.NaN));
            log.WriteLine(string.Format(inv,
                "  {0}: {1:F0} game s per wall s ({2:F1} game s in {3:F2} wall s, {4} frames); frame µs p50 {5:F1}, p99 {6:F1}, max {7:F1}; " +
                "{8} frames saved ({9:F2} s of the wall time, p99 {10:F0} µs); between saves p99 {11:F1}, max {12:F1}; " +
                "{13:F1} B per frame over all threads, {14:F2} B per frame on the main thread between saves; gen0 {15} ({19} of {20} minutes had one); " +
                "lowest crew {16}; {17} mines cleared; money +{18}; saving frames by what else they did: {21}; {22}; at the full crew {23:F0} game s per wall s",
                name, result.Speed, game, result.WallSeconds, n, result.P50Us, result.P99Us, result.MaxUs,
                result.Saves, result.SavingWallSeconds, result.SavingP99Us, result.QuietP99Us, result.QuietMaxUs,
                result.BytesPerFrame, result.QuietMainBytesPerFrame, result.Gen0, result.Miners, cleared, result.MoneyGained,
                result.MinutesWithGen0, result.Minutes, result.SavingKindsText, result.CrewHeld.Text, result.CrewHeld.FullSpeed));
            // The writer finishes before the folder goes.
            PlayerRecord.Flush();
            return result;
        }
        finally
        {
            try { dir.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static long Money() => long.TryParse(DataManager.mInstance?.getDataItemDeep("Account.Money")?.mValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) ? m : 0;

    /// <summary>The p-quantile of sorted values by the nearest rank (the benches' one definition of p50 and p99).</summary>
    internal static double Pct(ReadOnlySpan<double> sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
