/*
 * Holds a tween's state and turns a time since its start into values on a transform or through a
 * setter. TweenSystem.Update advances elapsed and calls Evaluate, which captures the start values
 * once, works out the loop and the fraction within it, and hands these to Apply or, for a
 * sequence, to SequenceGoto. A sequence drives its children through the same Evaluate on its own
 * clock, so the system skips a tween that has an owner. TweenSystem.Recycle calls Reset before an
 * instance returns to the pool.
 */
using System.Numerics;

namespace Plinkett.Engine;

internal enum TweenKind
{
    Move,
    LocalMove,
    Jump,
    LocalJump,
    Scale,
    Rotate,
    LocalRotate,
    ShakePosition,
    Float,
    Int,
    Sequence,
}

/// <summary>One entry of a sequence: a tween or a callback at a time from the sequence's start.</summary>
internal readonly struct SequenceEntry(float at, TweenCore? tween, Action? callback)
{
    /// <summary>
    /// Place sets either Tween or Callback and leaves the other null. At comes before the child's
    /// own delay, which still runs after it.
    /// </summary>
    public readonly float At = at;
    public readonly TweenCore? Tween = tween;
    public readonly Action? Callback = callback;
}

/// <summary>
/// The pooled state behind a tween handle. One class for every kind so that a single pool serves
/// them all; the fields a kind does not use stay at their defaults.
/// </summary>
internal sealed class TweenCore
{
    // Bumped when the tween ends, so handles kept after that see it as gone even once it is reused.
    internal int version = 1;
    internal bool alive;
    internal bool paused;
    internal TweenKind kind;
    internal object? id;
    internal EngineObject? link;
    /// <summary>
    /// Never negative, since SetDelay clamps it; elapsed includes it, while Length does not.
    /// </summary>
    internal float delay;
    /// <summary>
    /// Seconds for one loop, where Spawn turns negative and NaN lengths into 0. Sequences use
    /// seqDuration instead.
    /// </summary>
    internal float duration;
    /// <summary>
    /// Either -1 for endless or at least 1, as SetLoops enforces.
    /// </summary>
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal bool unscaled;
    internal float elapsed;
    internal bool started;
    /// <summary>
    /// Keeps a child's onComplete to one call per loop of its sequence, because a finished child is
    /// still evaluated on later steps.
    /// </summary>
    internal bool doneInSequence;
    /// <summary>
    /// Seconds past the end, set on completion to order the callbacks within a frame.
    /// </summary>
    internal float overshoot;
    internal Action? onComplete;
    internal Action? onUpdate;
    internal Action? onStart;
    /// <summary>
    /// The sequence that runs this tween and returns it to the pool; null for a tween the system
    /// runs itself.
    /// </summary>
    internal TweenCore? owner;

    internal Transform? transform;
    internal Vector3 from;
    internal Vector3 to;
    internal Quaternion qFrom;
    internal Quaternion qTo;
    internal float jumpPower;
    internal int jumps;
    internal Vector3 strength;
    internal int vibrato;
    internal float randomness;
    internal bool fadeOut;
    /// <summary>
    /// Offsets from the start position, beginning and ending at zero. They are built once in
    /// Capture, so each loop replays the same shake.
    /// </summary>
    internal readonly List<Vector3> shakePoints = new();

    internal Func<float>? getFloat;
    internal Action<float>? setFloat;
    internal Func<int>? getInt;
    internal Action<int>? setInt;
    /// <summary>
    /// When set, vFrom already holds the start value and Capture does not call the getter.
    /// </summary>
    internal bool startGiven;
    /// <summary>
    /// Doubles hold every int exactly, so Int tweens lose nothing at large values.
    /// </summary>
    internal double vFrom;
    internal double vTo;

    /// <summary>
    /// Sorted by At, with equal times in the order they were added; SequenceRun relies on this for
    /// callback order.
    /// </summary>
    internal readonly List<SequenceEntry> entries = new();
    internal float seqDuration;
    /// <summary>
    /// Start time of the last appended tween, where Join places its own.
    /// </summary>
    internal float lastAppendAt;
    /// <summary>
    /// Loop the time line is in; -1 means it has not run yet or was rewound by its parent.
    /// </summary>
    internal int seqLoop = -1;
    /// <summary>
    /// Time reached in the current loop. The next step fires the callbacks after it.
    /// </summary>
    internal float seqPrev;
    /// <summary>
    /// True for the first step of a loop only, so that callbacks at exactly 0 are included.
    /// </summary>
    internal bool seqFresh;

