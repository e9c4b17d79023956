using System.Diagnostics;

namespace Plinkett.Engine;

/// <summary>The source of time for a host: the real clock for a window, a virtual one for tests and headless runs.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock was made.</summary>
    double Now { get; }

    /// <summary>Blocks the main thread (the virtual clock just moves on).</summary>
    void Sleep(int milliseconds);

    /// <summary>Busy-waits until <see cref="Now"/> is no longer below <paramref name="deadline"/>.</summary>
    void SpinUntil(double deadline);

    /// <summary>Blocks the main thread until <see cref="Now"/> reaches <paramref name="deadline"/> (it may wake a little late).</summary>
    void SleepUntil(double deadline)
    {
        var ms = (int)((deadline - Now) * 1000);
        if (ms > 0) Sleep(ms);
    }

    bool IsVirtual { get; }

    /// <summary>
    /// Asks the machine to wake the calling thread promptly from its sleeps (or to stop asking): on
    /// Linux a short scheduler slice for the thread, so a thread that slept is run at once instead of
    /// waiting out another program's turn on the core. Costs no CPU. True where the machine took it.
    /// </summary>
    bool PreferPromptWakeups(bool on) => false;
}

public sealed class RealClock : IClock
{
    readonly long _start = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - _start) / (double)Stopwatch.Frequency;

    public bool IsVirtual => false;

    public void Sleep(int milliseconds)
    {
        if (milliseconds > 0) Thread.Sleep(milliseconds);
    }

    /// <summary>
    /// On Linux a sleep to an absolute point of the monotonic clock (the one the stopwatch reads), so
    /// the wake-up is late only by the kernel's overshoot, not by a rounding of the remaining time to
    /// milliseconds; elsewhere a sleep of the whole milliseconds left.
    /// </summary>
    public void SleepUntil(double deadline)
    {
        if (deadline <= Now) return;
        if (MonotonicSleep.Available)
        {
            var ticks = _start + (long)(deadline * Stopwatch.Frequency);
            MonotonicSleep.Until(ticks);
            return;
        }
        var ms = (int)((deadline - Now) * 1000);
        if (ms > 0) Thread.Sleep(ms);
    }

    public void SpinUntil(double deadline)
    {
        while (Now < deadline) Thread.SpinWait(20);
    }

    public bool PreferPromptWakeups(bool on) => ThreadSlice.Set(on ? ThreadSlice.Short : 0);
}

/// <summary>
/// The scheduler's slice of the calling thread (Linux 6.12 and later: the time it may run before another
/// thread waiting for the core gets its turn; a shorter one also lets it go first when it wakes).
/// Only the slice changes: the thread's policy and nice value stay as the player set them.
/// </summary>
static class ThreadSlice
{
    /// <summary>The shortest slice the kernel accepts, in nanoseconds.</summary>
    public const ulong Short = 100_000;

    struct SchedAttr
    {
        public uint Size;
        public uint Policy;
        public ulong Flags;
        public int Nice;
        public uint Priority;
        public ulong Runtime;
        public ulong Deadline;
        public ulong Period;
    }

