/*
 * Checks that the repository builds under a path containing /src/ and that its banned-symbol rules
 * still apply to the right projects there. SrcPathCopy, made once for the class, copies the files
 * and builds the solution; the tests then plant a generated Planted.cs in one project, rebuild
 * only that project and read the RS0030 errors by line and symbol. The first solution build has to
 * succeed, since the later builds use its results. The tests share one copy, so BuildWith takes
 * its file out again after each build.
 */
using System.Text.RegularExpressions;

namespace Plinkett.Repo.Tests;

/// <summary>
/// The repository as it stands (the files git tracks or would add), copied under a path that holds
/// <c>/src/</c>, as a clone in <c>~/src/plinkett</c> is. The solution is built there once.
/// </summary>
public sealed class SrcPathCopy : IDisposable
{
    /// <summary>
    /// The whole temporary tree, deleted by Dispose; Root lies two folders further down.
    /// </summary>
    readonly string _top = Directory.CreateTempSubdirectory("plinkett-clone-").FullName;
    public readonly string Root;
    /// <summary>
    /// A failed build is kept here, not thrown, so that the tests can show its output.
    /// </summary>
    public readonly (int Code, string Output) SolutionBuild;

    public SrcPathCopy()
    {
        Root = Path.Combine(_top, "src", "plinkett");
        // With -z the names are separated by NUL characters and not quoted, so spaces and
        // non-ASCII letters come through unchanged.
        var listing = Proc.Run("git", ["-C", Repo.Root, "ls-files", "-z", "--cached", "--others", "--exclude-standard"]);
        if (listing.Code != 0) throw new InvalidOperationException("git cannot list the repository's files: " + listing.Err);
        foreach (var file in listing.Out.Split('\0', StringSplitOptions.RemoveEmptyEntries))
        {
            var from = Path.Combine(Repo.Root, file);
            if (!File.Exists(from)) continue; // tracked but deleted in the working tree
            var to = Path.Combine(Root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(from, to);
        }
        // Has to follow the copying, and leaves the restored packages and built references that
        // single-project builds rely on.
        SolutionBuild = Build("Plinkett.sln");
    }

    /// <summary>Builds a solution or project of the copy; a single project is built against what is already built.</summary>
    public (int Code, string Output) Build(string target)
    {
        // A .csproj target gets --no-dependencies, so only that project is compiled again and an
        // error can come from nowhere else. Without node reuse, no build process stays behind with
        // files open in a folder that Dispose must delete.
        var r = Proc.Run("dotnet", ["build", target, "-nologo", "-clp:ErrorsOnly", "-nodeReuse:false", .. target.EndsWith(".csproj") ? ["--no-dependencies"] : Array.Empty<string>()],
            timeoutMs: 600_000, cwd: Root);
        // Both streams are joined, so a message is found whichever one it was written to.
        return (r.Code, r.Out + r.Err);
    }

    /// <summary>Builds a project with one more file in it, then takes the file out again.</summary>
    public (int Code, string Output) BuildWith(string project, string source)
    {
        // The SDK compiles the .cs files in a project's folder by default, so placing the file
        // there is enough.
        var planted = Path.Combine(Root, project, "Planted.cs");
        File.WriteAllText(planted, source);
        try
        {
            // Single throws when the folder holds no project file or more than one, so the wrong
            // project is never built silently.
            return Build(Directory.GetFiles(Path.Combine(Root, project), "*.csproj").Single());
        }
        finally
        {
            // Runs after a failed build too; a file left here would spoil the next build of this
            // project.
            File.Delete(planted);
        }
    }

    /// <summary>The RS0030 errors of a build (a banned symbol), as line of Planted.cs and the symbol named.</summary>
    public static List<(int Line, string Symbol)> Refusals(string output) =>
        Regex.Matches(output, @"Planted\.cs\((\d+),\d+\): error RS0030: The symbol '([^']+)' is banned")
            .Select(m => (int.Parse(m.Groups[1].Value), m.Groups[2].Value)).Distinct().ToList();

    public void Dispose() => Directory.Delete(_top, recursive: true);
}

public sealed class BuildAnywhereTests(SrcPathCopy copy) : IClassFixture<SrcPathCopy>
{
    /// <summary>
    /// Six lines come before the statements: namespace, blank, class, brace, method, brace. Each
    /// statement must stay on one line, or the line numbers of those after it no longer fit. The
    /// parameters p and b give the statements a path and some bytes to use.
    /// </summary>
    static string Planted(IEnumerable<string> statements) =>
        "namespace PlinkettPlanted;\n\npublic static class Planted\n{\n    public static void Calls(string p, byte[] b)\n    {\n"
        + string.Concat(statements.Select(s => "        " + s + "\n"))
        + "    }\n}\n";

