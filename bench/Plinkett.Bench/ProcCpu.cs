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
