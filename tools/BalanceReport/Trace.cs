using System.Text.Json;

namespace Plinkett.BalanceReport;

/// <summary>One line of a pacing trace: the run's state, and the event that wrote it, if any.</summary>
public sealed record TracePoint(
    double Time, int Money, int Experience, int Level, int Mine, int Deposit, int Crew,
    int Dig, int Walk, int CrewLevel, long Trips, string? Event = null, string? Upgrade = null)
{
    /// <summary>The level of upgrade 0 (dig), 1 (walk) or 2 (crew).</summary>
    public int UpgradeLevel(int upgrade) => upgrade switch { 0 => Dig, 1 => Walk, _ => CrewLevel };
}

/// <summary>A whole trace: its header and its lines in order.</summary>
public sealed class RunTrace
{
    public required int Version { get; init; }
    public required double Every { get; init; }
    public int? Seed { get; init; }
    public string? Autoplay { get; init; }
    public required IReadOnlyList<TracePoint> Points { get; init; }

    /// <summary>When each launch of the program began, in seconds of play (one launch: just 0).</summary>
    public IReadOnlyList<double> Launches { get; init; } = [0];

    /// <summary>Launches a day when the run was played as sessions; 0 for one long run.</summary>
    public int PerDay { get; init; }

    /// <summary>The day (from 1) a moment of play fell on; one long run is all day 1.</summary>
    public int DayAt(double time)
    {
        if (PerDay <= 0) return 1;
        var k = 0;
        while (k + 1 < Launches.Count && Launches[k + 1] <= time) k++;
        return k / PerDay + 1;
    }

    /// <summary>Days played.</summary>
    public int Days => PerDay <= 0 ? 1 : (Launches.Count + PerDay - 1) / PerDay;

    /// <summary>The lines written on the clock (no event).</summary>
    public IEnumerable<TracePoint> Samples => Points.Where(p => p.Event == null);

    public IEnumerable<TracePoint> Events(string name) => Points.Where(p => p.Event == name);

    /// <summary>
    /// Zero for a trace without lines; otherwise the last line's time, the latest one because the
    /// lines are in order.
    /// </summary>
    public double EndTime => Points.Count == 0 ? 0 : Points[^1].Time;

    /// <summary>The last line at or before a time (the state then), or the first line for a time before it.</summary>
    public TracePoint At(double time)
    {
        if (Points.Count == 0) throw new InvalidOperationException("the trace has no lines");
        int lo = 0, hi = Points.Count - 1;
        // After this return Points[lo] is known to be at or before the time, and the loop keeps
        // that true.
        if (time < Points[0].Time) return Points[0];
        while (lo < hi)
        {
            // Rounding up makes the loop end: with lo 1 and hi 2, rounding down would pick 1 again
            // forever. For times 0, 5, 10 and a query of 7, mid 1 moves lo to 1, mid 2 moves hi to
            // 1, and the line at 5 is returned. Among equal times the last line wins.
            var mid = (lo + hi + 1) / 2;
            if (Points[mid].Time <= time) lo = mid;
            else hi = mid - 1;
        }
        return Points[lo];
    }
}

/// <summary>Reads the trace the game writes with --trace; a line that is not what the game writes fails with its number.</summary>
public static class TraceReader
{
    public const int SupportedVersion = 1;

    public static RunTrace Read(string path)
    {
        using var reader = new StreamReader(path);
        return Read(reader, path);
    }

    /// <summary>
    /// The traces of a run's launches as one run in seconds of play: each launch's times follow on from
    /// the end of the one before, and its trips add to theirs (each launch counts from 0).
    /// </summary>
    public static RunTrace ReadLaunches(IReadOnlyList<string> paths, int perDay)
    {
        if (paths.Count == 0) throw new InvalidDataException("a run without a trace");
        var parts = paths.Select(Read).ToList();
        return Join(parts, perDay);
    }

    public static RunTrace Join(IReadOnlyList<RunTrace> parts, int perDay)
    {
        var points = new List<TracePoint>();
        var starts = new List<double>();
        double offset = 0;
        long trips = 0;
        foreach (var part in parts)
        {
            starts.Add(offset);
            foreach (var p in part.Points)
                points.Add(p with { Time = offset + p.Time, Trips = trips + p.Trips, Event = p.Event == "end" && part != parts[^1] ? null : p.Event });
            if (part.Points.Count > 0)
            {
                offset += part.EndTime;
                trips += part.Points[^1].Trips;
            }
        }
        var first = parts[0];
        return new RunTrace { Version = first.Version, Every = first.Every, Seed = first.Seed, Autoplay = first.Autoplay, Points = points, Launches = starts, PerDay = perDay };
    }

    public static RunTrace Read(TextReader reader, string name = "trace")
    {
        var header = reader.ReadLine() ?? throw new InvalidDataException($"{name}: empty, no header line");
        int version;
        double every;
        int? seed = null;
        string? autoplay = null;
        try
        {
            using var doc = JsonDocument.Parse(header);
            var root = doc.RootElement;
            // InvalidDataException is not among the types caught below, so this message gets out
            // unwrapped.
            if (!root.TryGetProperty("trace", out var v)) throw new InvalidDataException($"{name}: line 1 is not a trace header");
            version = v.GetInt32();
            every = root.GetProperty("every").GetDouble();
            // A seed that is absent or null stays null rather than failing, and so does autoplay.
            if (root.TryGetProperty("seed", out var s) && s.ValueKind == JsonValueKind.Number) seed = s.GetInt32();
            if (root.TryGetProperty("autoplay", out var a) && a.ValueKind == JsonValueKind.String) autoplay = a.GetString();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{name}: line 1: not a trace header ({e.Message})");
        }
        // Checked before any line is parsed, so another format is reported as such and not as a
        // missing field.
        if (version != SupportedVersion) throw new InvalidDataException($"{name}: trace format {version}; this report reads format {SupportedVersion}");

        var points = new List<TracePoint>();
        var lineNo = 1;
        while (reader.ReadLine() is { } line)
        {
            // Counted before blank lines are skipped, so the number in an error matches the line
            // in the file.
            lineNo++;
            if (line.Length == 0) continue;
            TracePoint p;
            try
            {
                p = Parse(line);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                throw new InvalidDataException($"{name}: line {lineNo}: {e.Message}");
            }
            // Equal times pass, so several lines may share one moment.
            if (points.Count > 0 && p.Time < points[^1].Time)
                throw new InvalidDataException($"{name}: line {lineNo}: time {p.Time} goes back from {points[^1].Time}");
            points.Add(p);
        }
        return new RunTrace { Version = version, Every = every, Seed = seed, Autoplay = autoplay, Points = points };
    }

    static TracePoint Parse(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var r = doc.RootElement;
        // A missing key, a non-number or a fraction throws here, and Read adds the line number.
        int I(string k) => r.GetProperty(k).GetInt32();
        // Optional fields: an absent key gives null, and a null event is what marks a line as a
        // clock sample.
        string? S(string k) => r.TryGetProperty(k, out var v) ? v.GetString() : null;
        return new TracePoint(r.GetProperty("t").GetDouble(), I("money"), I("exp"), I("level"), I("mine"), I("deposit"), I("crew"),
            I("dig"), I("walk"), I("crewLevel"), r.GetProperty("trips").GetInt64(), S("event"), S("upgrade"));
    }
}