    /// <summary>Length of one loop, without the delay.</summary>
    internal float Length => kind == TweenKind.Sequence ? seqDuration : duration;

    /// <summary>
    /// With a delay of 0.5, a length of 2 and 3 loops this is 6.5. Infinity marks a tween without
    /// an end, so Kill works out a finite time for those.
    /// </summary>
    internal float FullDuration => loops < 0 ? float.PositiveInfinity : delay + Length * loops;

    /// <summary>Time a tween takes inside a sequence; an endless one counts one loop.</summary>
    internal float SpanInSequence => delay + Length * (loops < 0 ? 1 : loops);

    /// <summary>The tween works on an object that has been destroyed; it stops without a word.</summary>
    internal bool LinkDead()
    {
        if (link != null && link.IsDestroyed) return true;
        if (transform != null && transform.IsDestroyed) return true;
        // A delegate's target is the object only when the setter is bound straight to it. A lambda
        // that captures locals has a closure as its target, and such a tween needs link to be
        // noticed here.
        if (setFloat?.Target is EngineObject f && f.IsDestroyed) return true;
        if (setInt?.Target is EngineObject i && i.IsDestroyed) return true;
        return false;
    }

    /// <summary>Brings the tween to <paramref name="time"/> seconds after its start (delay included); true once it has ended.</summary>
    internal bool Evaluate(float time)
    {
        if (time < delay) return false;
        if (!started)
        {
            // Capture waits until the delay is over, so the tween starts from where the object is
            // by then. It runs before onStart, so changes made in that callback do not move the
            // start values.
            started = true;
            Capture();
            onStart?.Invoke();
        }
        var local = time - delay;
        var len = Length;
        // Avoids dividing by zero below. A tween without length jumps to its end and finishes in
        // one step, even when it is endless.
        if (len <= 0f)
        {
            if (kind == TweenKind.Sequence) SequenceGoto(0, 0f);
            else Apply(1f, 0);
            return true;
        }
        int loop;
        float t;
        var done = false;
        if (loops >= 0 && local >= len * loops)
        {
            // Staying on the last loop, at its end, keeps the Yoyo direction right: with 2 loops
            // the index is 1, Apply mirrors 1 to 0, and the tween ends on its start value.
            loop = loops - 1;
            t = 1f;
            done = true;
        }
        else
        {
            // With a length of 2, a local time of 3.5 gives loop 1 and t = 0.75.
            loop = (int)(local / len);
            t = (local - loop * len) / len;
        }
        if (kind == TweenKind.Sequence) SequenceGoto(loop, t * len);
        else Apply(t, loop);
        return done;
    }

    void Capture()
    {
        switch (kind)
        {
            case TweenKind.Move:
            case TweenKind.Jump:
                from = transform!.position;
                break;
            case TweenKind.LocalMove:
            case TweenKind.LocalJump:
            case TweenKind.ShakePosition:
                from = transform!.localPosition;
                break;
            case TweenKind.Scale:
                from = transform!.localScale;
                break;
            case TweenKind.Rotate:
                qFrom = transform!.rotation;
                break;
            case TweenKind.LocalRotate:
                qFrom = transform!.localRotation;
                break;
            case TweenKind.Float:
                if (!startGiven) vFrom = getFloat!();
                break;
            case TweenKind.Int:
                if (!startGiven) vFrom = getInt!();
                break;
        }
        // q and -q are the same rotation; the one nearer the start is the short way round.
        if ((kind == TweenKind.Rotate || kind == TweenKind.LocalRotate) && Quaternion.Dot(qFrom, qTo) < 0f) qTo = Quaternion.Negate(qTo);
        if (kind == TweenKind.ShakePosition) BuildShake();
    }

