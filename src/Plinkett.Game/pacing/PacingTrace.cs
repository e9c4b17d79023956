using System.Globalization;
using System.Text.Json.Nodes;
using Plinkett.Engine;

namespace Plinkett.Game.Pacing;

/// <summary>What the trace records of a run at one moment.</summary>
public readonly record struct PacingState(
    double Time, int Money, int Experience, int Level, int Mine, int Deposit, int Crew,
    int DigLevel, int WalkLevel, int CrewLevel, long Trips);

/// <summary>
/// The pacing trace: JSON lines, a header first, then the run's state every so many game seconds and
/// at each event that matters to pacing (an upgrade bought, the experience bar full, a level-up, a
/// deposit or a mine cleared, a new mine entered). Every state line has the same fields; an event line adds "event".
/// </summary>
public sealed class PacingTrace : IDisposable
{
    public const int FormatVersion = 1;

    public const string Upgrade = "upgrade";
    public const string LevelUp = "levelup";
    public const string BarFull = "bar_full";
    public const string Deposit = "deposit";
    public const string MineCleared = "mine_cleared";
    public const string MineEntered = "mine";
    public const string End = "end";

    /// <summary>The names of the three upgrades as the trace writes them.</summary>
    public static readonly string[] UpgradeNames = ["dig", "walk", "crew"];

    readonly TextWriter _out;
    bool _done;
    bool _broken;

    /// <summary>Game seconds between two state lines.</summary>
    public double EverySeconds { get; }

    /// <summary>Lines written, the header included.</summary>
    public long Lines { get; private set; }

    /// <summary>What takes the final line when the run ends; the game's tracer sets itself here.</summary>
    internal Action? OnEnd { get; set; }

    public PacingTrace(TextWriter output, double everySeconds, JsonObject? header = null)
    {
        if (!(everySeconds > 0) || double.IsInfinity(everySeconds))
            throw new ArgumentOutOfRangeException(nameof(everySeconds), "a trace needs a positive number of seconds between lines");
        _out = output;
        EverySeconds = everySeconds;
        var head = new JsonObject { ["trace"] = FormatVersion, ["every"] = everySeconds };
        if (header != null)
            foreach (var kv in header) head[kv.Key] = kv.Value?.DeepClone();
        WriteLine(head.ToJsonString());
    }

    /// <summary>One state line; with an event name (and for an upgrade, which one) an event line.</summary>
    public void Write(in PacingState s, string? evt = null, string? upgrade = null)
    {
        if (_done) return;
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{{\"t\":{Math.Round(s.Time, 3)},\"money\":{s.Money},\"exp\":{s.Experience},\"level\":{s.Level},\"mine\":{s.Mine},\"deposit\":{s.Deposit},\"crew\":{s.Crew},\"dig\":{s.DigLevel},\"walk\":{s.WalkLevel},\"crewLevel\":{s.CrewLevel},\"trips\":{s.Trips}");
        if (evt != null) line += ",\"event\":\"" + evt + "\"";
        if (upgrade != null) line += ",\"upgrade\":\"" + upgrade + "\"";
        WriteLine(line + "}");
    }

    void WriteLine(string line)
    {
        if (_broken) return;
        try
        {
            _out.Write(line);
            _out.Write('\n');
            Lines++;
        }
        catch (IOException e) { GiveUp(e); }
    }

    // A trace is a record of the run, not the run: a full disk or a file that takes nothing ends the
    // trace with one warning and the game plays on.
    void GiveUp(IOException e)
    {
        if (_broken) return;
        _broken = true;
        Log.Warning("the pacing trace cannot be written (" + e.Message + "); the run goes on without it");
    }

    /// <summary>The run is over: a last line with the state at the end, and everything onto the disk.</summary>
    public void Finish()
    {
        if (_done) return;
        OnEnd?.Invoke();
        _done = true;
        if (_broken) return;
        try { _out.Flush(); }
        catch (IOException e) { GiveUp(e); }
    }

    public void Dispose()
    {
        Finish();
        try { _out.Dispose(); }
        catch (IOException) { }
    }
}
