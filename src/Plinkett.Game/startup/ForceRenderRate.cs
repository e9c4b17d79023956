using System.Collections;
using Plinkett.Engine;

namespace Plinkett.Game.Startup;

/// <summary>
/// Holds the game to a fixed frame rate (while the window cannot be seen it only sleeps to each deadline). Deadlines lie on a fixed grid of 1 / <see cref="Rate"/> from
/// the first frame, so after a short overrun the following frames catch up; after a pause of more than
/// <see cref="mResetAfterFrames"/> frames (the process stopped, the machine asleep) the grid starts
/// again from the clock instead of running every missed frame flat out.
/// Each frame sleeps to an absolute point just before its deadline and spins the rest. By default that
/// last stretch is what this machine's sleeps overshoot by, measured at start and from every sleep since;
/// with <see cref="mFixedSpin"/> set it is that many seconds, the sleep rounded down to milliseconds.
/// </summary>
public sealed class ForceRenderRate : Component
{
    /// <summary>Frames per second.</summary>
    public float Rate = 50f;

    /// <summary>Real time at which the current frame may end. Kept in double: a float at ten minutes of
    /// play rounds each step by tens of microseconds and the grid drifts by milliseconds per minute.</summary>
    public double currentFrameTime;

    /// <summary>Seconds spun before each deadline whatever the machine does (0.01: ten milliseconds); null to measure.</summary>
    public double? mFixedSpin;

    /// <summary>
    /// Each sleep asks the scheduler to run the thread as soon as it wakes (a short slice), instead of
    /// waiting behind another program's turn on the core: on a busy machine most late sleeps came from
    /// that. Only for the sleep: the spin and the frame's work keep the scheduler's own slice, as a short
    /// one lets other programs take the core from a running thread sooner.
    /// </summary>
    public bool mPromptWakeups = true;

    /// <summary>Whether the machine took <see cref="mPromptWakeups"/> at the last sleep (false where it cannot, or where it is off).</summary>
    public bool PromptWakeups { get; private set; }

    /// <summary>A frame this many frames late or more means the game was stopped: the grid restarts from the clock.</summary>
    public int mResetAfterFrames = 5;

    /// <summary>How late this machine's sleeps wake, as the pacer has seen them (a measure that compares ways of pacing gives each its own).</summary>
    public SleepOvershoot Overshoot { get; set; } = new();

    /// <summary>Times the grid was restarted from the clock after a pause.</summary>
    public int Restarts { get; private set; }

    /// <summary>Real seconds spent spinning so far: the pacer's own work, as sleeping costs nothing.</summary>
    public double SpinSeconds { get; private set; }

    /// <summary>How the last wait went, so a late frame can be traced to its cause.</summary>
    public PacerWait LastWait { get; private set; }

    public override void Start()
    {
        Application.vSyncCount = 0;
        Application.targetFrameRate = 9999;
        if (mFixedSpin == null && GameHost.Current is { Clock.IsVirtual: false })
        {
            Calibrate();
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"frame pacing: sleeps here wake up to {Overshoot.Recent * 1000:0.000} ms late; spinning the last {Overshoot.Margin * 1000:0.000} ms before each frame; {(PromptWakeups ? "sleeps woken promptly (a short scheduler slice while asleep)" : "the scheduler's own slice")}"));
        }
        currentFrameTime = Time.realtimeSinceStartupAsDouble;
        StartRoutine(WaitForNextFrame());
        Physics.autoSimulation = false;
    }

    /// <summary>A few short sleeps before the first frame, so the first deadlines already know the overshoot.</summary>
    void Calibrate()
    {
        for (var i = 0; i < 8; i++)
        {
            var wake = Time.realtimeSinceStartupAsDouble + 0.001;
            SleepUntil(wake);
            Overshoot.Add(Time.realtimeSinceStartupAsDouble - wake);
        }
    }

    Action? _waitForDeadline;

