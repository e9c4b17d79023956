/*
 * Checks the lines that the static Log writes: the subsystem derived from a source path, and the
 * shape of a line in the file and on the console. The tests build a host through Host, which
 * registers the Digger categories, and pass made-up source paths to Log. Log and Console outlast a
 * host, so the tests that redirect them reset them in a finally block.
 */
using System.Text.RegularExpressions;
using Plinkett.Engine;

namespace Plinkett.Engine.Tests;

public class LogLineTests
{
    // A game of the engine's that names its own projects, as a program hands them to its host.
    static readonly LogCategory[] Digger = [new("Digger.Game", "game", ""), new("Digger.Sdk", "sdk", "sdk/"), new("Digger", "program")];

    static HostHarness Host(string? dir = null, Action<HostOptions>? more = null) => new(dir, configure: o =>
    {
        o.LogCategories = Digger;
        more?.Invoke(o);
    });

    /// <summary>
    /// Ads under Digger.Sdk gives sdk/ads through that category's prefix, while an empty prefix
    /// leaves just mining. A category without a prefix ignores the folder, so Demo under Digger is
    /// program. A Digger folder higher up must not hide Digger.Game, and an unknown project leaves
    /// the file name without its extension.
    /// </summary>
    [Theory]
    [InlineData("/src/Digger.Game/mining/MineManager.cs", "mining")]
    [InlineData("C:\\src\\Digger.Game\\Ads\\AdManager.cs", "ads")]
    [InlineData("/src/Digger.Game/DiggerGame.cs", "game")]
    [InlineData("/src/Plinkett.Engine/Physics/Physics.cs", "engine/physics")]
    [InlineData("/src/Plinkett.Engine/GameObject.cs", "engine")]
    [InlineData("/src/Digger.Sdk/Ads/AdNetworkStandIn.cs", "sdk/ads")]
    [InlineData("/src/Plinkett.Engine.Raylib/Drawing/UiDrawer.cs", "window")]
    [InlineData("/src/Digger/Demo/Program.cs", "program")]
    [InlineData("/home/me/Digger/src/Digger.Game/ui/MainPanel.cs", "ui")]
    [InlineData("/src/Plinkett.Game/mining/MineManager.cs", "MineManager")]
    [InlineData("/elsewhere/Thing.cs", "Thing")]
    public void A_line_names_the_subsystem_of_the_file_that_wrote_it(string source, string category)
    {
        using var host = Host();
        Assert.Equal(category, Log.CategoryOf(source));
    }

    [Fact]
    public void A_file_line_starts_with_wall_clock_and_game_time_then_level_and_subsystem()
    {
        var dir = Directory.CreateTempSubdirectory("plinkett-log-").FullName;
        try
        {
            using (var harness = Host(dir, o => o.LogFileName = "digger.log"))
            {
                // At 50 frames per second this is 1.2 s of game time, which the range on the
                // second group below allows for.
                harness.Frames(60);
                Log.Warning("the mine is dry", "/src/Digger.Game/mining/MineManager.cs");
            }
            var line = File.ReadAllLines(Path.Combine(dir, "Logs", "digger.log")).Last(l => l.Contains("the mine is dry"));
            var m = Regex.Match(line, @"^(\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3})Z \+(\d+\.\d{3})s WARN  \[mining\] the mine is dry$");
            Assert.True(m.Success, line);
            Assert.InRange(double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 0.5, 2.0);
        }
        finally
        {
            // Log is pointed away from the directory before the directory is deleted.
            Log.Configure(null, echoInfoToConsole: false);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_console_line_has_the_file_lines_shape_with_warnings_on_stderr_and_plain_lines_on_stdout()
    {
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (stdout, stderr) = (new StringWriter(), new StringWriter());
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            // Declared inside the try block, the host is disposed before the finally block gives
            // the console its own writers back.
            using var harness = Host(more: o => { o.LogToFile = false; o.EchoInfoToConsole = true; });
            harness.Frames(60);
            Log.Warning("the mine is dry", "/src/Digger.Game/mining/MineManager.cs");
            Log.Info("a miner set out", "/src/Digger.Sdk/Ads/AdNetworkStandIn.cs");
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
            Log.Configure(null, echoInfoToConsole: false);
        }
        const string Stamp = @"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \+\d+\.\d{3}s ";
        // Single fails on a second match too, so a warning printed twice would be caught.
        // Splitting at the line feed can leave a carriage return, which the patterns allow for.
        var warning = Assert.Single(stderr.ToString().Split('\n'), l => l.Contains("the mine is dry", StringComparison.Ordinal));
        Assert.Matches(Stamp + @"WARN  \[mining\] the mine is dry\r?$", warning);
        var info = Assert.Single(stdout.ToString().Split('\n'), l => l.Contains("a miner set out", StringComparison.Ordinal));
        Assert.Matches(Stamp + @"INFO  \[sdk/ads\] a miner set out\r?$", info);
        Assert.DoesNotContain("the mine is dry", stdout.ToString(), StringComparison.Ordinal);
    }
}
