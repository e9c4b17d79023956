/*
 * Runs iterator routines and delayed calls by method name for components, driven by per-frame
 * passes. RoutineScheduler.Start steps a routine at once to its first wait; Step records what was
 * yielded as a WaitKind plus its matching field, and RunFrame or RunEndOfFrame steps it again once
 * that wait is over. Stopping and cancelling only set flags, so both work from inside a running
 * pass; finished routines leave the list at the end of RunEndOfFrame, cancelled calls at the end
 * of InvokeScheduler.RunFrame.
 */
using System.Collections;

namespace Plinkett.Engine;

/// <summary>Resume at the end of the frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume after this many seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after this many seconds of real time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running iterator routine owned by a component.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost iterator is on top; a yielded IEnumerator is pushed and its parent resumes
    /// when it is popped.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal Component owner = null!;
    /// <summary>
    /// Decides which of the fields below counts; the others may still hold values from earlier
    /// waits.
    /// </summary>
    internal WaitKind wait;
    internal double until;
    internal AsyncOperation? op;
    internal Func<bool>? condition;
    internal Routine? other;

    public bool IsDone { get; internal set; }

    /// <summary>
    /// Only sets the flag: a routine that stops itself still runs on to its next yield, and is not
    /// resumed after that.
    /// </summary>
    public void Stop() => IsDone = true;
}

internal enum WaitKind { NextFrame, EndOfFrame, GameTime, RealTime, Operation, Condition, Routine }

/// <summary>Runs routines: after Update for those waiting a frame or a time, after drawing for the end of the frame.</summary>
internal sealed class RoutineScheduler
{
    readonly GameHost _host;
    readonly List<Routine> _running = new();
    int _runningCount;

    internal RoutineScheduler(GameHost host) => _host = host;

    public int Count => _running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine { owner = owner };
        r.stack.Push(body);
        // Activity is checked only at the start, while Step checks destruction alone. The routine
        // returned is already done, so another one waiting for it is not held up.
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
        {
            Log.Warning($"routine not started: {owner.name} is inactive");
            r.IsDone = true;
            return r;
        }
        _running.Add(r);
        Step(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _running)
            if (r.owner == owner) r.IsDone = true;
    }

    /// <summary>Resumes the routines waiting for a later frame, a time, an operation or a condition.</summary>
    internal void RunFrame()
    {
        // Routines started during the pass are appended past this count; Start has already stepped
        // them once, so they wait for a later pass.
        _runningCount = _running.Count;
        var now = Time.timeAsDouble;
        var real = Time.realtimeSinceStartupAsDouble;
        for (var i = 0; i < _runningCount; i++)
        {
            var r = _running[i];
            if (r.IsDone) continue;
            // List order matters for Routine waits: a waiter placed after the routine it waits for
            // goes on in the same pass, one placed before it goes on a frame later.
            var ready = r.wait switch
            {
                WaitKind.NextFrame => true,
                WaitKind.GameTime => now >= r.until,
                WaitKind.RealTime => real >= r.until,
                WaitKind.Operation => r.op!.isDone,
                WaitKind.Condition => SafeCondition(r),
                WaitKind.Routine => r.other!.IsDone,
                _ => false,
            };
            if (ready) Step(r);
        }
    }

    internal void RunEndOfFrame()
    {
        _runningCount = _running.Count;
        for (var i = 0; i < _runningCount; i++)
        {
            var r = _running[i];
            if (!r.IsDone && r.wait == WaitKind.EndOfFrame) Step(r);
        }
        // The one place that removes entries, so indexes stay valid while a pass is stepping;
        // going backwards keeps the unvisited indexes right.
        for (var i = _running.Count - 1; i >= 0; i--)
            if (_running[i].IsDone) _running.RemoveAt(i);
    }

    bool SafeCondition(Routine r)
    {
        // A condition that throws ends its routine, since it would otherwise be asked again next
        // frame.
        try { return r.condition!(); }
        catch (Exception e) when (!_host.Options.RethrowComponentExceptions)
        {
            Log.Exception(e);
            r.IsDone = true;
            return false;
        }
    }

    void Step(Routine r)
    {
        // Loops until the routine has something to wait for or ends, so entering or leaving a
        // nested iterator costs no frame.
        while (!r.IsDone)
        {
            if (r.owner.IsDestroyed) { r.IsDone = true; return; }
            var it = r.stack.Peek();
            bool more;
            try { more = it.MoveNext(); }
            catch (Exception e) when (!_host.Options.RethrowComponentExceptions)
            {
                Log.Exception(e);
                r.IsDone = true;
                return;
            }
            if (!more)
            {
                r.stack.Pop();
                if (r.stack.Count == 0) { r.IsDone = true; return; }
                continue;
            }
            switch (it.Current)
            {
                case null:
                    r.wait = WaitKind.NextFrame;
                    return;
                case WaitForEndOfFrame:
                    r.wait = WaitKind.EndOfFrame;
                    return;
                case WaitForSeconds w:
                    r.wait = WaitKind.GameTime;
                    // Counted from the moment of the yield: 0.5 seconds yielded at 10.0 gives
                    // 10.5, and the first RunFrame at or past that resumes it.
                    r.until = Time.timeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.wait = WaitKind.RealTime;
                    r.until = Time.realtimeSinceStartupAsDouble + w.Seconds;
                    return;
                case AsyncOperation op:
                    // An operation already done, like a condition already true below, goes
                    // straight on without losing a frame.
                    if (op.isDone) continue;
                    r.wait = WaitKind.Operation;
                    r.op = op;
                    return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    r.wait = WaitKind.Condition;
                    r.condition = u.Condition;
                    return;
                // A field, not a lambda: a lambda capturing `other` made the compiler allocate its
                // closure on every pass through this switch, whichever case was taken.
                case Routine other:
                    r.wait = WaitKind.Routine;
                    r.other = other;
                    return;
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                // Any other yielded value, such as a number, waits one frame just as null does.
                default:
                    r.wait = WaitKind.NextFrame;
                    return;
            }
        }
    }
}

