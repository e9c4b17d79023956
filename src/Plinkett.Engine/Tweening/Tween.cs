namespace Plinkett.Engine;

/// <summary>
/// A handle on a running tween. Tweens are pooled: once a tween has ended its handle reads as
/// inactive and every call on it does nothing, even after the pool has handed its state to a new one.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? core;
    internal readonly int version;

    internal Tween(TweenCore c)
    {
        core = c;
        version = c.version;
    }

    internal TweenCore? Live => core != null && core.version == version && core.alive ? core : null;

    /// <summary>Started and not yet completed or stopped.</summary>
    public bool IsActive => Live != null;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => Live is { paused: false };

    public object? Id => Live?.id;

    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public float Duration => Live?.Length ?? 0f;

    /// <summary>Seconds since the tween began, its delay included.</summary>
    public float Elapsed => Live?.elapsed ?? 0f;

    public Tween OnComplete(Action? action)
    {
        if (Live is { } c) c.onComplete = action;
        return this;
    }

    /// <summary>Called after every step the tween takes.</summary>
    public Tween OnUpdate(Action? action)
    {
        if (Live is { } c) c.onUpdate = action;
        return this;
    }

    /// <summary>Called when the tween begins, after its delay, once its start values are taken.</summary>
    public Tween OnStart(Action? action)
    {
        if (Live is { } c) c.onStart = action;
        return this;
    }

    public Tween SetId(object? id)
    {
        if (Live is { } c) c.id = id;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c) c.ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (Live is { } c) c.delay = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Runs the tween <paramref name="loops"/> times; -1 runs it until stopped.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } c)
        {
            c.loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.loopType = type;
        }
        return this;
    }

    /// <summary>Runs on real time instead of game time (it goes on while the game is paused or slowed).</summary>
    public Tween SetUpdate(bool realTime)
    {
        if (Live is { } c) c.unscaled = realTime;
        return this;
    }

    /// <summary>Stops the tween quietly once <paramref name="obj"/> is destroyed.</summary>
    public Tween SetLink(EngineObject? obj)
    {
        if (Live is { } c) c.link = obj;
        return this;
    }

    public Tween Pause()
    {
        if (Live is { } c) c.paused = true;
        return this;
    }

    public Tween Play()
    {
        if (Live is { } c) c.paused = false;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and calls its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } c) Tweens.CurrentSystem?.Kill(c, complete);
    }

    public void Complete() => Kill(complete: true);

    public bool Equals(Tween other) => core == other.core && version == other.version;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(core, version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>A tween made of tweens, intervals and callbacks laid out on one time line.</summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    readonly Tween _tween;

    internal Sequence(TweenCore c) => _tween = new Tween(c);

    public static implicit operator Tween(Sequence s) => s._tween;

    public bool IsActive => _tween.IsActive;

    public bool IsPlaying => _tween.IsPlaying;

    /// <summary>Length of one loop of the whole time line.</summary>
    public float Duration => _tween.Duration;

    /// <summary>Adds <paramref name="tween"/> at the end of the time line.</summary>
    public Sequence Append(Tween tween)
    {
        if (_tween.Live is { } s && Adopt(s, tween) is { } c)
        {
            Place(s, s.seqDuration, c, null);
            s.lastAppendAt = s.seqDuration;
            s.seqDuration += c.SpanInSequence;
        }
        return this;
    }

    /// <summary>Runs <paramref name="tween"/> beside the one appended last, starting with it.</summary>
    public Sequence Join(Tween tween)
    {
        if (_tween.Live is { } s) Insert(s.lastAppendAt, tween);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="atSeconds"/> from the start.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        if (_tween.Live is { } s && Adopt(s, tween) is { } c)
        {
            atSeconds = MathF.Max(0f, atSeconds);
            Place(s, atSeconds, c, null);
            s.seqDuration = MathF.Max(s.seqDuration, atSeconds + c.SpanInSequence);
        }
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (_tween.Live is { } s) s.seqDuration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_tween.Live is { } s) Place(s, s.seqDuration, null, callback);
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_tween.Live is { } s)
        {
            atSeconds = MathF.Max(0f, atSeconds);
            Place(s, atSeconds, null, callback);
            s.seqDuration = MathF.Max(s.seqDuration, atSeconds);
        }
        return this;
    }

    static TweenCore? Adopt(TweenCore sequence, Tween tween)
    {
        var c = tween.Live;
        if (c == null) return null;
        if (c.owner != null) throw new InvalidOperationException("the tween already belongs to a sequence");
        for (var p = sequence; p != null; p = p.owner)
            if (p == c) throw new InvalidOperationException("a sequence cannot contain itself");
        c.owner = sequence;
        c.elapsed = 0f;
        return c;
    }

    // Entries stay sorted by time (stable), so callbacks and completions come in time-line order.
    static void Place(TweenCore s, float at, TweenCore? tween, Action? callback)
    {
        var i = s.entries.Count;
        while (i > 0 && s.entries[i - 1].At > at) i--;
        s.entries.Insert(i, new SequenceEntry(at, tween, callback));
    }

    public Sequence OnComplete(Action? action) { _tween.OnComplete(action); return this; }

    public Sequence OnUpdate(Action? action) { _tween.OnUpdate(action); return this; }

    public Sequence SetId(object? id) { _tween.SetId(id); return this; }

    public Sequence SetDelay(float seconds) { _tween.SetDelay(seconds); return this; }

    /// <summary>Loops of a sequence always restart from the beginning of its time line.</summary>
    public Sequence SetLoops(int loops) { _tween.SetLoops(loops, LoopType.Restart); return this; }

    public Sequence SetUpdate(bool realTime) { _tween.SetUpdate(realTime); return this; }

    public Sequence SetLink(EngineObject? obj) { _tween.SetLink(obj); return this; }

    public Sequence Pause() { _tween.Pause(); return this; }

    public Sequence Play() { _tween.Play(); return this; }

    public void Kill(bool complete = false) => _tween.Kill(complete);

    public bool Equals(Sequence other) => _tween.Equals(other._tween);

    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);

    public override int GetHashCode() => _tween.GetHashCode();

    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);

    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
