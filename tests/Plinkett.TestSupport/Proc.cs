using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Plinkett.TestSupport;

/// <summary>What a command printed, and how it ended.</summary>
public sealed record ProcResult(int Code, string Out, string Err);

/// <summary>Runs commands to their end for the tests that drive whole programs.</summary>
public static class Proc
{
    public static ProcResult Run(string file, IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutMs = 120_000, string? cwd = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (cwd != null) psi.WorkingDirectory = cwd;
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var (result, hung) = Finish(p, timeoutMs);
        if (hung) throw new TimeoutException($"{file} {string.Join(' ', args)} did not end within {timeoutMs / 1000} s\n{result.Out}\n{result.Err}");
        return result;
    }

    /// <summary>
    /// Reads a started process's redirected output to its end; one still running after
    /// <paramref name="timeoutMs"/> is killed with its children and said to have hung.
    /// </summary>
    public static (ProcResult Result, bool Hung) Finish(Process p, int timeoutMs)
    {
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var hung = !p.WaitForExit(timeoutMs);
        if (hung) p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return (new ProcResult(hung ? -1 : p.ExitCode, stdout.Result, stderr.Result), hung);
    }

    public static ProcResult Run(string file, params string[] args) => Run(file, (IEnumerable<string>)args);

    public static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, tool);
            if (System.IO.File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Where this .NET is installed: hidden from the installed game's runs.</summary>
    public static string DotnetRoot() => Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
}
