namespace SoundGen;

/// <summary>Anything that turns one sample into the next output sample while keeping its own state.</summary>
public interface IProcessor
{
    double Process(double x);
}

/// <summary>One-pole low-pass: gentle 6 dB per octave, enough to take the edge off noise and harmonics.</summary>
public sealed class LowPass : IProcessor
{
    readonly int _rate;
    double _a;
    double _y;

    public LowPass(double cutoffHz, int rate)
    {
        _rate = rate;
        SetCutoff(cutoffHz);
    }

    public void SetCutoff(double cutoffHz) => _a = 1.0 - Math.Exp(-Dsp.TwoPi * cutoffHz / _rate);

    public double Process(double x) => _y += _a * (x - _y);
}

/// <summary>One-pole high-pass: what the low-pass takes away.</summary>
public sealed class HighPass : IProcessor
{
    readonly LowPass _low;

    public HighPass(double cutoffHz, int rate) => _low = new LowPass(cutoffHz, rate);

    public double Process(double x) => x - _low.Process(x);
}

/// <summary>Removes any offset from zero (below about 20 Hz) so nothing rests off-centre.</summary>
public sealed class DcBlocker : IProcessor
{
    readonly double _r;
    double _x1;
    double _y1;

    public DcBlocker(int rate) => _r = 1.0 - Dsp.TwoPi * 20.0 / rate;

    public double Process(double x)
    {
        double y = x - _x1 + _r * _y1;
        _x1 = x;
        _y1 = y;
        return y;
    }
}

/// <summary>A fixed delay, the building block of the echo and the reverb.</summary>
public sealed class DelayLine
{
    readonly double[] _buffer;
    int _pos;

    public DelayLine(int samples) => _buffer = new double[Math.Max(1, samples)];

    /// <summary>Returns the sample written <c>length</c> steps ago and stores the new one.</summary>
    public double Step(double input)
    {
        double output = _buffer[_pos];
        _buffer[_pos] = input;
        _pos = (_pos + 1) % _buffer.Length;
        return output;
    }

    public double Peek() => _buffer[_pos];
}

/// <summary>
/// Tempo echo with a low-pass in the loop: every repeat comes back softer and darker,
/// like a sound bouncing off rock further away.
/// </summary>
public sealed class Echo : IProcessor
{
    readonly DelayLine _line;
    readonly LowPass _damp;
    readonly double _feedback;
    readonly double _wet;

    public Echo(int delaySamples, double feedback, double wet, double dampHz, int rate)
    {
        _line = new DelayLine(delaySamples);
        _damp = new LowPass(dampHz, rate);
        _feedback = feedback;
        _wet = wet;
    }

    public double Process(double x)
    {
        double delayed = _line.Peek();
        _line.Step(x + _damp.Process(delayed) * _feedback);
        return x + delayed * _wet;
    }
}

/// <summary>
/// A small room: four damped feedback combs in parallel smear the sound in time, two all-passes
/// in series thicken the echo density without colouring it much.
/// </summary>
public sealed class Reverb : IProcessor
{
    // Delay lengths in samples at 44.1 kHz; mutually prime-ish so the echoes do not line up into a pitch.
    static readonly int[] CombLengths = [1116, 1277, 1422, 1557];
    static readonly int[] AllpassLengths = [556, 341];

    readonly Comb[] _combs;
    readonly Allpass[] _allpasses;
    readonly double _wet;
    readonly double _dry;

    /// <param name="size">Comb feedback, 0.7 (small) to 0.9 (cave).</param>
    /// <param name="damping">0 keeps the highs ringing, towards 1 the tail darkens fast.</param>
    public Reverb(int rate, double size, double damping, double wet, double dry = 1.0, double stretch = 1.0)
    {
        double scale = rate / 44100.0 * stretch;
        _combs = CombLengths.Select(n => new Comb((int)(n * scale), size, damping)).ToArray();
        _allpasses = AllpassLengths.Select(n => new Allpass((int)(n * scale))).ToArray();
        _wet = wet;
        _dry = dry;
    }

    public double Process(double x)
    {
        double input = x * 0.25;
        double sum = 0;
        foreach (var comb in _combs) sum += comb.Process(input);
        foreach (var allpass in _allpasses) sum = allpass.Process(sum);
        return x * _dry + sum * _wet;
    }

    sealed class Comb(int length, double feedback, double damping)
    {
        readonly DelayLine _line = new(length);
        double _filtered;

        public double Process(double x)
        {
            double output = _line.Peek();
            _filtered = output * (1 - damping) + _filtered * damping;
            _line.Step(x + _filtered * feedback);
            return output;
        }
    }

    sealed class Allpass(int length)
    {
        const double Gain = 0.5;
        readonly DelayLine _line = new(length);

        public double Process(double x)
        {
            double buffered = _line.Peek();
            _line.Step(x + buffered * Gain);
            return buffered - x;
        }
    }
}
