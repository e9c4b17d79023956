using System.Diagnostics.Tracing;
using System.Globalization;
using Plinkett.Engine;

namespace Plinkett.Bench;

/// <summary>
/// Every time the .NET runtime stopped all managed threads (for a collection, or for its own work such
/// as putting optimised code in place), from its own events, on the game's real-time clock, so a late
/// frame start can be laid beside them.
/// </summary>
public sealed class RuntimePauses : EventListener
{
    readonly object _gate = new();
    readonly List<(double From, double To, uint Reason)> _pauses = new();
    (double From, uint Reason)? _open;
    // The events carry wall-clock stamps: kept in step with the real-time clock from the main thread.
    DateTime _anchorWall = DateTime.UtcNow;
    double _anchorReal = Time.realtimeSinceStartupAsDouble;

    /// <summary>Called now and then on the main thread.</summary>
    public void Anchor()
    {
        lock (_gate)
        {
            _anchorWall = DateTime.UtcNow;
            _anchorReal = Time.realtimeSinceStartupAsDouble;
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The collector's keyword carries the runtime's suspend and restart events.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Informational, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null) return;
        lock (_gate)
        {
            var at = _anchorReal + (e.TimeStamp.ToUniversalTime() - _anchorWall).TotalSeconds;
            if (e.EventName.StartsWith("GCSuspendEEBegin", StringComparison.Ordinal))
            {
                var i = e.PayloadNames?.IndexOf("Reason") ?? -1;
                _open = (at, i >= 0 ? Convert.ToUInt32(e.Payload![i], CultureInfo.InvariantCulture) : uint.MaxValue);
            }
            else if (e.EventName.StartsWith("GCRestartEEEnd", StringComparison.Ordinal) && _open is { } o)
            {
                _pauses.Add((o.From, at, o.Reason));
                _open = null;
            }
        }
    }

    public List<(double From, double To, uint Reason)> Snapshot()
    {
        lock (_gate) return [.. _pauses];
    }

    public static string ReasonName(uint reason) => reason switch
    {
        1 or 6 => "a collection",
        uint.MaxValue => "reason unknown",
        _ => "the runtime's own work (reason " + reason.ToString(CultureInfo.InvariantCulture) + ")",
    };

    public string Describe()
    {
        var all = Snapshot();
        if (all.Count == 0) return "the runtime never stopped every thread";
        var longest = all.MaxBy(p => p.To - p.From);
        var byReason = all.GroupBy(p => ReasonName(p.Reason)).Select(g => string.Format(CultureInfo.InvariantCulture, "{0} {1} (longest {2:0.000} ms)",
            g.Count(), g.Key, g.Max(p => p.To - p.From) * 1000));
        return string.Format(CultureInfo.InvariantCulture, "the runtime stopped every thread {0} times: {1}; the longest at {2:0.0} s",
            all.Count, string.Join(", ", byReason), longest.From);
    }
}
