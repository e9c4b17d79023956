using System.Diagnostics;
using System.Globalization;
using Plinkett.TestSupport;

namespace Plinkett.Tests;

/// <summary>
/// The program as built beside this test, run in a process of its own: headless, optionally under a
/// wrapper (strace to kill it at a chosen system call, setpriv to run it as a user without root's
/// rights). A run that does not end in time is killed and said to have hung.
/// </summary>
internal static class GameProcess
{
    public const string Key = "Pr0gr#Ky";

    public sealed record Result(int Code, string Out, string Err, bool Hung);

    static string Dll => Path.Combine(AppContext.BaseDirectory, "Plinkett.dll");

    public static string[] Headless(string dir, double seconds, params string[] more) =>
    [
        "--headless", "--autoplay", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--seed", "7",
        "--data-dir", dir, "--Archive:Key=" + Key, .. more,
    ];

    public static Process Start(string[] wrapper, string[] args, IDictionary<string, string>? env = null)
    {
        var command = wrapper.Length > 0 ? wrapper[0] : "dotnet";
        var psi = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in wrapper.Skip(1)) psi.ArgumentList.Add(a);
        if (wrapper.Length > 0) psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (env != null)
            foreach (var (k, v) in env) psi.Environment[k] = v;
        return Process.Start(psi)!;
    }

    public static Result Run(string[] wrapper, string[] args, int timeoutMs = 120_000, IDictionary<string, string>? env = null)
    {
        using var p = Start(wrapper, args, env);
        var (r, hung) = Proc.Finish(p, timeoutMs);
        return new Result(r.Code, r.Out, r.Err, hung);
    }

    public static Result Run(params string[] args) => Run([], args);

    /// <summary>
    /// strace that kills the program at the <paramref name="nth"/> of <paramref name="calls"/> whose first
    /// path is one of <paramref name="paths"/> (strace matches a rename or link by its first path only).
    /// </summary>
    public static string[] KillAt(string[] paths, int nth, params string[] calls)
    {
        var set = string.Join(',', calls);
        return ["strace", "-f", "-o", "/dev/null", .. paths.SelectMany(p => new[] { "-P", p }), "-e", "trace=" + set, "-e", $"inject={set}:signal=KILL:when={nth}"];
    }

    public static readonly string[] Renames = ["rename", "renameat", "renameat2"];

    /// <summary>setpriv as nobody: permissions taken away hold for it (root reads a mode-000 folder anyway).</summary>
    public static readonly string[] AsNobody = ["setpriv", "--reuid=nobody", "--regid=nogroup", "--clear-groups"];

    /// <summary>A folder that nobody owns, for a data folder or a home.</summary>
    public static string NobodyFolder()
    {
        var dir = Directory.CreateTempSubdirectory("plinkett-nobody-").FullName;
        Chown(dir);
        return dir;
    }

    public static void Chown(string path)
    {
        var r = Tool("chown", "-R", "nobody:nogroup", path);
        if (r != 0) throw new InvalidOperationException("chown failed");
    }

    public static int Tool(string file, params string[] args) => Proc.Run(file, args).Code;

    /// <summary>
    /// Waits into the next second of the clock: message numbers and player ids begin with the launch's
    /// time to the second (and the seeded random part is the same), so two launches within one second
    /// could not be told apart.
    /// </summary>
    public static void NextSecond() => Thread.Sleep(1000 - DateTime.Now.Millisecond + 20);

    public static string[] Lines(string text) => text.TrimEnd('\n').Split('\n');

    /// <summary>The headless JSON line: the last line of standard output.</summary>
    public static System.Text.Json.Nodes.JsonObject Report(string stdout) =>
        System.Text.Json.Nodes.JsonNode.Parse(Lines(stdout)[^1])!.AsObject();
}

/// <summary>Runs where strace can inject a kill (scripts/test installs it); elsewhere skipped with the reason.</summary>
public sealed class StraceFactAttribute : FactAttribute
{
    static readonly Lazy<string?> Probe = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "strace is a Linux tool; kill-injection test skipped";
        try
        {
            return GameProcess.Tool("strace", "-o", "/dev/null", "true") == 0 ? null : "strace cannot trace here; kill-injection test skipped";
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "no strace here; kill-injection test skipped";
        }
    });

    public StraceFactAttribute()
    {
        if (Probe.Value is { } why) Skip = why;
    }
}

/// <summary>Runs as root on Linux, where setpriv can drop to nobody; elsewhere skipped with the reason.</summary>
public sealed class AsNobodyFactAttribute : FactAttribute
{
    public AsNobodyFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root") Skip = "needs root on Linux to run the game as nobody; permission test skipped";
    }
}
