namespace Plinkett.Engine;

/// <summary>
/// The one shared pseudo-random generator, seeded from the command line so runs replay. It belongs to
/// the running host: each host starts from its own seed (or the tick count) and nothing of it outlives
/// the host. Outside any host (tests of plain code) each thread has one of its own.
/// </summary>
public static class Rng
{
    [ThreadStatic] static RandomSource? t_outsideHost;

    static RandomSource Source => GameHost.Current?.Random ?? (t_outsideHost ??= new RandomSource(null));

    /// <summary>The generator in use, for callers that make many draws in a row.</summary>
    internal static Random Generator => Source.Generator;

    /// <summary>The seed last given to the generator in use; 0 when it started from the tick count.</summary>
    public static int Seed => Source.Seed;

    public static void Reseed(int seed) => Source.Reseed(seed);

    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int RangeInclusive(int min, int max)
    {
        if (max < min) (min, max) = (max, min);
        return (int)Source.Generator.NextInt64(min, (long)max + 1);
    }

    /// <summary>A uniform float from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => min + (float)Source.Generator.NextDouble() * (max - min);

    /// <summary>A uniform float from 0 to 1.</summary>
    public static float Value => (float)Source.Generator.NextDouble();

    /// <summary>A uniform point inside the unit sphere.</summary>
    public static System.Numerics.Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}

/// <summary>A host's generator and the seed it was given.</summary>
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
}
