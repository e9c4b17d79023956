using System.Collections.Concurrent;
using Plinkett.Engine;

namespace Plinkett.Sdk.Ads;

/// <summary>
/// The stand-in network's machinery inside a host: delays measured on the host's clock (virtual in
/// tests, real in the window), run on the main thread when due, and a callback thread of its own
/// that raises the events, as a real network's SDK does from its threads.
/// </summary>
public sealed class AdNetworkService : HostService
{
    readonly object _gate = new();
    readonly List<(double Due, long Order, Action Work)> _timers = new();
    readonly BlockingCollection<Action> _callbacks = new();
    long _order;
    int _unfinished;
    Thread? _callbackThread;

    /// <summary>The id of the thread that raises the events (tests check handlers are called there).</summary>
    public int CallbackThreadId { get; private set; }

    /// <summary>Runs <paramref name="work"/> on the main thread once <paramref name="seconds"/> have passed on the host's clock. Any thread may call this.</summary>
    public void After(double seconds, Action work)
    {
        var due = Host.Clock.Now + Math.Max(0, seconds);
        lock (_gate) _timers.Add((due, _order++, work));
    }

    /// <summary>Hands <paramref name="callback"/> to the callback thread; callbacks run one at a time, in order.</summary>
    public void Raise(Action callback)
    {
        if (_callbacks.IsAddingCompleted) return;
        Interlocked.Increment(ref _unfinished);
        try { _callbacks.Add(callback); }
        catch (InvalidOperationException) { Interlocked.Decrement(ref _unfinished); }
    }

    /// <summary>Waits (up to <paramref name="milliseconds"/> of real time) until every callback raised so far has run; false on time-out.</summary>
    public bool WaitIdle(int milliseconds = 1000)
    {
        var end = Environment.TickCount64 + milliseconds;
        var spin = new SpinWait();
        while (Volatile.Read(ref _unfinished) > 0)
        {
            if (Environment.TickCount64 >= end) return false;
            spin.SpinOnce();
        }
        return true;
    }

    /// <summary>Delays still waiting (tests read it).</summary>
    public int PendingTimers
    {
        get { lock (_gate) return _timers.Count; }
    }

    protected override void Attached()
    {
        _callbackThread = new Thread(RunCallbacks) { IsBackground = true, Name = "ad network callbacks" };
        _callbackThread.Start();
        CallbackThreadId = _callbackThread.ManagedThreadId;
    }

    protected override void Update()
    {
        var now = Host.Clock.Now;
        while (true)
        {
            Action? work = null;
            lock (_gate)
            {
                var at = -1;
                for (var i = 0; i < _timers.Count; i++)
                {
                    if (_timers[i].Due <= now && (at < 0 || _timers[i].Due < _timers[at].Due || (_timers[i].Due == _timers[at].Due && _timers[i].Order < _timers[at].Order)))
                        at = i;
                }

                if (at >= 0)
                {
                    work = _timers[at].Work;
                    _timers.RemoveAt(at);
                }
            }
            if (work == null) return;
            try { work(); }
            catch (Exception e) when (!Host.Options.RethrowComponentExceptions) { Log.Exception(e); }
        }
    }

    /// <summary>
    /// On a virtual clock the frames race ahead of the callback thread; waiting for it here hands this
    /// frame's events to the game by the next frame, so a run on the virtual clock is repeatable.
    /// </summary>
    protected override void LateUpdate()
    {
        if (Host.Clock.IsVirtual && Volatile.Read(ref _unfinished) > 0) WaitIdle();
    }

    protected override void Detached()
    {
        _callbacks.CompleteAdding();
        _callbackThread?.Join(TimeSpan.FromSeconds(2));
    }

    void RunCallbacks()
    {
        foreach (var callback in _callbacks.GetConsumingEnumerable())
        {
            // A handler that throws must not stop the network's thread; the game sees it in the log.
            try { callback(); }
            catch (Exception e) { Log.Exception(e); }
            finally { Interlocked.Decrement(ref _unfinished); }
        }
    }
}
