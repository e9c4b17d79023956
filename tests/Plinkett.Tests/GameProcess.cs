using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Plinkett.Tests;

/// <summary>The program as built beside these tests, run in a process of its own: a crash shows as its exit code.</summary>
internal sealed class GameProcess : IDisposable
{
    static string Program => Path.Combine(AppContext.BaseDirectory, "Plinkett.dll");

    readonly Process _process;
    readonly Task<string> _out;
    readonly Task<string> _err;

    /// <param name="asNobody">run as the unprivileged user nobody (permissions then hold, as for a player)</param>
    /// <param name="environment">variables to set (a null value removes one)</param>
    public GameProcess(string[] args, bool asNobody = false, IReadOnlyDictionary<string, string?>? environment = null)
    {
        ProcessStartInfo psi;
        if (asNobody)
        {
            psi = new ProcessStartInfo("setpriv");
            foreach (var a in new[] { "--reuid=nobody", "--regid=nogroup", "--clear-groups", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else
        {
            // Signals as a terminal gives them: a runner started in the background hands its children SIGINT ignored.
            psi = new ProcessStartInfo("env");
            foreach (var a in new[] { "--default-signal=INT", "dotnet" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(Program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        // No first-run work of the SDK in a home that may not be writable.
        psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        psi.Environment["DOTNET_NOLOGO"] = "1";
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        _process = Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
        _out = _process.StandardOutput.ReadToEndAsync();
        _err = _process.StandardError.ReadToEndAsync();
    }

    public int Id => _process.Id;

    /// <summary>Waits for the end; a run that outlasts <paramref name="seconds"/> is killed and fails the test.</summary>
    public (int Code, string Out, string Err) Finish(int seconds = 120)
    {
        if (!_process.WaitForExit(seconds * 1000))
        {
            _process.Kill(true);
            throw new TimeoutException($"the program did not finish in {seconds} s");
        }
        return (_process.ExitCode, _out.Result, _err.Result);
    }

    public static (int Code, string Out, string Err) Run(string[] args, bool asNobody = false, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var p = new GameProcess(args, asNobody, environment);
        return p.Finish();
    }

    /// <summary>The headless JSON line (the last line of standard output).</summary>
    public static JsonObject Report(string stdout) =>
        JsonNode.Parse(stdout.TrimEnd('\n').Split('\n')[^1])!.AsObject();

    /// <summary>Whether setpriv can run the program as nobody here (root, as in CI); the reason when not.</summary>
    public static readonly Lazy<string?> NobodyUnavailable = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "runs as nobody through setpriv, a Linux tool";
        if (Environment.UserName != "root") return "running as another user needs root";
        try
        {
            using var p = Process.Start(new ProcessStartInfo("setpriv", "--reuid=nobody --regid=nogroup --clear-groups true") { UseShellExecute = false })!;
            p.WaitForExit();
            return p.ExitCode == 0 ? null : "setpriv cannot switch to nobody here";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "setpriv is missing: " + e.Message;
        }
    });

    public void Dispose() => _process.Dispose();
}

/// <summary>A test that runs the program as the user nobody; skipped with the reason where that cannot be done.</summary>
public sealed class GameProcessNobodyFactAttribute : FactAttribute
{
    public GameProcessNobodyFactAttribute()
    {
        if (GameProcess.NobodyUnavailable.Value is { } why) Skip = why;
    }
}
