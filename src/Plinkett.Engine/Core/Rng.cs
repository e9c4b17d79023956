namespace Plinkett.Engine;

/// <summary>The one shared pseudo-random generator; seeded from the command line so runs replay.</summary>
public static class Rng
{
    // The one generator the build allows; until a seed is given it starts from the tick count.
#pragma warning disable RS0030
    static Random _random = new(Environment.TickCount);
#pragma warning restore RS0030

    public static int Seed { get; private set; }

    public static void Reseed(int seed)
    {
        Seed = seed;
#pragma warning disable RS0030
        _random = new Random(seed);
#pragma warning restore RS0030
    }

    /// <summary>A uniform integer from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static int RangeInclusive(int min, int max)
    {
        if (max < min) (min, max) = (max, min);
        return (int)_random.NextInt64(min, (long)max + 1);
    }

    /// <summary>A uniform float from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>A uniform float from 0 to 1.</summary>
    public static float Value => (float)_random.NextDouble();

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
