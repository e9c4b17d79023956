using System.Globalization;
using System.Runtime.InteropServices;

namespace Plinkett.Engine.Tests;

public class ThreadSliceTests
{
    [DllImport("libc", SetLastError = true)]
    static extern int setpriority(int which, int who, int prio);

    [DllImport("libc")]
    static extern int gettid();

    /// <summary>The scheduler's own account of the calling thread: its slice (ns; null where the kernel shows none) and nice value.</summary>
    static (long? Slice, int Nice) Sched()
    {
        long? slice = null;
        foreach (var line in File.ReadAllLines("/proc/thread-self/sched"))
        {
            if (line.StartsWith("se.slice", StringComparison.Ordinal))
                slice = long.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
        }
        var stat = File.ReadAllText("/proc/thread-self/stat");
        // Fields after the name's closing bracket: state is the first, nice the 17th.
        var nice = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16], CultureInfo.InvariantCulture);
        return (slice, nice);
    }

    [Fact]
    public void Prompt_wakeups_shorten_the_calling_threads_slice_keep_its_nice_value_and_give_the_slice_back()
    {
        if (!OperatingSystem.IsLinux()) return;
        Exception? failure = null;
        // A thread of its own: the test runner's threads keep what they had.
        var t = new Thread(() =>
        {
            try
            {
                // A player who runs the game under nice keeps that.
                Assert.Equal(0, setpriority(0, gettid(), 5));
                var (before, _) = Sched();
                var clock = new RealClock();
                Assert.True(clock.PreferPromptWakeups(true));
                var (slice, nice) = Sched();
                Assert.Equal(5, nice);
                if (before != null) Assert.Equal((long)ThreadSlice.Short, slice);
                Assert.True(clock.PreferPromptWakeups(false));
                (slice, nice) = Sched();
                Assert.Equal(5, nice);
                Assert.Equal(before, slice);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        t.Start();
        t.Join();
        if (failure != null) throw failure;
    }
}
