namespace SoundGen;

/// <summary>
/// One-shot effects and the ad shimmer loop. They are heard hundreds of times an hour,
/// so each is short, soft at the top end and left below full scale.
/// </summary>
public static class Effects
{
    public const int Rate = 44100;

    /// <summary>Pickaxe on rock: a dull knock with a short gritty burst, nothing ringing.</summary>
    public static Track DigHit()
    {
        var track = Track.OfSeconds(Rate, 0.28);
        var rng = new Rng(0xD16);

        // Body: a low sine that drops in pitch as it dies, which reads as weight.
        double phase = 0;
        var knock = new double[track.Length];
        for (int i = 0; i < knock.Length; i++)
        {
            double t = (double)i / Rate;
            double f = 55 + 65 * Math.Exp(-t / 0.03);
            phase += f / Rate;
            knock[i] = Wave.Sine(phase) * Env.Perc(t, 0.0015, 0.055);
        }
        track.Add(knock, 0, 1.0);

        // Crumble: noise whose low-pass closes quickly, so it thumps rather than hisses.
        var burst = new double[track.Length];
        var lp = new LowPass(1500, Rate);
        var lp2 = new LowPass(1500, Rate);
        for (int i = 0; i < burst.Length; i++)
        {
            double t = (double)i / Rate;
            double cutoff = 180 + 1400 * Math.Exp(-t / 0.025);
            lp.SetCutoff(cutoff);
            lp2.SetCutoff(cutoff);
            burst[i] = lp2.Process(lp.Process(rng.Noise())) * Env.Perc(t, 0.001, 0.035);
        }
        track.Add(burst, 0, 2.2);

        // Contact: a few milliseconds of brighter grit at the strike.
        var grit = new double[Dsp.Samples(0.03, Rate)];
        var hp = new HighPass(1200, Rate);
        var soften = new LowPass(4000, Rate);
        for (int i = 0; i < grit.Length; i++)
            grit[i] = soften.Process(hp.Process(rng.Noise())) * Env.Perc((double)i / Rate, 0.0005, 0.005);
        track.Add(grit, 0, 0.35);

        // Soft clipping rounds the peak of the knock so it sounds dense instead of spiky.
        for (int i = 0; i < track.Length; i++) track.Samples[i] = Math.Tanh(1.5 * track.Samples[i]);
        return track.FinishEffect(0.8, 0.04);
    }

    /// <summary>Ore dropping into the counter: a small bright clink of metal on metal.</summary>
    public static Track OreClink()
    {
        var track = Track.OfSeconds(Rate, 0.42);
        var rng = new Rng(0x0CE);

        // Inharmonic partials make it metal rather than a musical note.
        (double hz, double amp, double tau)[] partials =
        [
            (1880, 1.0, 0.11),
            (2840, 0.55, 0.08),
            (4270, 0.35, 0.05),
            (5510, 0.2, 0.035),
            (7390, 0.1, 0.02),
        ];
        var ring = new double[track.Length];
        foreach (var (hz, amp, tau) in partials)
        {
            for (int i = 0; i < ring.Length; i++)
            {
                double t = (double)i / Rate;
                ring[i] += amp * Math.Sin(Dsp.TwoPi * hz * t) * Env.Perc(t, 0.0008, tau);
            }
        }

        track.Add(ring, 0);
        // A quieter second touch a moment later, as a nugget settles.
        track.Add(ring, track.At(0.045), 0.3);

        var tick = new double[Dsp.Samples(0.01, Rate)];
        var hp = new HighPass(3000, Rate);
        for (int i = 0; i < tick.Length; i++)
            tick[i] = hp.Process(rng.Noise()) * Env.Perc((double)i / Rate, 0.0003, 0.0015);
        track.Add(tick, 0, 0.4);

        return track.FinishEffect(0.6, 0.05);
    }

    /// <summary>Money credited: two quick rising tones, the second one ringing out.</summary>
    public static Track Coin()
    {
        var track = Track.OfSeconds(Rate, 0.5);
        double first = Dsp.Hz(83);  // B5
        double second = Dsp.Hz(88); // E6, a fourth up: bright and finished

        var a = new double[track.At(0.09)];
        for (int i = 0; i < a.Length; i++)
        {
            double t = (double)i / Rate;
            a[i] = (0.6 * Wave.SoftSquare(first * t) + 0.4 * Wave.Sine(first * t)) * Env.Adsr(t, 0.002, 0.05, 0.7, 0.015, 0.07);
        }
        track.Add(a, 0);

        var b = new double[track.Length - track.At(0.075)];
        for (int i = 0; i < b.Length; i++)
        {
            double t = (double)i / Rate;
            b[i] = (0.5 * Wave.SoftSquare(second * t) + 0.5 * Wave.Sine(second * t)) * Env.Perc(t, 0.002, 0.11);
        }
        track.Add(b, track.At(0.075));

        // Take the fizz off the square's upper harmonics.
        track.Apply(new LowPass(7000, Rate));
        return track.FinishEffect(0.55, 0.06);
    }

    /// <summary>UI button: a soft pop, a sine that falls in pitch within a few milliseconds.</summary>
    public static Track Button()
    {
        var track = Track.OfSeconds(Rate, 0.1);
        var rng = new Rng(0xB7);
        double phase = 0;
        var lp = new LowPass(2500, Rate);
        for (int i = 0; i < track.Length; i++)
        {
            double t = (double)i / Rate;
            double f = 420 + 700 * Math.Exp(-t / 0.008);
            phase += f / Rate;
            double pop = Wave.Sine(phase) * Env.Perc(t, 0.001, 0.016);
            double click = lp.Process(rng.Noise()) * Env.Perc(t, 0.0003, 0.002);
            track.Samples[i] = pop + 0.5 * click;
        }
        return track.FinishEffect(0.45, 0.02);
    }

