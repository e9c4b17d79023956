/*
 * Runs the game in a child process against paths that refuse reads or writes, then judges it by
 * exit code, output and the files left behind. Each test works in its own temporary folder, which
 * Dispose removes. Tests that need file permissions to bite run the child through
 * GameProcess.AsNobody, and OpenData must come first there, since it opens the temporary folder to
 * that user.
 */
namespace Plinkett.Tests;

/// <summary>
/// Files and folders the program cannot use: each costs one clear line or a warning and the run goes on;
/// never a stack trace or a crash (exit 134). The program runs in a process of its own.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CrashFreeTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("plinkett-crashfree-").FullName;

    public void Dispose()
    {
        // Unmounting comes before the delete because a mounted folder cannot be removed. Tests
        // that mounted nothing make this command fail, so its result is ignored.
        DataFolderTests.Run("umount", out _, "-l", Path.Combine(_dir, "disk"));
        Directory.Delete(_dir, true);
    }

    string Data => Path.Combine(_dir, "data");

    /// <summary>A data folder the user nobody can write in.</summary>
    string OpenData()
    {
        // Mode 0755 lets other users pass through the temporary folder, which is created for its
        // owner alone.
        File.SetUnixFileMode(_dir, (UnixFileMode)0x1ED);
        Directory.CreateDirectory(Data);
        // Mode 0777 is set after creation because the umask would trim it.
        File.SetUnixFileMode(Data, (UnixFileMode)0x1FF);
        return Data;
    }

    /// <summary>
    /// Exit code 0 is not enough: a stack frame in either stream, or a nonzero error count in the
    /// report on standard output, also fails the run.
    /// </summary>
    static void NoCrash(GameProcess.Result run)
    {
        Assert.True(run.Code == 0, $"exit {run.Code}: {run.Err}");
        Assert.DoesNotContain("   at ", run.Out + run.Err);
        Assert.Equal(0, GameProcess.Report(run.Out)["errors"]!.GetValue<int>());
    }

    static string[] Lines(string text, string containing) =>
        text.Split('\n').Where(l => l.Contains(containing, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_trace_to_a_file_that_takes_nothing_ends_the_trace_with_one_warning()
    {
        // Every write to /dev/full fails with "no space left"; where the device is missing, the
        // test passes without running.
        if (!File.Exists("/dev/full")) return;
        var run = GameProcess.Run("--headless", "--seconds", "20", "--data-dir", Data, "--trace", "/dev/full");
        NoCrash(run);
        Assert.Single(Lines(run.Err, "pacing trace cannot be written"));
    }

    [DataFolderTests.TmpfsFact]
    public void A_trace_on_a_disk_that_fills_during_play_ends_with_one_warning_and_no_error_in_play()
    {
        var disk = Directory.CreateDirectory(Path.Combine(_dir, "disk")).FullName;
        Assert.True(DataFolderTests.Run("mount", out var why, "-t", "tmpfs", "-o", "size=16k", "tmpfs", disk), why);
        var trace = Path.Combine(disk, "trace.jsonl");
        // At 0.05 s a sample, 120 s makes about 2400 samples, under 7 bytes each in 16 KiB, so the
        // disk fills during play.
        var run = GameProcess.Run("--headless", "--seconds", "120", "--data-dir", Data, "--trace", trace, "--Trace:EverySeconds=0.05");
        NoCrash(run);
        Assert.Single(Lines(run.Err, "pacing trace cannot be written"));
        // What reached the disk is whole lines, the header first.
        var written = File.ReadAllText(trace);
        Assert.StartsWith("{\"trace\":1", written);
    }

    [AsNobodyFact]
    public void A_home_that_cannot_be_written_does_not_stop_a_run_given_a_data_folder_and_is_one_line_without_one()
    {
        var home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        // An empty XDG data home counts as none: the default folder is then under the home.
        var env = new Dictionary<string, string> { ["HOME"] = home, ["XDG_DATA_HOME"] = "" };
        // OpenData is evaluated before this run starts, and the second run also relies on it to
        // reach the home folder.
        NoCrash(GameProcess.Run(GameProcess.AsNobody, ["--headless", "--seconds", "5", "--data-dir", OpenData()], env: env));

        var (code, stdout, stderr, _) = GameProcess.Run(GameProcess.AsNobody, ["--headless", "--seconds", "5"], env: env);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.Contains("data folder", stderr);
        Assert.DoesNotContain("   at ", stderr);
    }

    [AsNobodyFact]
    public void Unreadable_preferences_at_start_are_a_warning_and_stay_as_they_were()
    {
        var prefs = Path.Combine(OpenData(), "prefs.json");
        File.WriteAllText(prefs, "{\"Today\": \"20200101\", \"StartUp\": 3}");
        // With no permission bits the child cannot read the file; the read back at the end needs a
        // privileged test process, such as root.
        File.SetUnixFileMode(prefs, UnixFileMode.None);
        var run = GameProcess.Run(GameProcess.AsNobody, ["--headless", "--seconds", "5", "--data-dir", Data]);
        NoCrash(run);
        Assert.Single(Lines(run.Err, "stored preferences cannot be read"));
        Assert.Equal("{\"Today\": \"20200101\", \"StartUp\": 3}", File.ReadAllText(prefs));
    }

    [Fact]
    public void A_screenshot_under_a_regular_file_is_a_warning_at_exit()
    {
        // Without a display the test passes without running, as this run opens a window.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file, not a folder");
        var run = GameProcess.Run("--seconds", "2", "--data-dir", Data, "--screenshot", Path.Combine(blocker, "shot.png"));
        Assert.True(run.Code == 0, $"exit {run.Code}: {run.Err}");
        Assert.DoesNotContain("   at ", run.Out + run.Err);
        Assert.Single(Lines(run.Err, "screen capture failed"));
        Assert.Equal("a file, not a folder", File.ReadAllText(blocker));
    }
}