    void Apply(float t, int loop)
    {
        // Mirrored before easing, so a backward loop retraces the forward curve. The shake takes
        // this value uneased.
        var raw = loopType == LoopType.Yoyo && (loop & 1) == 1 ? 1f - t : t;
        if (kind == TweenKind.ShakePosition)
        {
            ApplyShake(raw);
            return;
        }
        var e = Easing.Evaluate(ease, raw);
        switch (kind)
        {
            case TweenKind.Move:
                transform!.position = Lerp(from, to, e);
                break;
            case TweenKind.LocalMove:
                transform!.localPosition = Lerp(from, to, e);
                break;
            case TweenKind.Jump:
                transform!.position = Lerp(from, to, e) + new Vector3(0f, JumpHeight(e), 0f);
                break;
            case TweenKind.LocalJump:
                transform!.localPosition = Lerp(from, to, e) + new Vector3(0f, JumpHeight(e), 0f);
                break;
            case TweenKind.Scale:
                transform!.localScale = Lerp(from, to, e);
                break;
            case TweenKind.Rotate:
                // Weights of 1 and above give exactly qTo, so the overshoot of OutBack does not
                // show on rotations as it does on positions.
                transform!.rotation = e >= 1f ? qTo : Quaternion.Slerp(qFrom, qTo, e);
                break;
            case TweenKind.LocalRotate:
                transform!.localRotation = e >= 1f ? qTo : Quaternion.Slerp(qFrom, qTo, e);
                break;
            case TweenKind.Float:
                setFloat!(e == 1f ? (float)vTo : (float)(vFrom * (1.0 - e) + vTo * e));
                break;
            case TweenKind.Int:
                // Halves round away from zero: going from 0 to 5, a weight of 0.5 gives 3.
                setInt!(e == 1f ? (int)vTo : (int)Math.Round(vFrom * (1.0 - e) + vTo * e, MidpointRounding.AwayFromZero));
                break;
        }
    }

    // Written as a weighted sum so that the end value comes out exactly at 1.
    static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a * (1f - t) + b * t;

    /// <summary>
    /// Adds one parabola per jump, with its peak of jumpPower halfway. For 2 jumps, e = 0.25 is the
    /// first peak and e = 0.5 touches the ground. Weights outside 0 … 1 add no height.
    /// </summary>
    float JumpHeight(float e)
    {
        if (e <= 0f || e >= 1f || jumps <= 0) return 0f;
        var f = e * jumps;
        var frac = f - MathF.Floor(f);
        return jumpPower * 4f * frac * (1f - frac);
    }

