using System.Numerics;

namespace Plinkett.Engine;

/// <summary>Value tweens, sequences and the operations on every tween of the running host.</summary>
public static class Tweens
{
    static readonly Func<TweenCore, object?, bool> ById = static (c, id) => Equals(c.id, id);
    static readonly Func<TweenCore, object?, bool> ByTarget = static (c, target) =>
        ReferenceEquals(c.transform, target) || ReferenceEquals(c.link, target);
    static readonly Func<TweenCore, object?, bool> Every = static (_, _) => true;

    /// <summary>The easing every tween uses unless it is given one: fixed, so no run or test can change it for the next.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    static GameHost? _host;
    static TweenSystem? _system;

    internal static TweenSystem System => CurrentSystem ?? throw new InvalidOperationException("no game host is running");

    /// <summary>The running host's tween system, kept at hand: starting a tween must not cost a lookup that allocates.</summary>
    internal static TweenSystem? CurrentSystem
    {
        get
        {
            var host = GameHost.Current;
            if (host == null) return null;
            if (!ReferenceEquals(host, _host))
            {
                _system = host.Service<TweenSystem>();
                _host = host;
            }
            return _system;
        }
    }

    /// <summary>Tweens a float from the getter's value (read when the tween begins) to <paramref name="endValue"/>, handing every step to the setter.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = System.Spawn(TweenKind.Float, duration);
        c.getFloat = getter;
        c.setFloat = setter;
        c.vTo = endValue;
        return new Tween(c);
    }

    /// <summary>Tweens an integer from the getter's value to <paramref name="endValue"/>; every step hands the rounded value to the setter.</summary>
    public static Tween To(Func<int> getter, Action<int> setter, int endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = System.Spawn(TweenKind.Int, duration);
        c.getInt = getter;
        c.setInt = setter;
        c.vTo = endValue;
        return new Tween(c);
    }

    /// <summary>Tweens a float between two given values.</summary>
    public static Tween To(Action<float> setter, float startValue, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var c = System.Spawn(TweenKind.Float, duration);
        c.setFloat = setter;
        c.startGiven = true;
        c.vFrom = startValue;
        c.vTo = endValue;
        return new Tween(c);
    }

    /// <summary>An empty sequence; fill it with Append, Insert, Join, intervals and callbacks.</summary>
    public static Sequence Sequence() => new(System.Spawn(TweenKind.Sequence, 0f));

    /// <summary>A tween that does nothing for <paramref name="seconds"/> and then completes (an interval on its own).</summary>
    public static Tween Delay(float seconds, Action? onComplete = null) =>
        Sequence().AppendInterval(seconds).OnComplete(onComplete);

    /// <summary>Stops the tweens with that id. Without <paramref name="complete"/> values stay where they are and no completion runs.</summary>
    public static int Kill(object id, bool complete = false)
    {
        return CurrentSystem?.KillWhere(ById, id, complete) ?? 0;
    }

    /// <summary>Stops every tween of the host.</summary>
    public static int KillAll(bool complete = false)
    {
        return CurrentSystem?.KillWhere(Every, null, complete) ?? 0;
    }

    /// <summary>Stops every tween without completing it; <paramref name="destroy"/> also empties the pool of ended ones.</summary>
    public static void Clear(bool destroy = false) => CurrentSystem?.Clear(destroy);

    public static bool IsTweening(object id) => CurrentSystem?.Any(ById, id) ?? false;

    /// <summary>Stops the tweens that move <paramref name="target"/> or are linked to it.</summary>
    public static int KillTarget(EngineObject target, bool complete = false)
    {
        return CurrentSystem?.KillWhere(ByTarget, target, complete) ?? 0;
    }

    internal static Tween TransformTween(Transform t, TweenKind kind, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        var c = System.Spawn(kind, duration);
        c.transform = t;
        c.to = to;
        return new Tween(c);
    }
}

/// <summary>Tweens of a transform, written as calls on it: <c>transform.DoMove(target, 0.5f)</c>.</summary>
public static class TransformTweens
{
    /// <summary>Moves the world position to <paramref name="target"/>.</summary>
    public static Tween DoMove(this Transform t, Vector3 target, float duration) =>
        Tweens.TransformTween(t, TweenKind.Move, target, duration);

    public static Tween DoLocalMove(this Transform t, Vector3 target, float duration) =>
        Tweens.TransformTween(t, TweenKind.LocalMove, target, duration);

    /// <summary>Moves the world position to <paramref name="endPosition"/> in <paramref name="numJumps"/> hops that rise <paramref name="jumpPower"/> above the straight way.</summary>
    public static Tween DoJump(this Transform t, Vector3 endPosition, float jumpPower, int numJumps, float duration)
    {
        var tween = Tweens.TransformTween(t, TweenKind.Jump, endPosition, duration);
        tween.core!.jumpPower = jumpPower;
        tween.core.jumps = Math.Max(1, numJumps);
        return tween;
    }

    public static Tween DoLocalJump(this Transform t, Vector3 endPosition, float jumpPower, int numJumps, float duration)
    {
        var tween = Tweens.TransformTween(t, TweenKind.LocalJump, endPosition, duration);
        tween.core!.jumpPower = jumpPower;
        tween.core.jumps = Math.Max(1, numJumps);
        return tween;
    }

    public static Tween DoScale(this Transform t, Vector3 target, float duration) =>
        Tweens.TransformTween(t, TweenKind.Scale, target, duration);

    public static Tween DoScale(this Transform t, float target, float duration) =>
        Tweens.TransformTween(t, TweenKind.Scale, new Vector3(target), duration);

    /// <summary>Turns the world rotation to the Euler angles <paramref name="euler"/> (degrees), the short way round.</summary>
    public static Tween DoRotate(this Transform t, Vector3 euler, float duration) => DoRotateQuaternion(t, Rotations.FromEuler(euler), duration);

    public static Tween DoRotateQuaternion(this Transform t, Quaternion target, float duration)
    {
        var tween = Tweens.TransformTween(t, TweenKind.Rotate, Vector3.Zero, duration);
        tween.core!.qTo = Quaternion.Normalize(target);
        return tween;
    }

    public static Tween DoLocalRotate(this Transform t, Vector3 euler, float duration)
    {
        var tween = Tweens.TransformTween(t, TweenKind.LocalRotate, Vector3.Zero, duration);
        tween.core!.qTo = Rotations.FromEuler(euler);
        return tween;
    }

    /// <summary>
    /// Shakes the local position and brings it back where it was: <paramref name="vibrato"/> swings a
    /// second, each turned from the last by up to <paramref name="randomness"/> degrees, shrinking to
    /// nothing when <paramref name="fadeOut"/> is set.
    /// </summary>
    public static Tween DoShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var tween = Tweens.TransformTween(t, TweenKind.ShakePosition, Vector3.Zero, duration);
        var c = tween.core!;
        c.strength = strength;
        c.vibrato = Math.Max(1, vibrato);
        c.randomness = Math.Clamp(randomness, 0f, 180f);
        c.fadeOut = fadeOut;
        c.ease = Ease.Linear;
        return tween;
    }

    public static Tween DoShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        DoShakePosition(t, duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>Stops the tweens working on this transform.</summary>
    public static int DoKill(this Transform t, bool complete = false) => Tweens.KillTarget(t, complete);
}