    // The first statement stands on line 7 of the planted file.
    const int FirstLine = 7;

    [Fact]
    public void A_copy_under_a_path_holding_src_builds_the_solution_clean()
    {
        // Guards the premise: under a path without /src/ the other tests would prove nothing about
        // it.
        Assert.Contains("/src/", copy.Root.Replace('\\', '/'));
        Assert.True(copy.SolutionBuild.Code == 0, "the solution does not build under " + copy.Root + ":\n" + copy.SolutionBuild.Output);
        Assert.DoesNotContain(": error ", copy.SolutionBuild.Output);
    }

    // Every way the base library offers to write a file, each as the game might call it. Each compiles
    // as C# (the only errors allowed are the bans) and each is refused in the game.
    static readonly (string Call, string Symbol)[] Writes =
    [
        ("System.IO.File.Open(p, System.IO.FileMode.Create).Dispose();", "File.Open(string, FileMode)"),
        ("System.IO.File.Open(p, System.IO.FileMode.Append, System.IO.FileAccess.Write).Dispose();", "File.Open(string, FileMode, FileAccess)"),
        ("System.IO.File.Open(p, System.IO.FileMode.Create, System.IO.FileAccess.Write, System.IO.FileShare.None).Dispose();", "File.Open(string, FileMode, FileAccess, FileShare)"),
        ("System.IO.File.Open(p, new System.IO.FileStreamOptions { Mode = System.IO.FileMode.Create, Access = System.IO.FileAccess.Write }).Dispose();", "File.Open(string, FileStreamOptions)"),
        ("System.IO.File.OpenHandle(p, System.IO.FileMode.Create, System.IO.FileAccess.Write).Dispose();", "File.OpenHandle(string, FileMode, FileAccess, FileShare, FileOptions, long)"),
        ("System.IO.RandomAccess.Write(null!, b, 0);", "RandomAccess.Write(SafeFileHandle, ReadOnlySpan<byte>, long)"),
        ("System.IO.RandomAccess.Write(null!, new System.ReadOnlyMemory<byte>[] { b }, 0);", "RandomAccess.Write(SafeFileHandle, IReadOnlyList<ReadOnlyMemory<byte>>, long)"),
        ("_ = System.IO.RandomAccess.WriteAsync(null!, b, 0);", "RandomAccess.WriteAsync(SafeFileHandle, ReadOnlyMemory<byte>, long, CancellationToken)"),
        ("_ = System.IO.RandomAccess.WriteAsync(null!, new System.ReadOnlyMemory<byte>[] { b }, 0);", "RandomAccess.WriteAsync(SafeFileHandle, IReadOnlyList<ReadOnlyMemory<byte>>, long, CancellationToken)"),
        ("new System.IO.FileInfo(p).Create().Dispose();", "FileInfo.Create()"),
        ("new System.IO.FileInfo(p).CreateText().Dispose();", "FileInfo.CreateText()"),
        ("new System.IO.FileInfo(p).AppendText().Dispose();", "FileInfo.AppendText()"),
        ("new System.IO.FileInfo(p).OpenWrite().Dispose();", "FileInfo.OpenWrite()"),
        ("new System.IO.FileInfo(p).Open(System.IO.FileMode.Create).Dispose();", "FileInfo.Open(FileMode)"),
        ("new System.IO.FileInfo(p).Open(System.IO.FileMode.Create, System.IO.FileAccess.Write).Dispose();", "FileInfo.Open(FileMode, FileAccess)"),
        ("new System.IO.FileInfo(p).Open(System.IO.FileMode.Create, System.IO.FileAccess.Write, System.IO.FileShare.None).Dispose();", "FileInfo.Open(FileMode, FileAccess, FileShare)"),
        ("new System.IO.FileInfo(p).Open(new System.IO.FileStreamOptions { Mode = System.IO.FileMode.Create, Access = System.IO.FileAccess.Write }).Dispose();", "FileInfo.Open(FileStreamOptions)"),
        ("System.IO.File.Copy(p, p + \".b\");", "File.Copy(string, string)"),
        ("System.IO.File.Copy(p, p + \".b\", true);", "File.Copy(string, string, bool)"),
        ("new System.IO.FileInfo(p).CopyTo(p + \".b\");", "FileInfo.CopyTo(string)"),
        ("new System.IO.FileInfo(p).CopyTo(p + \".b\", true);", "FileInfo.CopyTo(string, bool)"),
        ("System.IO.File.AppendAllBytes(p, b);", "File.AppendAllBytes(string, byte[])"),
        ("System.IO.File.AppendAllBytes(p, b.AsSpan());", "File.AppendAllBytes(string, ReadOnlySpan<byte>)"),
        ("_ = System.IO.File.AppendAllBytesAsync(p, b);", "File.AppendAllBytesAsync(string, byte[], CancellationToken)"),
        ("_ = System.IO.File.AppendAllBytesAsync(p, b.AsMemory());", "File.AppendAllBytesAsync(string, ReadOnlyMemory<byte>, CancellationToken)"),
        ("System.IO.File.WriteAllBytes(p, b);", "File.WriteAllBytes(string, byte[])"),
        ("using (var s = new System.IO.FileStream(p, System.IO.FileMode.Create)) { }", "FileStream.FileStream(string, FileMode)"),
    ];

