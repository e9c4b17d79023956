using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Plinkett.Package.Tests;

/// <summary>
/// Runs as root on Linux with the packaging tools (as in CI, where it must run); elsewhere it is
/// skipped with the reason.
/// </summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    static readonly Lazy<string?> Probe = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "the release is packaged on Linux; package tests skipped";
        if (Environment.UserName != "root") return "installing the .deb needs root; package tests skipped";
        foreach (var tool in new[] { "dpkg-deb", "dpkg", "unshare", "setpriv", "zip", "xvfb-run", "xdotool", "xprop", "pulseaudio", "parec" })
            if (Proc.Which(tool) == null) return $"{tool} is missing; package tests skipped";
        return null;
    });

    public ReleaseFactAttribute()
    {
        if (Probe.Value is { } why && Environment.GetEnvironmentVariable("CI") != "true") Skip = why;
    }
}

/// <summary>The release made once by scripts/package for every test that looks at it.</summary>
public sealed class ReleaseBuild : IDisposable
{
    public readonly string Repo = FindRepo();
    public readonly string Version;
    public readonly string Dist;
    readonly bool _ownDist;
    readonly Lazy<string?> _made;

    public ReleaseBuild()
    {
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(Repo, "src", "Plinkett", "appsettings.json")))!;
        Version = (string)settings["Game"]!["Version"]!;
        // A release already made (PLINKETT_DIST) is checked as it is; otherwise one is made here.
        var given = Environment.GetEnvironmentVariable("PLINKETT_DIST");
        _ownDist = string.IsNullOrEmpty(given);
        Dist = _ownDist ? Directory.CreateTempSubdirectory("plinkett-dist-").FullName : Path.GetFullPath(given!);
        _made = new Lazy<string?>(Make);
    }

    /// <summary>Makes the release the first time it is asked for; fails the asking test when that fails.</summary>
    public void Require()
    {
        if (_made.Value is { } failure) throw new XunitException(failure);
    }

    string? Make()
    {
        if (!_ownDist) return Directory.Exists(Dist) ? null : $"PLINKETT_DIST {Dist} is not a folder";
        var args = new List<string> { "--out", Dist };
        foreach (var t in (Environment.GetEnvironmentVariable("PLINKETT_PACKAGE_TARGETS") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            args.Add("--only");
            args.Add(t);
        }
        var r = Proc.Run(Path.Combine(Repo, "scripts", "package"), args, timeoutMs: 15 * 60_000);
        return r.Code == 0 ? null : $"scripts/package failed ({r.Code}):\n{r.Out}\n{r.Err}";
    }

    public string Archive(string name)
    {
        Require();
        return Path.Combine(Dist, name);
    }

    public string Tarball => Archive($"plinkett-{Version}-linux-x64.tar.gz");
    public string Deb => Archive($"plinkett_{Version}_amd64.deb");

    static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "Plinkett.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository is not above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        if (_ownDist && Directory.Exists(Dist)) Directory.Delete(Dist, recursive: true);
    }
}

[CollectionDefinition("release")]
public sealed class ReleaseCollection : ICollectionFixture<ReleaseBuild>;

/// <summary>
/// Runs a command as a player runs the game: an ordinary user (nobody) with a home of its own, a clean
/// environment, and no .NET anywhere on the machine (its folder is covered by an empty one for the run).
/// </summary>
public static class Player
{
    /// <summary>A new home folder, owned by the player.</summary>
    public static string NewHome()
    {
        var home = Directory.CreateTempSubdirectory("plinkett-player-").FullName;
        Assert.Equal(0, Proc.Run("chown", "65534:65534", home).Code);
        return home;
    }

    public static ProcResult Run(string home, IEnumerable<string> command, IDictionary<string, string>? env = null, int timeoutMs = 180_000)
    {
        var args = new List<string>
        {
            "--mount", "--propagation", "private", "--", "/bin/sh", "-c",
            "mount -t tmpfs -o size=64k,mode=755 no-dotnet \"$1\" && shift && exec \"$@\"", "sh", Proc.DotnetRoot(),
            "setpriv", "--reuid=nobody", "--regid=nogroup", "--clear-groups", "--",
            "env", "-i", "HOME=" + home, "PATH=/usr/bin:/bin", "LANG=C.UTF-8",
        };
        if (env != null) args.AddRange(env.Select(kv => kv.Key + "=" + kv.Value));
        args.AddRange(command);
        return Proc.Run("unshare", args, timeoutMs: timeoutMs);
    }
}

/// <summary>Runs a class's tests in the order of their <see cref="StepAttribute"/>.</summary>
public sealed class StepOrderer : ITestCaseOrderer
{
    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        testCases.OrderBy(t => t.TestMethod.Method.GetCustomAttributes(typeof(StepAttribute).AssemblyQualifiedName!)
            .Select(a => a.GetConstructorArguments().Cast<int>().First()).DefaultIfEmpty(int.MaxValue).First());
}

[AttributeUsage(AttributeTargets.Method)]
public sealed class StepAttribute(int step) : Attribute
{
    public int Step { get; } = step;
}
