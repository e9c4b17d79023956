namespace Plinkett.Engine;

/// <summary>
/// The shared pseudo-random generators, seeded from the command line so runs replay. They belong to
/// the running host: each host starts from its own seed (or the tick count) and nothing of them outlives
/// the host. Outside any host (tests of plain code) each thread has its own.
/// </summary>
/// <remarks>
/// The game's draws (trip values, the crew's scatter, identifiers, ad fills) come from <see cref="Rng"/>'s
/// own methods. What is only seen or heard (particles, flying pieces, the music's pick) draws from
/// <see cref="Effects"/>, a second generator seeded from the same seed: effects can then change, be
/// skipped or draw more without moving a single value of the game.
/// </remarks>
public static class Rng
{
    [ThreadStatic] static RandomSource? t_outsideHost;
    [ThreadStatic] static RandomSource? t_effectsOutsideHost;

    static RandomSource Source => GameHost.Current?.Random ?? (t_outsideHost ??= new RandomSource(null));

    /// <summary>The generator for what only the player sees or hears; never for a value of the game.</summary>
    public static RandomSource Effects => GameHost.Current?.EffectsRandom ?? (t_effectsOutsideHost ??= RandomSource.ForEffects(null));

    /// <summary>The seed last given to the generator in use; 0 when it started from the tick count.</summary>
    public static int Seed => Source.Seed;

    /// <summary>Starts the game's generator and the effects' one over from <paramref name="seed"/>.</summary>
    public static void Reseed(int seed)
    {
        Source.Reseed(seed);
        Effects.Reseed(RandomSource.EffectsSeed(seed));
    }

    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int RangeInclusive(int min, int max) => Source.RangeInclusive(min, max);

    /// <summary>A uniform float from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => Source.Range(min, max);

    /// <summary>A uniform float from 0 to 1.</summary>
    public static float Value => Source.Value;

    /// <summary>A uniform point inside the unit sphere.</summary>
    public static System.Numerics.Vector3 InsideUnitSphere() => Source.InsideUnitSphere();
}

/// <summary>A generator and the seed it was given.</summary>
public sealed class RandomSource
{
    /// <param name="seed">The seed; null starts from the tick count.</param>
    public RandomSource(int? seed)
    {
        if (seed is { } s)
        {
            Reseed(s);
        }
        else
        {
            // The one generator the build allows.
#pragma warning disable RS0030
            Generator = new Random(Environment.TickCount);
#pragma warning restore RS0030
        }
    }

    /// <summary>The effects' generator of a run seeded with <paramref name="seed"/> (null: the tick count).</summary>
    public static RandomSource ForEffects(int? seed) => new(seed is { } s ? EffectsSeed(s) : null);

    /// <summary>The effects' seed, fixed by the run's seed but not equal to it, so the two sequences differ.</summary>
    public static int EffectsSeed(int seed) => unchecked((int)((uint)seed * 2654435761u) ^ 0x5EED_E4F7);

    public int Seed { get; private set; }

    internal Random Generator { get; private set; }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(Generator))]
    public void Reseed(int seed)
    {
        Seed = seed;
#pragma warning disable RS0030
        Generator = new Random(seed);
#pragma warning restore RS0030
    }

    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public int RangeInclusive(int min, int max)
    {
        if (max < min) (min, max) = (max, min);
        return (int)Generator.NextInt64(min, (long)max + 1);
    }

    /// <summary>A uniform float from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + (float)Generator.NextDouble() * (max - min);

    /// <summary>A uniform float from 0 to 1.</summary>
    public float Value => (float)Generator.NextDouble();

    /// <summary>A uniform point inside the unit sphere.</summary>
    public System.Numerics.Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
