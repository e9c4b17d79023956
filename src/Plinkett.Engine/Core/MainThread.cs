using System.Collections.Concurrent;

namespace Plinkett.Engine;

/// <summary>
/// Accepts actions from any thread and runs them on the main thread during a later frame,
/// in the order they were posted.
/// </summary>
public sealed class MainThreadQueue
{
    readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before this call; what those actions queue waits for the next frame.</summary>
    internal void Drain(bool rethrow)
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) when (!rethrow) { Log.Exception(e); }
        }
    }
}

/// <summary>The running host's main-thread queue.</summary>
public static class MainThread
{
    public static void Post(Action action) => GameHost.Require().MainThreadQueue.Post(action);
}
