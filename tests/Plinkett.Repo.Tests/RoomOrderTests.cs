using System.Text.RegularExpressions;
using ArchUnitNET.Domain;
using ArchUnitNET.Loader;
using static ArchUnitNET.Fluent.ArchRuleDefinition;

namespace Plinkett.Repo.Tests;

/// <summary>
/// The game's rooms (its folders) and their floors, as docs/architecture.md states them: a room uses
/// only rooms on lower floors. Held in the compiled game and in its source.
/// </summary>
public class RoomOrderTests
{
    static readonly string Map = Path.Combine(Repo.Root, "docs", "architecture.md");
    static readonly string GameFolder = Path.Combine(Repo.Root, "src", "Plinkett.Game");
    static readonly Lazy<Architecture> Game = new(() => new ArchLoader().LoadAssemblies(typeof(Plinkett.Game.GameSession).Assembly).Build());

    /// <summary>The map's floor table: each room (a folder name, "root" for the folder itself) and its floor.</summary>
    internal static Dictionary<string, int> Floors(string text)
    {
        var floors = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (Match m in Regex.Matches(text, @"^\| (\d+) \| ((?:`[^`]+` ?)+) \|", RegexOptions.Multiline))
        {
            foreach (Match room in Regex.Matches(m.Groups[2].Value, "`([^`]+)`"))
                Assert.True(floors.TryAdd(room.Groups[1].Value, int.Parse(m.Groups[1].Value)), "the map puts " + room.Groups[1].Value + " on two floors");
        }
        return floors;
    }

    /// <summary>A room's namespace: `mining` is Plinkett.Game.Mining, `ui` Plinkett.Game.UI, `root` Plinkett.Game.</summary>
    internal static string Namespace(string room) => room == "root" ? "Plinkett.Game"
        : "Plinkett.Game." + (room.Length <= 2 ? room.ToUpperInvariant() : char.ToUpperInvariant(room[0]) + room[1..]);

    /// <summary>The room a namespace of the game belongs to (a namespace below a room's is that room's), or null.</summary>
    internal static string? RoomOf(string ns, IEnumerable<string> rooms) =>
        rooms.Where(r => r != "root" && (ns == Namespace(r) || ns.StartsWith(Namespace(r) + ".", StringComparison.Ordinal))).FirstOrDefault()
        ?? (ns == "Plinkett.Game" ? "root" : null);

    static string NamespacePattern(IEnumerable<string> rooms) =>
        "^(" + string.Join('|', rooms.Select(r => r == "root" ? @"Plinkett\.Game" : Regex.Escape(Namespace(r)) + @"(\..+)?")) + ")$";

    /// <summary>The doors of one source file that run the wrong way, one line each.</summary>
    internal static List<string> WrongDoors(string file, string room, string source, Dictionary<string, int> floors)
    {
        var lines = new List<string>();
        var text = Regex.Replace(source, @"^namespace [^;\n]+;", "", RegexOptions.Multiline);
        var used = Regex.Matches(text, @"(?<![\w.])Plinkett\.Game\.([A-Z]\w*)")
            .Select(m => m.Groups[1].Value).Distinct()
            // A name that is no room's namespace is a type of the folder itself.
            .Select(segment => RoomOf("Plinkett.Game." + segment, floors.Keys) ?? "root").Distinct();
        foreach (var target in used.Order(StringComparer.Ordinal))
        {
            if (target != room && floors[target] >= floors[room])
                lines.Add($"{file}: {room} (floor {floors[room]}) uses {target} (floor {floors[target]})");
        }
        return lines;
    }

