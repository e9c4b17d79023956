/*
 * Turns a tween's linear progress into eased progress and declares the options for easing and
 * looping. Easing.Evaluate settles both ends first, then picks a formula by the Ease value;
 * Default goes round once more through Tweens.DefaultEase, and the bounce has its own helper.
 * Nothing is stored here, so a result depends only on the arguments and that default.
 */
namespace Plinkett.Engine;

/// <summary>Shapes of a tween's progress over its duration.</summary>
public enum Ease
{
    /// <summary>The library's default easing (<see cref="Tweens.DefaultEase"/>).</summary>
    Default,
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    InOutBack,
    OutBounce,
}

/// <summary>How a tween with more than one loop runs its next loop.</summary>
public enum LoopType
{
    /// <summary>Every loop runs from the start again.</summary>
    Restart,

    /// <summary>Every other loop runs backwards (sequences restart instead).</summary>
    Yoyo,
}

public static class Easing
{
    /// <summary>
    /// Sets how far the Back shapes overrun: OutBack peaks near 1.1 at about t = 0.58, so callers
    /// must accept results outside 0 to 1.
    /// </summary>
    const float Back = 1.70158f;

    /// <summary>Eased progress for <paramref name="t"/> in 0 … 1; exactly 0 at 0 and exactly 1 at 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Default:
                // Needs a default other than Default, or this call would keep returning to this
                // case.
                return Evaluate(Tweens.DefaultEase, t);
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                {
                    var u = t - 1f;
                    return u * u * u + 1f;
                }
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : (t - 1f) * (2f * t - 2f) * (2f * t - 2f) + 1f;
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InBack:
                return t * t * ((Back + 1f) * t - Back);
            case Ease.OutBack:
                {
                    var u = t - 1f;
                    return u * u * ((Back + 1f) * u + Back) + 1f;
                }
            case Ease.InOutBack:
                {
                    // Each half is scaled by 0.5, so the larger factor keeps the overrun near 0.1.
                    const float s = Back * 1.525f;
                    var u = t * 2f;
                    if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                    u -= 2f;
                    return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
                }
            case Ease.OutBounce:
                return Bounce(t);
            default:
                return t;
        }
    }

    /// <summary>
    /// Four parabolas that meet at 1, since n equals d squared: the first lands at t = 1/2.75,
    /// about 0.364, and the next dips to 0.75 at 1.5/2.75.
    /// </summary>
    static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
