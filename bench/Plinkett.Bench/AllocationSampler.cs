using System.Diagnostics.Tracing;

namespace Plinkett.Bench;

/// <summary>
/// The runtime's own allocation samples (one about every 100 KB allocated, on any thread) counted
/// by the type allocated: where a frame's bytes go, without a profiler. Only an estimate: a type
/// seen in n samples stands for about n x 100 KB.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    readonly Dictionary<string, (int samples, long bytes)> _byType = new();
    bool _on;

    public void Start() => _on = true;

    public void Stop() => _on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The GC keyword at verbose level brings the allocation ticks.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames == null) return;
        var type = "?";
        long amount = 0;
        for (var i = 0; i < e.PayloadNames.Count; i++)
        {
            if (e.PayloadNames[i] == "TypeName") type = e.Payload![i] as string ?? "?";
            if (e.PayloadNames[i] == "AllocationAmount64") amount = Convert.ToInt64(e.Payload![i]);
        }
        lock (_byType)
        {
            var (n, b) = _byType.GetValueOrDefault(type);
            _byType[type] = (n + 1, b + amount);
        }
    }

    /// <summary>One line per type, most samples first.</summary>
    public string Report()
    {
        lock (_byType)
            return string.Join("\n", _byType.OrderByDescending(kv => kv.Value.samples).Select(kv => $"    {kv.Value.samples,4} samples  {kv.Value.bytes / 1024.0,8:0} KB  {kv.Key}"));
    }
}