    static IEnumerable<(string File, string Room, string Source)> GameSources()
    {
        foreach (var path in Directory.EnumerateFiles(GameFolder, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(GameFolder, path).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            yield return (rel, rel.Contains('/') ? rel[..rel.IndexOf('/')] : "root", File.ReadAllText(path));
        }
    }

    [Fact]
    public void Every_folder_is_a_room_on_a_floor_with_its_own_namespace()
    {
        var floors = Floors(File.ReadAllText(Map));
        var folders = Directory.GetDirectories(GameFolder).Select(Path.GetFileName).OfType<string>()
            .Where(f => f is not ("bin" or "obj")).Append("root").Order(StringComparer.Ordinal);
        Assert.Equal(folders, floors.Keys.Order(StringComparer.Ordinal));
        var wrong = new List<string>();
        foreach (var (file, _, source) in GameSources())
        {
            var folder = Path.GetDirectoryName(file)!.Replace('\\', '/');
            var expected = folder.Length == 0 ? "Plinkett.Game"
                : string.Join('.', folder.Split('/').Select((part, i) => i == 0 ? Namespace(part) : part));
            var declared = Regex.Match(source, @"^namespace ([\w.]+);", RegexOptions.Multiline).Groups[1].Value;
            if (declared != expected) wrong.Add($"{file} declares namespace '{declared}', its folder's is {expected}");
        }
        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }

    [Fact]
    public void No_type_of_the_game_uses_a_room_on_its_floor_or_above()
    {
        var floors = Floors(File.ReadAllText(Map));
        var told = new List<string>();
        foreach (var (room, floor) in floors.OrderBy(f => f.Value).ThenBy(f => f.Key, StringComparer.Ordinal))
        {
            var upstairs = floors.Where(f => f.Key != room && f.Value >= floor).Select(f => f.Key).ToList();
            if (upstairs.Count == 0) continue;
            var rule = Types().That().ResideInNamespaceMatching(NamespacePattern([room]))
                .Should().NotDependOnAny(Types().That().ResideInNamespaceMatching(NamespacePattern(upstairs)))
                .Because($"{room} is on floor {floor}");
            told.AddRange(rule.Evaluate(Game.Value).Where(r => !r.Passed).Select(r => r.Description));
        }
        Assert.True(told.Count == 0, "doors that run the wrong way (docs/architecture.md, the game's rooms):\n" + string.Join('\n', told));
    }

    [Fact]
    public void No_file_of_the_game_names_a_room_on_its_floor_or_above()
    {
        var floors = Floors(File.ReadAllText(Map));
        var told = GameSources().SelectMany(s => WrongDoors(s.File, s.Room, s.Source, floors)).ToList();
        Assert.True(told.Count == 0, "doors that run the wrong way (docs/architecture.md, the game's rooms):\n" + string.Join('\n', told));
    }

    // A using line, a name written out in full (as a constant is read) and a door to the room's own floor
    // are each told; a door downstairs, to a room below the room's namespace, or to the engine is not.
    [Theory]
    [InlineData("mining", "using Plinkett.Game.UI;\nnamespace Plinkett.Game.Mining;", "f.cs: mining (floor 7) uses ui (floor 8)")]
    [InlineData("config", "namespace Plinkett.Game.Config;\nclass C { int n = Plinkett.Game.UI.MainPanel.LastBuyableLevel; }", "f.cs: config (floor 3) uses ui (floor 8)")]
    [InlineData("mining", "using static Plinkett.Game.Startup.LoadGame;", "f.cs: mining (floor 7) uses startup (floor 7)")]
    [InlineData("util", "using Plinkett.Game.Util.CaptureTools;\nclass C { Plinkett.Game.GameSession? s; }", "f.cs: util (floor 1) uses root (floor 2)")]
    [InlineData("ui", "using Plinkett.Game.Mining;\nusing Plinkett.Engine.UI;\nnamespace Plinkett.Game.UI;", null)]
    public void A_wrong_way_door_in_the_source_is_named(string room, string source, string? told)
    {
        var floors = Floors(File.ReadAllText(Map));
        Assert.Equal(told == null ? [] : [told], WrongDoors("f.cs", room, source, floors));
    }
}