/// <summary>Delayed calls of a component's own operations by name.</summary>
internal sealed class InvokeScheduler
{
    readonly GameHost _host;
    readonly List<Entry> _entries = new();

    sealed class Entry
    {
        public Component Owner = null!;
        public string Method = "";
        public double Due;
        public float Repeat;
        public bool Cancelled;
    }

    internal InvokeScheduler(GameHost host) => _host = host;

    internal void Schedule(Component owner, string method, float seconds, float repeat)
    {
        // An unknown name is reported when the call is requested, not when it falls due.
        if (MessageCache.Find(owner.GetType(), method, null) == null)
        {
            Log.Warning($"Trying to Invoke method: {owner.GetType().Name}.{method} couldn't be called.");
            return;
        }
        // A negative delay counts as zero, and even then the call waits for a RunFrame pass
        // instead of running here.
        _entries.Add(new Entry { Owner = owner, Method = method, Due = Time.timeAsDouble + Math.Max(0f, seconds), Repeat = repeat });
    }

    /// <summary>
    /// A null method matches every call of the owner, as in Cancel.
    /// </summary>
    internal bool IsPending(Component owner, string? method)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && (method == null || e.Method == method)) return true;
        return false;
    }

    internal void Cancel(Component owner, string? method)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (method == null || e.Method == method)) e.Cancelled = true;
    }

    internal void RunFrame()
    {
        if (_entries.Count == 0) return;
        var now = Time.timeAsDouble;
        // Calls scheduled by the methods run below land past this count and wait for the next
        // pass, even with no delay.
        var n = _entries.Count;
        for (var i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || e.Due > now) continue;
            if (e.Owner.IsDestroyed) { e.Cancelled = true; continue; }
            // Settled before the call, so a one-shot method can schedule itself again and one that
            // throws is not repeated. The next time is counted from the due time, not from now:
            // due 1.0, repeat 0.5, run at 1.2 gives 1.5, so late frames add no drift.
            if (e.Repeat > 0) e.Due += e.Repeat;
            else e.Cancelled = true;
            var m = MessageCache.FindMessage(e.Owner.GetType(), e.Method, null)!;
            try
            {
                // A method that returns an iterator has only created it; it must be started as a
                // routine for its body to run.
                if (m.Call(e.Owner, null) is System.Collections.IEnumerator routine) e.Owner.StartRoutine(routine);
            }
            catch (Exception ex) when (!_host.Options.RethrowComponentExceptions)
            {
                Log.Exception(ex);
            }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
