/*
 * Checks the program's command line from outside, through ProgramRun, and its settings from
 * inside, through LaunchOptions.Parse followed by Program.LoadSettings. Bad options must end in
 * exit code 2 and one line; a good headless run must end in one line of JSON.
 */
using System.Text.Json.Nodes;

namespace Plinkett.Tests;

public class ProgramTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--seconds", "soon")]
    [InlineData("--seconds")]
    [InlineData("--seed", "1.5")]
    [InlineData("--data-dir")]
    [InlineData("positional")]
    public void A_bad_option_exits_2_with_one_line_on_standard_error(params string[] args)
    {
        var (code, stdout, stderr) = ProgramRun.Run(args);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void A_headless_run_prints_one_json_line_and_exits_0()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plinkett-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, stdout, _) = ProgramRun.Run("--headless", "--seconds", "5", "--data-dir", dir, "--seed", "7", "--demo");
            Assert.Equal(0, code);
            var lines = stdout.TrimEnd('\n').Split('\n');
            Assert.Single(lines);
            var json = JsonNode.Parse(lines[0])!.AsObject();
            Assert.Equal(5.0, json["gameSeconds"]!.GetValue<double>(), 2);
            // 5 s at 50 frames a second is 250 frames, with one either way allowed for the ends of
            // the run.
            Assert.InRange(json["frames"]!.GetValue<int>(), 249, 251);
            Assert.True(json["wallSeconds"]!.GetValue<double>() >= 0);
            Assert.Equal(0, json["errors"]!.GetValue<int>());
            Assert.True(File.Exists(Path.Combine(dir, "Logs", "plinkett.log")));
        }
        finally
        {
            // The folder may not exist if the run failed early, and an exception here would hide
            // the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Settings_come_from_the_file_the_environment_and_the_command_line_in_that_order()
    {
        // The double underscore stands for the colon in a settings key. This key is also given on
        // the command line, which must win; the next one is not, so the environment must beat the
        // file's value.
        Environment.SetEnvironmentVariable("PLINKETT_Game__Version", "from-env");
        Environment.SetEnvironmentVariable("PLINKETT_Game__SvnCode", "env-code");
        try
        {
            var options = LaunchOptions.Parse(new[] { "--Game:Version=from-cli" }, out _)!;
            var settings = Program.LoadSettings(options);
            Assert.Equal("from-cli", settings["Game:Version"]);
            Assert.Equal("env-code", settings["Game:SvnCode"]);
        }
        finally
        {
            // Null removes the variable. Left set, it would leak into later tests in this process,
            // such as the one on the shipped settings.
            Environment.SetEnvironmentVariable("PLINKETT_Game__Version", null);
            Environment.SetEnvironmentVariable("PLINKETT_Game__SvnCode", null);
        }
    }

    [Fact]
    public void The_shipped_settings_give_the_version_the_game_reports()
    {
        var settings = Program.LoadSettings(LaunchOptions.Parse(Array.Empty<string>(), out _)!);
        Assert.Equal("1.0.1", settings["Game:Version"]);
        Assert.Equal("1", settings["Game:SvnCode"]);
    }
}
