namespace SoundGen;

/// <summary>Small numeric helpers shared by every sound.</summary>
public static class Dsp
{
    public const double TwoPi = Math.PI * 2.0;

    /// <summary>Equal-tempered pitch; MIDI note 69 is A at 440 Hz.</summary>
    public static double Hz(double midiNote) => 440.0 * Math.Pow(2.0, (midiNote - 69.0) / 12.0);

    public static double Cents(double hz, double cents) => hz * Math.Pow(2.0, cents / 1200.0);

    public static int Samples(double seconds, int rate) => (int)Math.Round(seconds * rate);

    public static double Frac(double x) => x - Math.Floor(x);
}

/// <summary>
/// xorshift32: our own generator, so the noise and the random melodies are the same on every run
/// and every runtime version (System.Random's algorithm is not promised to stay put).
/// </summary>
public sealed class Rng
{
    uint _state;

    public Rng(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => NextUInt() / 4294967296.0;

    /// <summary>Uniform in [-1, 1): white noise.</summary>
    public double Noise() => Next() * 2.0 - 1.0;

    public double Range(double lo, double hi) => lo + (hi - lo) * Next();

    /// <summary>Integer in [lo, hiExclusive).</summary>
    public int Int(int lo, int hiExclusive) => lo + (int)(Next() * (hiExclusive - lo));

    public T Pick<T>(IReadOnlyList<T> items) => items[Int(0, items.Count)];
}

/// <summary>Waveforms of a phase counted in cycles, so a caller can glide pitch by accumulating phase.</summary>
public static class Wave
{
    public static double Sine(double phase) => Math.Sin(Dsp.TwoPi * phase);

    /// <summary>
    /// Triangle from its first four odd harmonics: starts at zero like a sine and, unlike a
    /// sharp-cornered one, leaves nothing above the top of the hearing range to fold back down.
    /// </summary>
    public static double Triangle(double phase) =>
        8.0 / (Math.PI * Math.PI) *
        (Sine(phase) - Sine(3 * phase) / 9.0 + Sine(5 * phase) / 25.0 - Sine(7 * phase) / 49.0);

    /// <summary>A square built from its first three odd harmonics: hollow and bright but never harsh.</summary>
    public static double SoftSquare(double phase) =>
        Sine(phase) + Sine(3 * phase) / 3.0 + Sine(5 * phase) / 5.0 * 0.7;
}

/// <summary>Amplitude envelopes as plain functions of time.</summary>
public static class Env
{
    /// <summary>Short linear rise then an exponential fall: a struck or plucked thing.</summary>
    public static double Perc(double t, double attack, double tau)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return Math.Exp(-(t - attack) / tau);
    }

    /// <summary>
    /// Attack, decay towards sustain while the gate is open, then a release that reaches exactly
    /// zero, so a note rendered to gate + release never ends on a click.
    /// </summary>
    public static double Adsr(double t, double attack, double decay, double sustain, double release, double gate)
    {
        if (t < 0) return 0;
        if (t < gate) return Held(t, attack, decay, sustain);
        double x = (t - gate) / release;
        if (x >= 1) return 0;
        double fall = 1 - x;
        return Held(gate, attack, decay, sustain) * fall * fall;
    }

    static double Held(double t, double attack, double decay, double sustain)
    {
        if (t < attack)
        {
            // Eased rise: a straight ramp on a slow pad still sounds like it switches on.
            double x = t / attack;
            return x * x * (3 - 2 * x);
        }
        if (decay <= 0) return 1;
        return sustain + (1 - sustain) * Math.Exp(-(t - attack) / decay);
    }

    /// <summary>Ramps the last part of a rendered note to zero; exponential tails never get there alone.</summary>
    public static void FadeOut(double[] x, int samples)
    {
        samples = Math.Min(samples, x.Length);
        for (int i = 0; i < samples; i++)
        {
            double g = (double)i / samples;
            x[x.Length - 1 - i] *= g * g;
        }
    }

    public static void FadeIn(double[] x, int samples)
    {
        samples = Math.Min(samples, x.Length);
        for (int i = 0; i < samples; i++) x[i] *= (double)i / samples;
    }
}
