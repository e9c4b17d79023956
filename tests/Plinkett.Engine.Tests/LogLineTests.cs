/*
 * Checks how a log line is put together (wall-clock stamp, game time, level and the subsystem
 * derived from the source path) and whether it reaches the file, stdout or stderr. The tests hand
 * Log a made-up source path, so the category does not depend on where the calling test lies. The
 * tests that write lines alter shared state, namely the log configuration and in one case the
 * console writers, and reset it in a finally block.
 */
using System.Text.RegularExpressions;
using Plinkett.Engine;

namespace Plinkett.Engine.Tests;

public class LogLineTests
{
    /// <summary>
    /// Both slash styles are understood. Folders of the game stand alone, while engine and SDK
    /// folders get a prefix, all in lower case; a path outside the known projects falls back to its
    /// file name, case kept.
    /// </summary>
    [Theory]
    [InlineData("/src/Plinkett.Game/mining/MineManager.cs", "mining")]
    [InlineData("C:\\src\\Plinkett.Game\\ads\\AdManager.cs", "ads")]
    [InlineData("/src/Plinkett.Game/PlinkettGame.cs", "game")]
    [InlineData("/src/Plinkett.Engine/Physics/Physics.cs", "engine/physics")]
    [InlineData("/src/Plinkett.Sdk/Ads/AdNetworkStandIn.cs", "sdk/ads")]
    [InlineData("/src/Plinkett.Engine.Raylib/UiDrawer.cs", "window")]
    [InlineData("/src/Plinkett/Program.cs", "program")]
    [InlineData("/elsewhere/Thing.cs", "Thing")]
    public void A_line_names_the_subsystem_of_the_file_that_wrote_it(string source, string category)
    {
        Assert.Equal(category, Log.CategoryOf(source));
    }

    [Fact]
    public void A_file_line_starts_with_wall_clock_and_game_time_then_level_and_subsystem()
    {
        var dir = Directory.CreateTempSubdirectory("plinkett-log-").FullName;
        try
        {
            using (var harness = new HostHarness(dir))
            {
                // Sixty steps of 0.02 s bring game time to about 1.2 s, inside the range asserted
                // below and clearly off zero.
                harness.Frames(60);
                Log.Warning("the mine is dry", "/src/Plinkett.Game/mining/MineManager.cs");
            }
            var line = File.ReadAllLines(Path.Combine(dir, "Logs", "plinkett.log")).Last(l => l.Contains("the mine is dry"));
            var m = Regex.Match(line, @"^(\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3})Z \+(\d+\.\d{3})s WARN  \[mining\] the mine is dry$");
            Assert.True(m.Success, line);
            Assert.InRange(double.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture), 0.5, 2.0);
        }
        finally
        {
            // Comes before the delete, so the log no longer points into the directory when it
            // goes.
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
            // Declared inside the try, so the harness is disposed before the finally block
            // restores the console.
            using var harness = new HostHarness(configure: o => { o.LogToFile = false; o.EchoInfoToConsole = true; });
            harness.Frames(60);
            Log.Warning("the mine is dry", "/src/Plinkett.Game/mining/MineManager.cs");
            Log.Info("a miner set out", "/src/Plinkett.Sdk/Ads/AdNetworkStandIn.cs");
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
            Log.Configure(null, echoInfoToConsole: false);
        }
        const string Stamp = @"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z \+\d+\.\d{3}s ";
        // Splitting at \n alone may leave a \r on each line, which the patterns allow for.
        var warning = Assert.Single(stderr.ToString().Split('\n'), l => l.Contains("the mine is dry", StringComparison.Ordinal));
        Assert.Matches(Stamp + @"WARN  \[mining\] the mine is dry\r?$", warning);
        var info = Assert.Single(stdout.ToString().Split('\n'), l => l.Contains("a miner set out", StringComparison.Ordinal));
        Assert.Matches(Stamp + @"INFO  \[sdk/ads\] a miner set out\r?$", info);
        Assert.DoesNotContain("the mine is dry", stdout.ToString(), StringComparison.Ordinal);
    }
}