    IEnumerator WaitForNextFrame()
    {
        _waitForDeadline ??= WaitForDeadline;
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            // The wait is the frame's very last step: whatever else the end of the frame does (destroys,
            // the log's flush) happens before the deadline, not between it and the next frame's start.
            if (GameHost.Current is { } host) host.AtFrameEnd(_waitForDeadline);
            else WaitForDeadline();
        }
    }

    void SleepUntil(double realtime)
    {
        if (!mPromptWakeups)
        {
            PromptWakeups = false;
            Time.SleepUntil(realtime);
            return;
        }
        PromptWakeups = Time.PreferPromptWakeups(true);
        Time.SleepUntil(realtime);
        if (PromptWakeups) Time.PreferPromptWakeups(false);
    }

    void WaitForDeadline()
    {
        var step = 1.0 / Rate;
        currentFrameTime += step;
        var t = Time.realtimeSinceStartupAsDouble;
        var woke = double.NaN;
        if (t - currentFrameTime > mResetAfterFrames * step)
        {
            // Stopped for a while: the next frame starts now and the grid from here.
            // A long one is worth a line (a stall of a few frames under load is not).
            if (t - currentFrameTime >= 1)
            {
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"frames paced from the clock again after a pause of {t - currentFrameTime + step:0.000} s"));
            }
            currentFrameTime = t;
            Restarts++;
            LastWait = new PacerWait(t, currentFrameTime, woke, t);
            return;
        }
        if (!Application.isVisible && !Application.isHeadless)
        {
            // Nobody sees when a frame starts: sleep to the deadline itself and spin nothing, so a
            // minimised game costs what its simulation costs. The grid stays where it was.
            SleepUntil(currentFrameTime);
            woke = Time.realtimeSinceStartupAsDouble;
            Overshoot.Add(woke - currentFrameTime);
            LastWait = new PacerWait(t, currentFrameTime, woke, woke);
            return;
        }
        if (mFixedSpin is { } spin)
        {
            var sleep = currentFrameTime - t - spin;
            if (sleep > 0)
            {
                Time.Sleep((int)(sleep * 1000));
                woke = Time.realtimeSinceStartupAsDouble;
            }
        }
        else
        {
            var wake = currentFrameTime - Overshoot.Margin;
            if (wake > t)
            {
                SleepUntil(wake);
                woke = Time.realtimeSinceStartupAsDouble;
                Overshoot.Add(woke - wake);
            }
        }
        var spinFrom = Time.realtimeSinceStartupAsDouble;
        Time.SpinUntil(currentFrameTime);
        var done = Time.realtimeSinceStartupAsDouble;
        SpinSeconds += Math.Max(0, done - spinFrom);
        LastWait = new PacerWait(t, currentFrameTime, woke, done);
    }

    public override void FixedUpdate()
    {
        // Two steps of simulation for every fixed step.
        Physics.Simulate(Time.fixedDeltaTime, 2);
    }
}

/// <summary>One wait of the pacer on the real time since start-up: when it began (the frame's work done),
/// the deadline, when the sleep ended (NaN without one) and when the wait gave the frame back.</summary>
public readonly record struct PacerWait(double Entered, double Deadline, double Woke, double Returned);

/// <summary>
/// How late a sleep wakes on this machine: a high share (99.5 %) of the last thousand sleeps (twenty
/// seconds of frames) woke no later than <see cref="Recent"/>, recomputed once every fifty sleeps, so a
/// loaded stretch widens the margin within a second and a quiet one narrows it again. The margin spun
/// before each deadline is that lateness with some room, within bounds.
/// </summary>
public sealed class SleepOvershoot
{
    const int Window = 1000;
    const int Every = 50;
    const double Share = 0.995;

    /// <summary>Never less than this: a quiet stretch must not leave the margin at nothing.</summary>
    public const double Floor = 0.00005;

    /// <summary>Never more: on a machine so loaded that sleeps wake later than this, a frame is better a
    /// little late now and then than a tenth of every frame spent spinning.</summary>
    public const double Ceiling = 0.001;

    readonly double[] _samples = new double[Window];
    readonly double[] _sorted = new double[Window];
    int _count;
    int _next;
    int _sinceUpdate;
    double _recent;

    /// <summary>The lateness that 99.5 % of recent sleeps stayed within, in seconds.</summary>
    public double Recent => _recent;

    /// <summary>Seconds before a deadline the sleep should end and the spin start.</summary>
    public double Margin => Math.Clamp(_recent * 1.2 + 0.00002, Floor, Ceiling);

    /// <summary>Sleeps seen so far.</summary>
    public long Samples { get; private set; }

    public void Add(double lateSeconds)
    {
        _samples[_next] = Math.Max(0, lateSeconds);
        _next = (_next + 1) % Window;
        if (_count < Window) _count++;
        Samples++;
        // The first sleeps set the margin one by one; then once every fifty.
        if (_count < Every || ++_sinceUpdate >= Every)
        {
            _sinceUpdate = 0;
            Array.Copy(_samples, _sorted, _count);
            Array.Sort(_sorted, 0, _count);
            _recent = _sorted[Math.Min(_count - 1, (int)Math.Ceiling(_count * Share) - 1)];
        }
    }
}
