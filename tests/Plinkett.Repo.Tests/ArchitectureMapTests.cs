/*
 * Holds docs/architecture.md to the repository by reading both into the same shape, a project
 * folder with the sorted names it refers to, and listing each difference. ProjectReferences reads
 * the solution and its project files, MapArrows reads the table in the document, and Differences
 * compares them. One test expects no differences; another plants one wrong row at a time to prove
 * that the comparison would tell. The remaining two check that no project is left out of the
 * solution and that the document's folder list is complete.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Plinkett.Repo.Tests;

/// <summary>docs/architecture.md against the repository: its arrow table is the projects' references, and its list of the game's folders is the game's folders.</summary>
public class ArchitectureMapTests
{
    static readonly string Map = Path.Combine(Repo.Root, "docs", "architecture.md");

    /// <summary>The solution's projects, by folder relative to the repository (forward slashes), with the names of the projects each refers to.</summary>
    internal static Dictionary<string, SortedSet<string>> ProjectReferences(string root)
    {
        var projects = new Dictionary<string, SortedSet<string>>();
        // Matches only entries whose path ends in .csproj, so solution folders are passed over.
        // The entry for src\Plinkett.Sdk\Plinkett.Sdk.csproj gets the key src/Plinkett.Sdk.
        foreach (Match m in Regex.Matches(File.ReadAllText(Path.Combine(root, "Plinkett.sln")), @"^Project\(""[^""]+""\) = ""[^""]+"", ""([^""]+\.csproj)""", RegexOptions.Multiline))
        {
            var file = m.Groups[1].Value.Replace('\\', '/');
            // Only the file name of a reference is kept, as the map's second column names projects
            // without their folders.
            var refs = XDocument.Load(Path.Combine(root, file)).Descendants("ProjectReference")
                .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value.Replace('\\', '/')));
            // Replaced once more because GetDirectoryName gives backslashes on Windows, which
            // would not match the map's keys.
            projects[Path.GetDirectoryName(file)!.Replace('\\', '/')] = new SortedSet<string>(refs, StringComparer.Ordinal);
        }
        return projects;
    }

    /// <summary>The rows of the map's arrow table: a project's folder and the names in its second cell ("nothing" for none).</summary>
    internal static Dictionary<string, SortedSet<string>> MapArrows(string text)
    {
        var rows = new Dictionary<string, SortedSet<string>>();
        // A row must have just this form; one written otherwise is not read and its project is
        // later told as missing. "nothing" holds no backticked name and so gives an empty set.
        foreach (Match m in Regex.Matches(text, @"^\| `([^`]+)` \| ((?:`[^`]+` ?)+|nothing) \|\s*$", RegexOptions.Multiline))
        {
            var names = Regex.Matches(m.Groups[2].Value, "`([^`]+)`").Select(n => n.Groups[1].Value);
            Assert.True(rows.TryAdd(m.Groups[1].Value, new SortedSet<string>(names, StringComparer.Ordinal)), "the map lists " + m.Groups[1].Value + " twice");
        }
        return rows;
    }

    /// <summary>Every difference between the two, one line each; none when they agree.</summary>
    internal static List<string> Differences(Dictionary<string, SortedSet<string>> map, Dictionary<string, SortedSet<string>> projects)
    {
        var lines = new List<string>();
        foreach (var (project, refs) in projects.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // A project without a row gives this one line, not a further one for each of its
            // references.
            if (!map.TryGetValue(project, out var drawn)) { lines.Add($"{project} is missing from the map's arrow table"); continue; }
            foreach (var r in refs.Except(drawn)) lines.Add($"{project} refers to {r}, which the map does not draw");
            foreach (var r in drawn.Except(refs)) lines.Add($"the map draws {project} -> {r}, which its project file does not refer to");
        }
        // The loop above goes by the projects, so rows that belong to none have to be looked for
        // separately.
        foreach (var project in map.Keys.Except(projects.Keys).Order(StringComparer.Ordinal))
            lines.Add($"the map lists {project}, which is no project of the solution");
        return lines;
    }

    [Fact]
    public void The_maps_arrows_are_the_project_references()
    {
        var map = MapArrows(File.ReadAllText(Map));
        // No rows at all means the table's form has changed, which is told here before each
        // project is listed as missing.
        Assert.NotEmpty(map);
        var differences = Differences(map, ProjectReferences(Repo.Root));
        Assert.True(differences.Count == 0, "docs/architecture.md is out of date:\n" + string.Join('\n', differences));
    }

    // A wrong arrow either way, a missing row and a row for no project are each told.
    [Theory]
    [InlineData("| `src/Plinkett.Sdk` | `Plinkett.Engine` |", "| `src/Plinkett.Sdk` | nothing |", "src/Plinkett.Sdk refers to Plinkett.Engine, which the map does not draw")]
    [InlineData("| `src/Plinkett.Engine` | nothing |", "| `src/Plinkett.Engine` | `Plinkett.Game` |", "the map draws src/Plinkett.Engine -> Plinkett.Game, which its project file does not refer to")]
    [InlineData("| `tools/IconGen` | nothing |\n", "", "tools/IconGen is missing from the map's arrow table")]
    [InlineData("| `tools/IconGen` | nothing |", "| `tools/IconGen` | nothing |\n| `tools/Gone` | nothing |", "the map lists tools/Gone, which is no project of the solution")]
    public void A_wrong_arrow_is_named(string row, string plantedRow, string told)
    {
        // The planted rows use plain line feeds, so a checkout with Windows line ends must be
        // brought to the same form.
        var text = File.ReadAllText(Map).Replace("\r\n", "\n");
        // Without the row in the text, Replace would change nothing and the test would plant no
        // error.
        Assert.Contains(row, text);
        var differences = Differences(MapArrows(text.Replace(row, plantedRow)), ProjectReferences(Repo.Root));
        // Exactly one difference is expected, so this also fails when the map is out of date in
        // some other place.
        Assert.Equal([told], differences);
    }

    [Fact]
    public void Every_project_of_the_repository_is_in_the_solution()
    {
        var inSolution = ProjectReferences(Repo.Root).Keys.ToHashSet();
        // Lists tracked files and new ones that are not ignored. A tracked file may be deleted in
        // the working tree, so those that do not exist are dropped below.
        var listing = Proc.Run("git", ["-C", Repo.Root, "ls-files", "--cached", "--others", "--exclude-standard", "*.csproj"]);
        Assert.Equal(0, listing.Code);
        var onDisk = listing.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(f => File.Exists(Path.Combine(Repo.Root, f)))
            .Select(f => Path.GetDirectoryName(f)!.Replace('\\', '/')).ToList();
        Assert.NotEmpty(onDisk);
        Assert.Empty(onDisk.Except(inSolution));
    }

    [Fact]
    public void The_map_names_every_folder_of_the_game()
    {
        var listed = Regex.Match(File.ReadAllText(Map), @"one folder per subsystem \(`([^`]+)`\)");
        Assert.True(listed.Success, "the map no longer lists the game's folders");
        // Build output and the content folder are not subsystems and do not belong in the list.
        var folders = Directory.GetDirectories(Path.Combine(Repo.Root, "src", "Plinkett.Game"))
            .Select(Path.GetFileName).Where(f => f is not ("bin" or "obj" or "content"))
            .Order(StringComparer.Ordinal);
        // Both sides are sorted the same way, so the order in the document is free, but a missing,
        // extra or repeated name fails.
        Assert.Equal(folders, listed.Groups[1].Value.Split(' ').Order(StringComparer.Ordinal));
    }
}