    /// <summary>Upgrade bought: two upward blips, each gliding up, the second higher.</summary>
    public static Track Upgrade()
    {
        var track = Track.OfSeconds(Rate, 0.42);
        track.Add(Blip(Dsp.Hz(76), Dsp.Hz(79), 0.085), 0);            // E5 -> G5
        track.Add(Blip(Dsp.Hz(81), Dsp.Hz(88), 0.3), track.At(0.1));  // A5 -> E6
        track.Apply(new LowPass(8000, Rate));
        return track.FinishEffect(0.6, 0.04);
    }

    // Triangle glide plus a quiet octave: rounder than a square, still clearly a game blip.
    static double[] Blip(double fromHz, double toHz, double seconds)
    {
        var o = new double[Dsp.Samples(seconds, Rate)];
        double phase = 0;
        for (int i = 0; i < o.Length; i++)
        {
            double t = (double)i / Rate;
            double glide = 1 - Math.Exp(-t / 0.02);
            phase += (fromHz + (toHz - fromHz) * glide) / Rate;
            double x = Wave.Triangle(phase) + 0.2 * Wave.Sine(2 * phase);
            o[i] = x * Env.Perc(t, 0.003, seconds * 0.4);
        }
        Env.FadeOut(o, Dsp.Samples(0.015, Rate));
        return o;
    }

    /// <summary>Level up: a quick rising arpeggio of chimes on a major chord, with a little room.</summary>
    public static Track LevelUp()
    {
        var track = Track.OfSeconds(Rate, 1.15);
        int[] notes = [72, 76, 79, 84, 88]; // C5 E5 G5 C6 E6
        for (int n = 0; n < notes.Length; n++)
        {
            bool last = n == notes.Length - 1;
            var chime = Voices.Chime(Dsp.Hz(notes[n]), last ? 0.9 : 0.6, Rate, last ? 0.3 : 0.18);
            track.Add(chime, track.At(0.075 * n), last ? 0.9 : 0.7);
        }
        track.Apply(new Reverb(Rate, size: 0.72, damping: 0.4, wet: 0.35));
        return track.FinishEffect(0.7, 0.2);
    }

    /// <summary>Mine finished: a short horn fanfare up a major chord, held with a chime on top.</summary>
    public static Track MineDone()
    {
        var track = Track.OfSeconds(Rate, 1.85);
        // Pickup triplet G4 C5 E5, then a held G5 over a C major chord.
        (int note, double at, double gate, double gain)[] horn =
        [
            (67, 0.0, 0.1, 0.5),
            (72, 0.13, 0.1, 0.55),
            (76, 0.26, 0.1, 0.6),
            (79, 0.42, 0.8, 0.7),
            (72, 0.42, 0.8, 0.35),
            (64, 0.42, 0.8, 0.3),
            (60, 0.42, 0.8, 0.3),
        ];
        foreach (var (note, at, gate, gain) in horn)
            track.Add(Voices.Horn(Dsp.Hz(note), gate, Rate, 0.35), track.At(at), gain);

        // Sparkle on the landing note.
        track.Add(Voices.Chime(Dsp.Hz(91), 1.0, Rate, 0.3), track.At(0.42), 0.25);  // G6
        track.Add(Voices.Chime(Dsp.Hz(96), 0.9, Rate, 0.25), track.At(0.5), 0.18);  // C7

        track.Apply(new LowPass(6000, Rate));
        track.Apply(new Reverb(Rate, size: 0.75, damping: 0.45, wet: 0.3));
        return track.FinishEffect(0.75, 0.25);
    }

    /// <summary>
    /// Ad effect loop: a gentle shimmer. Every sine completes a whole number of cycles in the
    /// loop and every sparkle wraps round it, so the file can repeat forever without a seam.
    /// </summary>
    public static Track AdLoop()
    {
        const double Seconds = 1.6;
        var track = Track.OfSeconds(Rate, Seconds, loops: true);
        var rng = new Rng(0xAD);

        // A high pentatonic cluster, each tone swelling at its own whole-number rate per loop.
        int[] notes = [84, 88, 91, 93, 98]; // C6 E6 G6 A6 D7
        for (int n = 0; n < notes.Length; n++)
        {
            double cycles = Math.Round(Dsp.Hz(notes[n]) * Seconds); // snap pitch so the loop closes
            int swells = 1 + n % 3;
            double offset = n * 0.37;
            for (int i = 0; i < track.Length; i++)
            {
                double x = (double)i / track.Length;
                double swell = 0.5 - 0.5 * Math.Cos(Dsp.TwoPi * (swells * x + offset));
                track.Samples[i] += 0.2 * swell * swell * Math.Sin(Dsp.TwoPi * cycles * x);
            }
        }

        // Sparkles: tiny chimes dotted across the loop.
        int[] sparkle = [96, 98, 100, 103, 105];
        for (int s = 0; s < 10; s++)
        {
            var chime = Voices.Chime(Dsp.Hz(rng.Pick(sparkle)), 0.3, Rate, 0.08);
            track.Add(chime, rng.Int(0, track.Length), rng.Range(0.15, 0.3));
        }

        track.Apply(new Echo(track.Length / 8, 0.35, 0.5, 5000, Rate));
        track.Apply(new Reverb(Rate, size: 0.7, damping: 0.3, wet: 0.3));
        return track.FinishLoop(0.45);
    }
}
