using System.Collections;
using Plinkett.Engine;

namespace Plinkett.Game;

/// <summary>
/// Holds the game to a fixed frame rate. Deadlines lie on a fixed grid of 1 / <see cref="Rate"/> from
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

    /// <summary>A frame this many frames late or more means the game was stopped: the grid restarts from the clock.</summary>
    public int mResetAfterFrames = 5;

    /// <summary>How late this machine's sleeps wake, as the pacer has seen them.</summary>
    public SleepOvershoot Overshoot { get; } = new();

    /// <summary>Times the grid was restarted from the clock after a pause.</summary>
    public int Restarts { get; private set; }

    public override void Start()
    {
        Application.vSyncCount = 0;
        Application.targetFrameRate = 9999;
        if (mFixedSpin == null && GameHost.Current is { Clock.IsVirtual: false }) Calibrate();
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
            Time.SleepUntil(wake);
            Overshoot.Add(Time.realtimeSinceStartupAsDouble - wake);
        }
    }

    IEnumerator WaitForNextFrame()
    {
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            WaitForDeadline();
        }
    }

    void WaitForDeadline()
    {
        var step = 1.0 / Rate;
        currentFrameTime += step;
        var t = Time.realtimeSinceStartupAsDouble;
        if (t - currentFrameTime > mResetAfterFrames * step)
        {
            // Stopped for a while: the next frame starts now and the grid from here.
            currentFrameTime = t;
            Restarts++;
            return;
        }
        if (mFixedSpin is { } spin)
        {
            var sleep = currentFrameTime - t - spin;
            if (sleep > 0) Time.Sleep((int)(sleep * 1000));
        }
        else
        {
            var wake = currentFrameTime - Overshoot.Margin;
            if (wake > t)
            {
                Time.SleepUntil(wake);
                Overshoot.Add(Time.realtimeSinceStartupAsDouble - wake);
            }
        }
        Time.SpinUntil(currentFrameTime);
    }

    public override void FixedUpdate()
    {
        // Two steps of simulation for every fixed step.
        Physics.Simulate(Time.fixedDeltaTime);
        Physics.Simulate(Time.fixedDeltaTime);
    }
}

/// <summary>
/// How late a sleep wakes on this machine: the largest lateness seen lately, fading by half over about
/// five seconds of frames, so a burst of load widens the margin at once and a quiet machine narrows it
/// again. The margin spun before each deadline is that lateness with some room.
/// </summary>
public sealed class SleepOvershoot
{
    /// <summary>Per sample: half-life of about 250 samples (five seconds at 50 frames a second).</summary>
    const double Fade = 0.99723;

    /// <summary>Never less than this: a quiet stretch must not leave the margin at nothing.</summary>
    public const double Floor = 0.00005;

    /// <summary>Never more: a machine this slow to wake is better served late than spinning most of a frame.</summary>
    public const double Ceiling = 0.005;

    double _recent;

    /// <summary>The largest lateness seen lately (faded), in seconds.</summary>
    public double Recent => _recent;

    /// <summary>Seconds before a deadline the sleep should end and the spin start.</summary>
    public double Margin => Math.Clamp(_recent * 1.25 + 0.00002, Floor, Ceiling);

    public void Add(double lateSeconds)
    {
        _recent *= Fade;
        if (lateSeconds > _recent) _recent = lateSeconds;
    }
}
