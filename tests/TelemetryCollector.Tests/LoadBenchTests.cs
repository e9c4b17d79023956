using System.Diagnostics;

namespace Plinkett.TelemetryCollector.Tests;

/// <summary>The load bench's own pass and fail, on a short run: it must fail for a real fault only.</summary>
public class LoadBenchTests
{
    [Fact]
    public async Task A_short_quick_run_passes_when_the_slow_client_is_cut_off_after_the_load_has_finished()
    {
        var test = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var root = test.Parent!.Parent!.Parent!.Parent!.Parent!;
        var bench = Path.Combine(root.FullName, "bench", "CollectorLoad", "bin", test.Parent.Name, test.Name, "CollectorLoad.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { bench, "--store", "sqlite", "--clients", "20", "--posts", "1500", "--seconds", "20" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(120));
        var (text, error) = (await output, await errors);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(p.ExitCode == 0, text + error);
        var runs = lines.Where(l => l.StartsWith("sqlite", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, runs.Count);
        // The runs beside the slow client each saw it cut off, though their posts were done in well under a second.
        Assert.All(runs.Where(l => l.Contains("slow=yes", StringComparison.Ordinal)), l => Assert.DoesNotContain("cut off 0x", l));
        Assert.Contains(lines, l => l.StartsWith("memory of this process", StringComparison.Ordinal));
    }
}
