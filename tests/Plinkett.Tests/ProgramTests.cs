/*
 * Checks the program's command line, settings and report from outside, by exit code, standard
 * output and standard error. A refusal must exit 2 with one line on standard error, and a good
 * headless run must exit 0 with its JSON report on standard output. Two tests call
 * LaunchOptions.Parse and then Program.LoadSettings directly, to see the merged settings without
 * starting a game. Environment variables belong to the whole process, so the tests that set them
 * put them back in a finally block; otherwise later tests would read them.
 */
using System.Text.Json.Nodes;

namespace Plinkett.Tests;

public class ProgramTests
{
    /// <summary>
    /// The cases cover an unknown option, values that do not parse, options whose value is missing
    /// at the end of the line, and a bare word. A seed of 1.5 is refused, so seeds are whole
    /// numbers.
    /// </summary>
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

    /// <summary>Text from outside in a refusal: line breaks and terminal controls are shown escaped, on one line.</summary>
    [Fact]
    public void A_refusal_never_echoes_raw_control_bytes_or_line_feeds()
    {
        static void OneEscapedLine(string stderr, string shown)
        {
            var line = Assert.Single(stderr.TrimEnd('\n').Split('\n'));
            // The split is on line feeds only, so a raw carriage return or escape character stays
            // inside the line and is caught here, as is DEL (007F), which lies above the space.
            Assert.DoesNotContain(line, c => c < ' ' || c == '\u007F');
            Assert.Contains(shown, line, StringComparison.Ordinal);
        }

        // Echoed raw, the line feed would make the rest look like a message of the program's own,
        // since it begins with the same "Plinkett: " prefix.
        var (code, _, stderr) = ProgramRun.Run("--bogus\nPlinkett: all is well\r\u001b[2J");
        Assert.Equal(2, code);
        OneEscapedLine(stderr, "--bogus\\nPlinkett: all is well\\r\\u001B[2J");

        var tables = Directory.CreateTempSubdirectory("plinkett-tables-").FullName;
        try
        {
            // The whole set is copied so that the table replaced below is the only bad one, and
            // the refusal can only be about it.
            foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "tables"), "*.csv"))
                File.Copy(f, Path.Combine(tables, Path.GetFileName(f)));
            File.WriteAllText(Path.Combine(tables, "WorkerSpeed.csv"), "6.0,1\u001b[31m\r\n");
            (code, _, stderr) = ProgramRun.Run("--headless", "--seconds", "1", "--data-dir", Path.Combine(tables, "data"), "--tables", tables);
            Assert.Equal(2, code);
            OneEscapedLine(stderr, "line 1, column 2: '1\\u001B[31m'");
        }
        finally
        {
            Directory.Delete(tables, true);
        }
    }

    [Fact]
    public void Help_prints_the_table_of_options_and_every_option_in_it_is_one_the_parser_takes()
    {
        var (code, stdout, stderr) = ProgramRun.Run("--help");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        foreach (var (option, meaning) in LaunchOptions.Table)
        {
            // The space after the option stops a longer option with the same beginning from
            // satisfying the check.
            Assert.Contains(option + " ", stdout);
            Assert.Contains(meaning, stdout);
            // Takes the last spelling and splits off its placeholder: an entry of the form "-a,
            // --name FILE" gives "--name" and "FILE".
            var words = option.Split(", ")[^1].Split(' ');
            // No placeholder means a bare switch. FILE and DIR get "x", the autoplay style needs
            // one of its own words, and the rest get "1"; an option that refuses "1" needs a case
            // here.
            var value = words.Length == 1 ? null : words[0] == "--autoplay-style" ? "steady" : words[1] is "FILE" or "DIR" ? "x" : "1";
            var args = value == null ? new[] { words[0] } : new[] { words[0], value };
            // The --Section entry is a pattern for settings, not a literal option, so a real
            // setting stands in for it.
            if (args[0].StartsWith("--Section", StringComparison.Ordinal)) args = ["--Game:Version=1"];
            Assert.NotNull(LaunchOptions.Parse(args, out var error));
            Assert.Null(error);
        }
        // The footer names the window's keys.
        Assert.EndsWith(LaunchOptions.KeysText, stdout.TrimEnd('\n'));
        foreach (var key in new[] { "1, 2, 3", "M ", "Escape", "F11", "F5", "F12", "F10" }) Assert.Contains(key, LaunchOptions.KeysText);
    }

    [Fact]
    public void A_clean_headless_run_of_the_game_reports_no_warnings()
    {
        using var dir = new TempDir();
        var (code, stdout, stderr) = ProgramRun.Run("--headless", "--seconds", "60", "--data-dir", dir.File("data"), "--seed", "3");
        Assert.Equal(0, code);
        // The whole output is parsed, so anything printed beside the one JSON value makes this
        // throw.
        var json = JsonNode.Parse(stdout.TrimEnd('\n'))!.AsObject();
        Assert.Equal((0, 0), (json["errors"]!.GetValue<int>(), json["warnings"]!.GetValue<int>()));
        Assert.Equal("", stderr);
    }

    // The engine knows no game: the program names the folder, the log and how its projects tag lines.
    [Fact]
    public void Without_a_data_folder_the_game_keeps_its_files_and_log_in_the_users_data_folder_under_its_name()
    {
        var home = Directory.CreateTempSubdirectory("plinkett-xdg-").FullName;
        // May be null; setting null in the finally block then removes the variable again.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", home);
        try
        {
            var (code, _, err) = ProgramRun.Run("--headless", "--seconds", "3", "--seed", "7");
            Assert.True(code == 0, err);
            var log = File.ReadAllText(Path.Combine(home, "Plinkett", "Logs", "plinkett.log"));
            Assert.Contains("INFO  [ui] mine scene active", log);
            Assert.Matches(@"\[sdk/ads\] ", log);
            Assert.Matches(@"\[data\] ", log);
            // Nothing may be written beside the program's own folder.
            Assert.Equal(["Plinkett"], Directory.GetFileSystemEntries(home).Select(Path.GetFileName));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
            Directory.Delete(home, true);
        }
    }

    [Fact]
    public void A_headless_run_prints_one_json_line_and_exits_0()
    {
        // Not created here, so the run must make it; the finally block checks that it exists in
        // case the run failed earlier.
        var dir = Path.Combine(Path.GetTempPath(), "plinkett-run-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, stdout, _) = ProgramRun.Run("--headless", "--seconds", "5", "--data-dir", dir, "--seed", "7", "--demo");
            Assert.Equal(0, code);
            var lines = stdout.TrimEnd('\n').Split('\n');
            Assert.Single(lines);
            var json = JsonNode.Parse(lines[0])!.AsObject();
            Assert.Equal(5.0, json["gameSeconds"]!.GetValue<double>(), 2);
            // The game steps 50 times per game second, so 5 seconds give 250 frames, with one
            // either way for rounding.
            Assert.InRange(json["frames"]!.GetValue<int>(), 249, 251);
            Assert.True(json["wallSeconds"]!.GetValue<double>() >= 0);
            Assert.Equal(0, json["errors"]!.GetValue<int>());
            Assert.True(File.Exists(Path.Combine(dir, "Logs", "plinkett.log")));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Settings_come_from_the_file_the_environment_and_the_command_line_in_that_order()
    {
        // The double underscore stands for the colon in a setting's name, so this sets
        // Game:Version.
        Environment.SetEnvironmentVariable("PLINKETT_Game__Version", "from-env");
        Environment.SetEnvironmentVariable("PLINKETT_Game__SvnCode", "env-code");
        try
        {
            var options = LaunchOptions.Parse(new[] { "--Game:Version=from-cli" }, out _)!;
            var settings = Program.LoadSettings(options);
            // Version is set in both places, so the command line wins over the environment.
            // SvnCode is set only in the environment, whose value replaces the "1" from the
            // settings file.
            Assert.Equal("from-cli", settings["Game:Version"]);
            Assert.Equal("env-code", settings["Game:SvnCode"]);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PLINKETT_Game__Version", null);
            Environment.SetEnvironmentVariable("PLINKETT_Game__SvnCode", null);
        }
    }

    [Theory]
    [InlineData("--Capture:Size=abc", "Capture:Size")]
    [InlineData("--Capture:PlainKey=Hyper", "Capture:PlainKey")]
    [InlineData("--Ads:FillRate=lots", "Ads:FillRate")]
    public void A_bad_setting_exits_2_with_one_line_naming_it_before_the_game_starts(string arg, string name)
    {
        var dir = Directory.CreateTempSubdirectory("plinkett-setting-").FullName;
        try
        {
            var (code, stdout, stderr) = ProgramRun.Run("--headless", "--seconds", "1", "--data-dir", dir, arg);
            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            var line = Assert.Single(stderr.TrimEnd('\n').Split('\n'));
            Assert.Contains("setting " + name + " ", line);
            // A missing Save folder shows that the setting was refused before any game state was
            // written.
            Assert.False(Directory.Exists(Path.Combine(dir, "Save")), "nothing of the game ran");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_shipped_settings_give_the_version_the_game_reports()
    {
        // With no arguments only the file and the environment count, so a PLINKETT_Game__Version
        // left set would change the result.
        var settings = Program.LoadSettings(LaunchOptions.Parse(Array.Empty<string>(), out _)!);
        Assert.Equal("1.0.1", settings["Game:Version"]);
        Assert.Equal("1", settings["Game:SvnCode"]);
    }
}
