namespace SoundGen;

/// <summary>The instruments: each renders one note into a fresh array, ready to mix into a track.</summary>
public static class Voices
{
    /// <summary>
    /// Soft plucked string: a stack of harmonics where the higher ones die away sooner, so the
    /// note starts bright and mellows, as a real string does.
    /// </summary>
    public static double[] Pluck(double hz, double seconds, int rate, double decay = 0.6, double brightness = 1.0)
    {
        var o = new double[Dsp.Samples(seconds, rate)];
        for (int h = 1; h <= 10; h++)
        {
            double f = hz * h;
            if (f > rate * 0.42) break;
            double amp = Math.Pow(h, -1.7) * (h == 1 ? 1.0 : brightness);
            double tau = decay / (1.0 + 0.8 * (h - 1));
            for (int i = 0; i < o.Length; i++)
            {
                double t = (double)i / rate;
                o[i] += amp * Math.Exp(-t / tau) * Math.Sin(Dsp.TwoPi * f * t);
            }
        }
        Env.FadeIn(o, Dsp.Samples(0.004, rate));
        Env.FadeOut(o, Dsp.Samples(0.05, rate));
        return o;
    }

    /// <summary>
    /// Sustained pad: three slightly detuned voices drift against each other, which makes the
    /// chord breathe without any modulation. Rendered to gate + release so it ends at zero.
    /// </summary>
    public static double[] Pad(double hz, double gate, double attack, double release, int rate, double brightness = 1.0)
    {
        var o = new double[Dsp.Samples(gate + release, rate)];
        double[] detune = [-7.0, 0.0, 6.0];
        for (int v = 0; v < detune.Length; v++)
        {
            double f = Dsp.Cents(hz, detune[v]);
            double offset = v / 3.0; // fixed phase offsets: the voices never all peak together
            for (int i = 0; i < o.Length; i++)
            {
                double p = f * i / rate + offset;
                o[i] += Wave.Sine(p) + brightness * (0.3 * Wave.Sine(2 * p) + 0.1 * Wave.Sine(3 * p));
            }
        }
        for (int i = 0; i < o.Length; i++)
            o[i] *= Env.Adsr((double)i / rate, attack, 0, 1, release, gate) / detune.Length;
        return o;
    }

    /// <summary>Round bass: sine with a touch of second and third harmonic so small speakers still hear it.</summary>
    public static double[] Bass(double hz, double gate, int rate, double release = 0.25)
    {
        var o = new double[Dsp.Samples(gate + release, rate)];
        for (int i = 0; i < o.Length; i++)
        {
            double t = (double)i / rate;
            double p = hz * t;
            double x = Wave.Sine(p) + 0.25 * Wave.Sine(2 * p) + 0.08 * Wave.Sine(3 * p);
            // A little saturation glues the harmonics together like a warm amp.
            o[i] = Math.Tanh(1.2 * x) * Env.Adsr(t, 0.012, 0.35, 0.55, release, gate);
        }
        return o;
    }

    /// <summary>
    /// Two-operator FM bell: a modulator at a non-integer ratio gives the clangy partials of metal,
    /// and letting the modulation fade faster than the note leaves a pure tone ringing at the end.
    /// </summary>
    public static double[] Bell(double hz, double seconds, int rate, double ratio = 3.5, double index = 0.9)
    {
        var o = new double[Dsp.Samples(seconds, rate)];
        double tau = seconds * 0.28;
        for (int i = 0; i < o.Length; i++)
        {
            double t = (double)i / rate;
            double mod = index * Math.Exp(-t / (tau * 0.25)) * Wave.Sine(hz * ratio * t);
            o[i] = Math.Sin(Dsp.TwoPi * hz * t + mod) * Env.Perc(t, 0.002, tau);
        }
        Env.FadeOut(o, Dsp.Samples(0.05, rate));
        return o;
    }

    /// <summary>
    /// Glassy chime: a few partials at the slightly stretched ratios of a small metal bar.
    /// The upper ones ring briefly and give the strike; the fundamental carries the pitch.
    /// </summary>
    public static double[] Chime(double hz, double seconds, int rate, double tau = 0.35)
    {
        (double ratio, double amp, double decay)[] partials =
        [
            (1.0, 1.0, 1.0),
            (2.0, 0.35, 0.6),
            (3.01, 0.12, 0.4),
            (4.17, 0.14, 0.25),
            (5.43, 0.06, 0.15),
        ];
        var o = new double[Dsp.Samples(seconds, rate)];
        foreach (var (ratio, amp, decay) in partials)
        {
            double f = hz * ratio;
            if (f > rate * 0.45) continue;
            for (int i = 0; i < o.Length; i++)
            {
                double t = (double)i / rate;
                o[i] += amp * Math.Sin(Dsp.TwoPi * f * t) * Env.Perc(t, 0.0015, tau * decay);
            }
        }
        Env.FadeOut(o, Dsp.Samples(0.03, rate));
        return o;
    }

    /// <summary>Shaker: a wisp of high-passed noise. Only there to give the beat a pulse.</summary>
    public static double[] Shaker(Rng rng, int rate, double tau = 0.03)
    {
        var o = new double[Dsp.Samples(tau * 6, rate)];
        var hp = new HighPass(5000, rate);
        var lp = new LowPass(9000, rate);
        for (int i = 0; i < o.Length; i++)
        {
            double t = (double)i / rate;
            o[i] = lp.Process(hp.Process(rng.Noise())) * Env.Perc(t, 0.006, tau);
        }
        Env.FadeOut(o, Dsp.Samples(0.01, rate));
        return o;
    }

    /// <summary>
    /// Water drop: a short sine whose pitch jumps up as it fades, the sound of a bubble closing.
    /// </summary>
    public static double[] Drip(double hz, int rate)
    {
        var o = new double[Dsp.Samples(0.09, rate)];
        double phase = 0;
        for (int i = 0; i < o.Length; i++)
        {
            double t = (double)i / rate;
            double f = hz * (1.0 + 1.3 * (1.0 - Math.Exp(-t / 0.012)));
            phase += f / rate;
            o[i] = Wave.Sine(phase) * Env.Perc(t, 0.001, 0.016);
        }
        Env.FadeOut(o, Dsp.Samples(0.01, rate));
        return o;
    }

    /// <summary>Brassy tone for fanfares: the louder the envelope, the more harmonics come through, like a horn.</summary>
    public static double[] Horn(double hz, double gate, int rate, double release = 0.15)
    {
        var o = new double[Dsp.Samples(gate + release, rate)];
        for (int i = 0; i < o.Length; i++)
        {
            double t = (double)i / rate;
            double env = Env.Adsr(t, 0.025, 0.12, 0.7, release, gate);
            double p = hz * t;
            double x = 0;
            for (int h = 1; h <= 8; h++)
            {
                if (hz * h > rate * 0.42) break;
                x += Wave.Sine(h * p) / h * Math.Pow(env, 0.4 * (h - 1));
            }
            o[i] = x * env;
        }
        return o;
    }
}
