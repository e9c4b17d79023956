using System.Globalization;

namespace Plinkett.Bench;

/// <summary>
/// CPU time of a whole process, every thread of it (the graphics driver's rasteriser threads too),
/// read from the kernel's per-process counters.
/// </summary>
public static class ProcCpu
{
    /// <summary>Kernel clock ticks a second for these counters: fixed at 100 on Linux.</summary>
    const double TicksPerSecond = 100;

    /// <summary>User plus system seconds so far of process <paramref name="pid"/> (this one by default); NaN where there are no such counters.</summary>
    public static double Seconds(int pid = 0) => Read(pid == 0 ? "/proc/self/stat" : $"/proc/{pid}/stat");

    /// <summary>User plus system seconds so far of this process's main thread alone.</summary>
    public static double MainThreadSeconds() => Read($"/proc/self/task/{Environment.ProcessId}/stat");

    static double Read(string path)
    {
        try
        {
            var stat = File.ReadAllText(path);
            // The command name may hold spaces and brackets: the fields start after its last ')'.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are fields 14 and 15 of the line, 12 and 13 after the name.
            var user = long.Parse(fields[11], CultureInfo.InvariantCulture);
            var system = long.Parse(fields[12], CultureInfo.InvariantCulture);
            return (user + system) / TicksPerSecond;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return double.NaN;
        }
    }

    /// <summary>CPU seconds so far of a process's threads by kind: its main thread, the software rasteriser's
    /// threads (Mesa's llvmpipe names them "llvmpipe-N"), and every other thread (the runtime's, the driver's).</summary>
    public readonly record struct ByThread(double Main, double Rasteriser, double Other)
    {
        public double All => Main + Rasteriser + Other;

        public static ByThread operator -(ByThread a, ByThread b) => new(a.Main - b.Main, a.Rasteriser - b.Rasteriser, a.Other - b.Other);

        public ByThread Per(double seconds) => new(Main / seconds, Rasteriser / seconds, Other / seconds);
    }

    /// <summary>
    /// The threads of process <paramref name="pid"/> (this one by default) by kind; "other" is the rest of
    /// the process's time, threads that have ended included.
    /// </summary>
    public static ByThread Threads(int pid)
    {
        if (pid == 0) pid = Environment.ProcessId;
        double main = 0, raster = 0;
        string[] tasks;
        try
        {
            tasks = Directory.GetDirectories($"/proc/{pid}/task");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new ByThread(double.NaN, double.NaN, double.NaN);
        }
        foreach (var task in tasks)
        {
            var seconds = Read(Path.Combine(task, "stat"));
            if (double.IsNaN(seconds)) continue;
            string comm;
            try
            {
                comm = File.ReadAllText(Path.Combine(task, "comm")).Trim();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            if (Path.GetFileName(task) == pid.ToString(CultureInfo.InvariantCulture)) main += seconds;
            else if (comm.StartsWith("llvmpipe", StringComparison.Ordinal)) raster += seconds;
        }
        // The others from the process's own count, which keeps the time of threads that have ended.
        var other = Read($"/proc/{pid}/stat") - main - raster;
        return new ByThread(main, raster, Math.Max(0, other));
    }

    /// <summary>Threads of this process now (the graphics driver starts its own).</summary>
    public static int Threads()
    {
        try
        {
            return Directory.GetDirectories("/proc/self/task").Length;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}