    [Fact]
    public void The_game_is_refused_every_way_to_write_a_file()
    {
        // The project is built against the solution's earlier output, so after a failed solution
        // build its errors would say nothing about the bans.
        Assert.Equal(0, copy.SolutionBuild.Code);
        // All calls go into one file and one build, as a build for each would take far longer.
        var (code, output) = copy.BuildWith("src/Plinkett.Game", Planted(Writes.Select(w => w.Call)));
        Assert.NotEqual(0, code);
        // Fails on any error code but RS0030, so a call that merely does not compile cannot pass
        // for a refused one.
        Assert.DoesNotMatch(@"error (?!RS0030)", output);
        var refused = SrcPathCopy.Refusals(output);
        var missed = Writes.Where((w, i) => !refused.Contains((FirstLine + i, w.Symbol))).Select(w => w.Call).ToList();
        Assert.True(missed.Count == 0, "the game may still call:\n" + string.Join('\n', missed) + "\n\n" + output);
    }

    // The rules hold by project: the shipped projects keep theirs under any path, and tests, tools and
    // benchmarks (outside src/) may read the clock and write files.
    [Theory]
    [InlineData("src/Plinkett.Engine", "_ = System.DateTime.Now;", "DateTime.Now")]
    [InlineData("src/Plinkett.Sdk", "System.Console.WriteLine(p);", "Console")]
    [InlineData("src/Plinkett.Game", "_ = new System.Random();", "Random.Random()")]
    [InlineData("tests/Plinkett.Engine.Tests", "_ = System.DateTime.Now; System.Console.WriteLine(p); System.IO.File.Copy(p, p + \".b\");", null)]
    [InlineData("tools/MineShot", "_ = System.DateTime.Now; _ = new System.Random(); System.IO.File.WriteAllBytes(p, b);", null)]
    [InlineData("bench/Plinkett.Bench", "_ = System.Diagnostics.Stopwatch.StartNew(); System.Console.WriteLine(p);", null)]
    public void Each_project_keeps_its_own_rules_under_a_src_path(string project, string statement, string? refusedSymbol)
    {
        Assert.Equal(0, copy.SolutionBuild.Code);
        var (code, output) = copy.BuildWith(project, Planted([statement]));
        // Null marks a project that may make these calls; there the build must succeed, which also
        // shows that the planted code compiles.
        if (refusedSymbol == null)
        {
            Assert.True(code == 0, project + " refuses what it may call:\n" + output);
            return;
        }
        Assert.NotEqual(0, code);
        // The only statement is on the first line of the method body. Other errors beside the
        // expected one are let through here.
        Assert.Contains((FirstLine, refusedSymbol), SrcPathCopy.Refusals(output));
    }
}
