namespace Plinkett.Engine;

/// <summary>
/// Runs the tweens of a host once per frame, after the components' Update. Ended tweens go back to
/// a pool, so steady play allocates nothing; starting one allocates only when the pool is empty.
/// </summary>
public sealed class TweenSystem : HostService
{
    readonly List<TweenCore> _active = new(256);
    readonly Stack<TweenCore> _pool = new(256);
    readonly List<TweenCore> _completed = new(64);
    bool _updating;
    bool _dropPool;

    /// <summary>Tweens started and not yet ended (those inside sequences included).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _active.Count; i++)
                if (_active[i].alive) n += 1 + CountChildren(_active[i]);
            return n;
        }
    }

    public int PooledCount => _pool.Count;

    static int CountChildren(TweenCore c)
    {
        var n = 0;
        foreach (var e in c.entries)
            if (e.Tween is { alive: true } child && child.owner == c) n += 1 + CountChildren(child);
        return n;
    }

    /// <summary>Fills the pool ahead of time so that the first tweens of a scene do not allocate.</summary>
    public void Reserve(int count)
    {
        while (_pool.Count < count) _pool.Push(new TweenCore());
    }

    internal TweenCore Spawn(TweenKind kind, float duration)
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new TweenCore();
        c.alive = true;
        c.kind = kind;
        // Negative lengths (a target behind the current value) run as an immediate finish.
        c.duration = duration > 0f && !float.IsNaN(duration) ? duration : 0f;
        c.ease = kind == TweenKind.Sequence ? Ease.Linear : Ease.Default;
        _active.Add(c);
        return c;
    }

    protected internal override void Update()
    {
        var rethrow = Host.Options.RethrowComponentExceptions;
        var n = _active.Count;
        _updating = true;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var c = _active[i];
                if (!c.alive || c.owner != null || c.paused) continue;
                if (c.LinkDead())
                {
                    End(c);
                    continue;
                }
                c.elapsed += c.unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
                bool done;
                try
                {
                    done = c.Evaluate(c.elapsed);
                    if (c.alive) c.onUpdate?.Invoke();
                }
                catch (Exception e) when (!rethrow)
                {
                    Log.Exception(e);
                    End(c);
                    continue;
                }
                if (done && c.alive) AddCompleted(c);
            }
            // Callbacks in the order the tweens reached their ends within the frame.
            for (var i = 0; i < _completed.Count; i++)
            {
                var c = _completed[i];
                if (!c.alive) continue;
                var callback = c.onComplete;
                End(c);
                if (callback == null) continue;
                try { callback(); }
                catch (Exception e) when (!rethrow) { Log.Exception(e); }
            }
        }
        finally
        {
            _completed.Clear();
            _updating = false;
            Compact();
        }
    }

    void AddCompleted(TweenCore c)
    {
        // The tween that went furthest past its end finished first; ties keep list order.
        c.overshoot = c.elapsed - c.FullDuration;
        var at = _completed.Count;
        while (at > 0 && _completed[at - 1].overshoot < c.overshoot) at--;
        _completed.Insert(at, c);
    }

    /// <summary>Marks a tween and its children as ended; they return to the pool at the next compaction.</summary>
    internal static void End(TweenCore c)
    {
        if (!c.alive) return;
        c.alive = false;
        c.version++;
        foreach (var e in c.entries)
            if (e.Tween != null && e.Tween.owner == c) End(e.Tween);
    }

    internal void Kill(TweenCore c, bool complete)
    {
        if (!c.alive) return;
        if (complete)
        {
            var rethrow = Host.Options.RethrowComponentExceptions;
            var callback = c.onComplete;
            try
            {
                // An endless tween completes at the end of the loop it is in.
                var end = c.loops < 0 ? c.delay + c.Length * (MathF.Floor(MathF.Max(0f, c.elapsed - c.delay) / MathF.Max(c.Length, 1e-6f)) + 1f) - 1e-6f : c.FullDuration;
                if (c.owner == null) c.Evaluate(end);
                End(c);
                callback?.Invoke();
            }
            catch (Exception e) when (!rethrow) { Log.Exception(e); }
        }
        End(c);
        if (!_updating) Compact();
    }

    internal int KillWhere(Func<TweenCore, object?, bool> match, object? arg, bool complete)
    {
        var killed = 0;
        var n = _active.Count;
        var was = _updating;
        _updating = true; // compact once at the end, not under the loop
        try
        {
            for (var i = 0; i < n; i++)
            {
                var c = _active[i];
                if (!c.alive || c.owner != null || !match(c, arg)) continue;
                Kill(c, complete);
                killed++;
            }
        }
        finally { _updating = was; }
        if (!_updating) Compact();
        return killed;
    }

    internal bool Any(Func<TweenCore, object?, bool> match, object? arg)
    {
        for (var i = 0; i < _active.Count; i++)
        {
            var c = _active[i];
            if (c.alive && c.owner == null && match(c, arg)) return true;
        }
        return false;
    }

    /// <summary>Ends every tween; with <paramref name="destroy"/> the pool is emptied too.</summary>
    public void Clear(bool destroy)
    {
        for (var i = 0; i < _active.Count; i++) End(_active[i]);
        if (destroy) _dropPool = true;
        if (!_updating) Compact();
    }

    void Compact()
    {
        var w = 0;
        for (var r = 0; r < _active.Count; r++)
        {
            var c = _active[r];
            if (c.owner != null) continue; // its sequence runs it and returns it to the pool
            if (!c.alive)
            {
                Recycle(c);
                continue;
            }
            _active[w++] = c;
        }
        _active.RemoveRange(w, _active.Count - w);
        if (_dropPool)
        {
            _dropPool = false;
            _pool.Clear();
            _pool.TrimExcess();
        }
    }

    void Recycle(TweenCore c)
    {
        foreach (var e in c.entries)
            if (e.Tween != null && e.Tween.owner == c) Recycle(e.Tween);
        c.Reset();
        _pool.Push(c);
    }

    protected internal override void Detached()
    {
        Clear(destroy: true);
    }
}
