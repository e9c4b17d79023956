using System.Diagnostics;

namespace Plinkett.Bench;

/// <summary>
/// What the benches' CPU ratios are made of, said beside them. Instruction counts from native `perf`
/// would be steadier on a loaded machine than CPU time, but only where the processor's counters can be
/// read; virtual machines often hide them. Callgrind counts JIT-compiled code as the JIT made it under
/// valgrind, which is not always optimised, so it is not used for these ratios.
/// </summary>
public static class CpuWork
{
    static string? _source;

    /// <summary>One line naming the measure used and why.</summary>
    public static string Source => _source ??= Find();

    static string Find()
    {
        const string Kernel = "CPU time from the kernel's per-thread counters (/proc), not instruction counts";
        try
        {
            var psi = new ProcessStartInfo("perf") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { "stat", "-x,", "-e", "instructions:u", "--", "true" }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (err.Contains("<not supported>", StringComparison.Ordinal) || err.Contains("<not counted>", StringComparison.Ordinal))
                return Kernel + ": perf is here but this machine hides the instruction counter";
            return Kernel + ": perf can count instructions here, but this bench does not use them yet";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return Kernel + ": perf is not installed (bench/goals installs it)";
        }
    }
}