    const int SchedOther = 0;
    const int SchedBatch = 3;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "syscall", SetLastError = true)]
    static extern unsafe long Syscall(long number, long a, SchedAttr* attr, long c, long d);

    static (long Get, long Set)? Numbers => System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture switch
    {
        System.Runtime.InteropServices.Architecture.X64 => (315, 314),
        System.Runtime.InteropServices.Architecture.Arm64 => (275, 274),
        _ => null,
    };

    /// <param name="nanoseconds">The slice; 0 gives the thread the kernel's default again.</param>
    public static unsafe bool Set(ulong nanoseconds)
    {
        if (!OperatingSystem.IsLinux() || Numbers is not { } n) return false;
        try
        {
            var attr = new SchedAttr { Size = (uint)sizeof(SchedAttr) };
            if (Syscall(n.Get, 0, &attr, sizeof(SchedAttr), 0) != 0) return false;
            // Real-time or idle threads are somebody's deliberate choice: leave them alone.
            if (attr.Policy is not (SchedOther or SchedBatch)) return false;
            attr.Size = (uint)sizeof(SchedAttr);
            attr.Flags = 0;
            attr.Runtime = nanoseconds;
            return Syscall(n.Set, 0, &attr, 0, 0) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}

/// <summary>A clock that only moves when told to, or when the game sleeps or spins on it.</summary>
public sealed class VirtualClock : IClock
{
    public double Now { get; private set; }

    public bool IsVirtual => true;

    public void Advance(double seconds)
    {
        if (seconds > 0) Now += seconds;
    }

    public void Sleep(int milliseconds) => Advance(milliseconds / 1000.0);

    public void SpinUntil(double deadline)
    {
        if (Now < deadline) Now = deadline;
    }

    public void SleepUntil(double deadline)
    {
        if (PromptWakeups) PromptSleeps++;
        SpinUntil(deadline);
    }

    /// <summary>What the game last asked of <see cref="PreferPromptWakeups"/>; a virtual machine always takes it.</summary>
    public bool PromptWakeups { get; private set; }

    /// <summary>Sleeps to a time that began while <see cref="PromptWakeups"/> was asked for.</summary>
    public int PromptSleeps { get; private set; }

    public bool PreferPromptWakeups(bool on)
    {
        PromptWakeups = on;
        return true;
    }
}

/// <summary>The kernel's sleep to an absolute time of the monotonic clock (Linux), in stopwatch ticks.</summary>
static class MonotonicSleep
{
    const int ClockMonotonic = 1;
    const int TimerAbsTime = 1;
    const int Interrupted = 4;

    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_nanosleep")]
    static extern unsafe int ClockNanosleep(int clock, int flags, TimeSpec* request, TimeSpec* remain);

    /// <summary>True where the stopwatch reads the monotonic clock in nanoseconds and the call exists.</summary>
    public static readonly bool Available = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000 && Probe();

    static unsafe bool Probe()
    {
        try
        {
            var at = new TimeSpec();
            return ClockNanosleep(ClockMonotonic, TimerAbsTime, &at, null) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "prctl")]
    static extern int Prctl(int option, ulong arg2, ulong arg3, ulong arg4, ulong arg5);

    const int SetTimerSlack = 29;

    [ThreadStatic]
    static bool _slackSet;

    public static unsafe void Until(long ticks)
    {
        if (!_slackSet)
        {
            // The kernel may let a sleep run 50 us long to group wake-ups; a pacer wants its own time.
            _slackSet = true;
            Prctl(SetTimerSlack, 1, 0, 0, 0);
        }
        var at = new TimeSpec { Seconds = ticks / 1_000_000_000, Nanoseconds = ticks % 1_000_000_000 };
        // A signal wakes the sleep early; the deadline is absolute, so sleeping again is exact.
        while (ClockNanosleep(ClockMonotonic, TimerAbsTime, &at, null) == Interrupted) { }
    }
}

/// <summary>Frame time of the running host.</summary>
public static class Time
{
    internal static double timeD;
    internal static double unscaledTimeD;
    internal static double fixedTimeD;
    internal static double startReal;
    // Read once per use: another thread (an SDK's callback thread) may read the time while a host ends
    // and sets this to null, and a second read would then find it gone.
    internal static volatile IClock? clock;
    internal static DateTime startLocal = WallClockNow();

    // The one read of the machine's wall clock below the program: the host's start time (which the
    // game's local date-time counts from) and the stamp on log lines.
#pragma warning disable RS0030
    internal static DateTime WallClockNow() => DateTime.Now;

    internal static DateTime WallClockUtc() => DateTime.UtcNow;
#pragma warning restore RS0030

    /// <summary>Game seconds the last frame took (scaled, capped).</summary>
    public static float deltaTime { get; internal set; }

    public static float unscaledDeltaTime { get; internal set; }

    public static float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the game is told about, so a stall does not throw objects through walls.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float timeScale { get; set; } = 1f;

    public static float time => (float)timeD;

    public static double timeAsDouble => timeD;

    public static float unscaledTime => (float)unscaledTimeD;

    public static float fixedTime => (float)fixedTimeD;

    public static int frameCount { get; internal set; }

    /// <summary>Real seconds since the host started, read from its clock at every call.</summary>
    public static float realtimeSinceStartup => (float)realtimeSinceStartupAsDouble;

    public static double realtimeSinceStartupAsDouble => clock is { } c ? c.Now - startReal : 0;

    /// <summary>The local date and time: the start-up time moved on by the host's clock, so virtual runs replay.</summary>
    public static DateTime LocalNow => startLocal.AddSeconds(realtimeSinceStartupAsDouble);

    /// <summary>Blocks the main thread on the host's clock.</summary>
    public static void Sleep(int milliseconds) => clock?.Sleep(milliseconds);

    /// <summary>Spins on the host's clock until the real time since start-up reaches <paramref name="realtime"/>.</summary>
    public static void SpinUntil(double realtime) => clock?.SpinUntil(realtime + startReal);

    /// <summary>Sleeps on the host's clock until the real time since start-up reaches <paramref name="realtime"/> (or a little later).</summary>
    public static void SleepUntil(double realtime) => clock?.SleepUntil(realtime + startReal);

    /// <summary>See <see cref="IClock.PreferPromptWakeups"/>: for the calling thread, on the host's clock.</summary>
    public static bool PreferPromptWakeups(bool on) => clock?.PreferPromptWakeups(on) ?? false;

    internal static void Reset(IClock c, DateTime startLocalTime)
    {
        clock = c;
        startLocal = startLocalTime;
        startReal = c.Now;
        timeD = unscaledTimeD = fixedTimeD = 0;
        deltaTime = unscaledDeltaTime = 0;
        frameCount = 0;
        timeScale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
    }
}
