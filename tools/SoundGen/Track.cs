namespace SoundGen;

/// <summary>
/// A mono buffer that notes are mixed into. A looping track wraps whatever runs past its end back
/// onto its start, so the tails of the last notes ring on under the first bar, exactly as they
/// would when the game plays the file again: the seam is part of the music, not a cut.
/// </summary>
public sealed class Track
{
    public Track(int rate, int length, bool loops = false)
    {
        Rate = rate;
        Loops = loops;
        Samples = new double[length];
    }

    public static Track OfSeconds(int rate, double seconds, bool loops = false) =>
        new(rate, Dsp.Samples(seconds, rate), loops);

    public int Rate { get; }
    public bool Loops { get; }
    public double[] Samples { get; }
    public int Length => Samples.Length;
    public double Seconds => (double)Length / Rate;

    public int At(double seconds) => Dsp.Samples(seconds, Rate);

    public Track Blank() => new(Rate, Length, Loops);

    /// <summary>Mixes a rendered sound in at <paramref name="start"/>.</summary>
    public void Add(double[] sound, int start, double gain = 1.0)
    {
        for (int i = 0; i < sound.Length; i++)
        {
            int j = start + i;
            if (Loops) j = ((j % Length) + Length) % Length;
            else if (j < 0 || j >= Length) continue;
            Samples[j] += sound[i] * gain;
        }
    }

    public void Add(Track other, double gain = 1.0) => Add(other.Samples, 0, gain);

    /// <summary>
    /// Runs a filter over the whole track. A looping track first gets a lap whose output is
    /// thrown away, so the filter starts the real lap holding what the end of the loop left in
    /// it: echoes and reverb cross the seam instead of starting from nothing.
    /// </summary>
    public void Apply(IProcessor processor)
    {
        if (Loops)
            foreach (double x in Samples) processor.Process(x);
        for (int i = 0; i < Samples.Length; i++) Samples[i] = processor.Process(Samples[i]);
    }

    public double Peak()
    {
        double peak = 0;
        foreach (double x in Samples) peak = Math.Max(peak, Math.Abs(x));
        return peak;
    }

    public double Mean() => Samples.Sum() / Length;

    /// <summary>Centres the waveform. A loop can simply drop its mean (a constant shift keeps the seam intact).</summary>
    public void RemoveDc()
    {
        if (Loops)
        {
            double mean = Mean();
            for (int i = 0; i < Samples.Length; i++) Samples[i] -= mean;
        }
        else
        {
            Apply(new DcBlocker(Rate));
        }
    }

    /// <summary>Scales so the loudest sample sits at <paramref name="peak"/>, leaving headroom below full scale.</summary>
    public void Normalise(double peak)
    {
        double current = Peak();
        if (current <= 0) return;
        double gain = peak / current;
        for (int i = 0; i < Samples.Length; i++) Samples[i] *= gain;
    }

    /// <summary>
    /// Common last step of a one-shot effect: centre it, make its first and last samples silent
    /// so the game can start and stop it anywhere, and set its level.
    /// </summary>
    public Track FinishEffect(double peak, double fadeOutSeconds = 0.02)
    {
        RemoveDc();
        Env.FadeIn(Samples, At(0.0005));
        Env.FadeOut(Samples, At(fadeOutSeconds));
        Normalise(peak);
        return this;
    }

    /// <summary>Last step of a loop: centre it and set its level; nothing is faded, the seam must not dip.</summary>
    public Track FinishLoop(double peak)
    {
        RemoveDc();
        Normalise(peak);
        return this;
    }
}