    void BuildShake()
    {
        shakePoints.Clear();
        // A vibrato of 10 over 0.5 seconds gives n = 5: four swings between two zero points. The
        // minimum of 2 leaves at least one swing.
        var n = Math.Max(2, (int)MathF.Round(vibrato * duration));
        shakePoints.Add(Vector3.Zero);
        var dir = RandomDirection();
        for (var k = 1; k < n; k++)
        {
            if (k > 1)
            {
                // Each swing goes back roughly the way it came, turned by up to the randomness angle.
                var back = -dir;
                var axis = Vector3.Cross(back, RandomDirection());
                // Parallel vectors have a cross product of zero, which cannot be normalized. The Y
                // axis is tried next, then X in case the swing itself runs along Y.
                if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(back, Vector3.UnitY);
                if (axis.LengthSquared() < 1e-8f) axis = Vector3.UnitX;
                var angle = Rng.Range(-randomness, randomness) * MathF.PI / 180f;
                dir = Vector3.Normalize(Vector3.Transform(back, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle)));
            }
            // For n = 5 the fading swings have 0.8, 0.6, 0.4 and 0.2 of the strength.
            var amplitude = fadeOut ? 1f - (float)k / n : 1f;
            shakePoints.Add(dir * strength * amplitude);
        }
        shakePoints.Add(Vector3.Zero);
    }

    static Vector3 RandomDirection()
    {
        // Very short vectors are drawn again because their direction is unreliable; the limit on
        // tries guarantees an end.
        for (var i = 0; i < 16; i++)
        {
            var v = Rng.InsideUnitSphere();
            if (v.LengthSquared() > 1e-4f) return Vector3.Normalize(v);
        }
        return Vector3.UnitX;
    }

    void ApplyShake(float t)
    {
        var n = shakePoints.Count - 1;
        if (n <= 0 || t >= 1f)
        {
            transform!.localPosition = from;
            return;
        }
        var p = t * n;
        // With 5 pieces, t = 0.5 gives p = 2.5, halfway between points 2 and 3. The cap keeps k +
        // 1 inside the list.
        var k = Math.Min((int)p, n - 1);
        var frac = p - k;
        transform!.localPosition = from + Lerp(shakePoints[k], shakePoints[k + 1], frac);
    }

    /// <summary>
    /// Moves the time line to a time in the given loop. Going from loop 0 to loop 3 finishes loop
    /// 0, plays 1 and 2 in full, rewinds and then enters 3, so their callbacks still fire.
    /// </summary>
    void SequenceGoto(int loop, float time)
    {
        if (loop != seqLoop)
        {
            if (seqLoop >= 0)
            {
                // Finish the loop that was running, then any loops a long frame jumped over.
                SequenceRun(seqPrev, seqDuration);
                // At most 63 skipped loops are played, which bounds the work after a very long
                // frame. The alive test stops it when a callback kills the sequence.
                for (var k = seqLoop + 1; k < loop && k - seqLoop < 64 && alive; k++)
                {
                    Rewind();
                    seqFresh = true;
                    SequenceRun(0f, seqDuration);
                }
                Rewind();
            }
            seqLoop = loop;
            seqPrev = 0f;
            seqFresh = true;
        }
        SequenceRun(seqPrev, time);
        seqPrev = time;
    }

    void SequenceRun(float prev, float now)
    {
        var fresh = seqFresh;
        // Cleared before any callback runs; the local copy serves this whole pass.
        seqFresh = false;
        for (var i = 0; i < entries.Count && alive; i++)
        {
            var entry = entries[i];
            if (entry.Callback != null)
            {
                // The window leaves out prev and includes now, so a callback at 1 fires on the
                // step from 0.5 to 1 and not again on the step from 1 to 1.5.
                if ((fresh ? entry.At >= prev : entry.At > prev) && entry.At <= now) entry.Callback();
                continue;
            }
            var child = entry.Tween!;
            if (!child.alive || now < entry.At || child.LinkDead()) continue;
            // Finished children are evaluated again and hold their end value. Where two entries
            // move the same object, the later one wins because it is applied last.
            var done = child.Evaluate(now - entry.At);
            child.onUpdate?.Invoke();
            if (done && !child.doneInSequence)
            {
                child.doneInSequence = true;
                child.onComplete?.Invoke();
            }
        }
    }

    /// <summary>Puts the children back at their start, last first, so the earliest one's start wins.</summary>
    void Rewind()
    {
        // For A to B followed by B to C on one object, the second child restores B and then the
        // first restores A.
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var child = entries[i].Tween;
            if (child == null) continue;
            child.doneInSequence = false;
            // A child that never started has no captured values to restore. Started ones keep that
            // flag, so the next loop reuses their start values and does not call onStart again.
            if (!child.started || child.LinkDead()) continue;
            if (child.kind == TweenKind.Sequence)
            {
                child.Rewind();
                // Makes the next step enter its loop afresh instead of first finishing the old
                // one.
                child.seqLoop = -1;
            }
            else
            {
                child.Apply(0f, 0);
            }
        }
    }

    /// <summary>Clears everything a pooled tween might still hold on to.</summary>
    internal void Reset()
    {
        // A field added to this class must be cleared here too, or its value leaks into the next
        // tween that uses the instance.
        version++;
        alive = paused = started = doneInSequence = unscaled = startGiven = false;
        id = null;
        link = null;
        delay = duration = elapsed = overshoot = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        ease = Ease.Default;
        onComplete = onUpdate = onStart = null;
        owner = null;
        transform = null;
        from = to = strength = Vector3.Zero;
        qFrom = qTo = Quaternion.Identity;
        jumpPower = randomness = 0f;
        jumps = vibrato = 0;
        fadeOut = false;
        shakePoints.Clear();
        getFloat = null;
        setFloat = null;
        getInt = null;
        setInt = null;
        vFrom = vTo = 0;
        // Recycle must walk the children before this call, since the links to them are lost here.
        entries.Clear();
        seqDuration = lastAppendAt = seqPrev = 0f;
        seqLoop = -1;
        seqFresh = false;
    }
}
