/*
 * Runs the program through ProgramRun on data folders that are locked, read-only, unusable or
 * opened with the wrong key, and judges the exit code, both output streams and the bytes left on
 * disk. Headless builds the shared command line, Account picks the player's record out of the
 * report, and OneLine checks a refusal. Several tests make more than one run on the same folder,
 * and the order matters: an earlier run writes the save that a later one must load or leave alone.
 * TmpfsFactAttribute decides whether the read-only test can run, by trying a mount through the
 * same Run helper that the test uses.
 */
using System.Text.Json.Nodes;

namespace Plinkett.Tests;

/// <summary>The program on hostile data folders and settings: one line and an exit code, or play on; the record read back from disk.</summary>
public sealed class DataFolderTests : IDisposable
{
    const string Key = "Pr0gr#Ky";

    /// <summary>
    /// Only a path: the program's first run makes the folder, and a test that needs it earlier
    /// creates it itself. xUnit builds a new instance for each test, so no two tests share a folder
    /// or its lock.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "plinkett-folder-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never made throws DirectoryNotFoundException, which is an IOException,
        // so it is passed over here.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Numbers are written with the invariant culture, so 0.5 keeps its point under any locale.
    /// </summary>
    static (int Code, string Out, string Err) Headless(string dir, double seconds, int seed, string key = Key, params string[] more) =>
        ProgramRun.Run([.. new[] { "--headless", "--autoplay", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir, "--Archive:Key=" + key }, .. more]);

    /// <summary>
    /// The report is the last line. The closing line feed is trimmed first, or [^1] would pick the
    /// empty string after it.
    /// </summary>
    static JsonObject Account(string stdout) => JsonNode.Parse(stdout.TrimEnd('\n').Split('\n')[^1])!["account"]!.AsObject();

    static void OneLine(string stderr, string contains)
    {
        // Empty output also splits into one entry, so Assert.Single alone would accept it; the
        // prefix check below rejects silence.
        var lines = stderr.TrimEnd('\n').Split('\n');
        Assert.Single(lines);
        Assert.StartsWith("Plinkett: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(contains, lines[0], StringComparison.Ordinal);
    }

    /// <summary>Quit 108 s into a seeded game (a deposit is cleared about then), then play on: the mine must not stand still.</summary>
    [Fact]
    public void A_quit_near_a_cleared_deposit_then_a_long_run_keeps_the_mine_moving()
    {
        var (code, stdout, _) = Headless(_dir, 108, 7);
        Assert.Equal(0, code);
        var before = Account(stdout);

        (code, stdout, _) = Headless(_dir, 200, 3);
        Assert.Equal(0, code);
        var after = Account(stdout);
        // These values are JSON strings, so GetValue<int> would throw. The tuples differ as soon
        // as one of the three values does.
        string Of(JsonObject a, string k) => a[k]!.GetValue<string>();
        // The bot spends its money on upgrades, so the mine's own count is what shows it moving.
        Assert.NotEqual((Of(before, "SceneNow"), Of(before, "MineNumber"), Of(before, "MineralNumber")), (Of(after, "SceneNow"), Of(after, "MineNumber"), Of(after, "MineralNumber")));
    }

    [Fact]
    public void A_wrong_key_exits_2_with_one_line_never_showing_the_key_and_the_right_key_finds_the_same_player()
    {
        var (_, stdout, _) = Headless(_dir, 30, 7);
        var first = Account(stdout);
        var save = Path.Combine(_dir, "Save");
        // Taken before the run with the wrong key. The names show a file added or removed, the
        // bytes show one rewritten; names are sorted for comparison because GetFiles promises no
        // order.
        var files = Directory.GetFiles(save).ToDictionary(f => f, File.ReadAllBytes);

        var (code, wrongOut, err) = Headless(_dir, 30, 7, key: "Wr0ng#Ky");
        Assert.Equal(2, code);
        Assert.Equal("", wrongOut);
        OneLine(err, "does not open");
        Assert.DoesNotContain("Wr0ng#Ky", err, StringComparison.Ordinal);
        Assert.Equal(files.Keys.Order(), Directory.GetFiles(save).Order());
        foreach (var (f, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(f));

        (code, stdout, _) = Headless(_dir, 1, 7);
        Assert.Equal(0, code);
        // This run lasts only one second because the money must still equal what the first run
        // ended with.
        Assert.Equal(first["ID"]!.GetValue<string>(), Account(stdout)["ID"]!.GetValue<string>());
        Assert.Equal(first["Money"]!.GetValue<string>(), Account(stdout)["Money"]!.GetValue<string>());
    }

    [Fact]
    public void A_data_dir_that_is_a_file_or_too_long_exits_2_with_one_line()
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "x");
        var (code, stdout, err) = Headless(file, 1, 7);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        OneLine(err, "data folder");

        // One path component of 300 characters is over the 255 that common file systems allow, so
        // the folder cannot be made although its parent exists.
        var tooLong = Path.Combine(_dir, new string('d', 300));
        (code, stdout, err) = Headless(tooLong, 1, 7);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        OneLine(err, "data folder");
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_exits_3_with_one_line_and_leaves_the_record_alone()
    {
        // This run has to end before the lock is taken below: it creates the record to compare and
        // gives the lock back.
        var first = Headless(_dir, 5, 7);
        Assert.True(first.Code == 0, first.Err);
        var record = File.ReadAllBytes(Path.Combine(_dir, "Save", "Account.dat"));
        // The first copy, still running, holds the folder's lock.
        using (DataFolderLock.Acquire(_dir))
        {
            var (code, stdout, err) = Headless(_dir, 5, 7);
            Assert.Equal(3, code);
            Assert.Equal("", stdout);
            OneLine(err, "already running");
        }
        Assert.Equal(record, File.ReadAllBytes(Path.Combine(_dir, "Save", "Account.dat")));
        // With the lock released the same folder starts again, so the refusal came from the lock
        // and left nothing behind that blocks a later start.
        Assert.Equal(0, Headless(_dir, 1, 7).Code);
    }

    /// <summary>
    /// A data folder on a tmpfs remounted read-only (skipped with the reason where no tmpfs can be
    /// mounted): the run plays on from the loaded record, exits 0 and leaves the save as it was.
    /// </summary>
    [TmpfsFact]
    public void A_read_only_data_folder_plays_on_and_leaves_the_save_as_it_was()
    {
        // Prepared() is evaluated before mount starts, so the mount point exists by then. The
        // mount stands outside the try, so a failed one is not unmounted.
        Assert.True(Run("mount", out var why, "-t", "tmpfs", "-o", "size=256k", "tmpfs", Prepared()), why);
        try
        {
            var (code, stdout, _) = Headless(_dir, 20, 7);
            Assert.Equal(0, code);
            var money = int.Parse(Account(stdout)["Money"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
            var record = File.ReadAllBytes(Path.Combine(_dir, "Save", "Account.dat"));
            // Remounted only now, because the first run needs a writable folder to leave the
            // record that the second one loads.
            Assert.True(Run("mount", out why, "-o", "remount,ro", _dir), why);

            string err;
            (code, stdout, err) = Headless(_dir, 60, 7);
            Assert.Equal(0, code);
            Assert.True(int.Parse(Account(stdout)["Money"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture) > money, "played on from the record");
            // Other lines may appear on standard error, but this warning must come exactly once,
            // however often a save fails during the 60 seconds.
            Assert.Single(err.Split('\n'), l => l.Contains("progress cannot be saved", StringComparison.Ordinal));
            Assert.Equal(record, File.ReadAllBytes(Path.Combine(_dir, "Save", "Account.dat")));
        }
        finally
        {
            // The lazy unmount detaches the folder even if something still uses it. It must come
            // before Dispose, which cannot remove a mount point.
            Run("umount", out _, "-l", _dir);
        }
    }

    string Prepared()
    {
        Directory.CreateDirectory(_dir);
        return _dir;
    }

    /// <summary>Runs where a tmpfs can be mounted (root, as in CI); elsewhere skipped with the reason.</summary>
    public sealed class TmpfsFactAttribute : FactAttribute
    {
        /// <summary>
        /// Null means a tmpfs can be mounted; otherwise the string is the reason to skip. Lazy
        /// keeps the result, so the trial mount is made once per process however many tests carry
        /// the attribute.
        /// </summary>
        static readonly Lazy<string?> Probe = new(() =>
        {
            if (!OperatingSystem.IsLinux()) return "tmpfs mounts are a Linux facility; read-only folder test skipped";
            var dir = Directory.CreateTempSubdirectory("plinkett-probe-").FullName;
            try
            {
                if (!Run("mount", out var why, "-t", "tmpfs", "-o", "size=16k", "tmpfs", dir)) return "cannot mount a tmpfs here (" + why + "); read-only folder test skipped";
                // Unmounted before the finally block runs, since the plain Delete there removes
                // only an empty folder that is not a mount point.
                Run("umount", out _, dir);
                return null;
            }
            finally
            {
                Directory.Delete(dir);
            }
        });

        public TmpfsFactAttribute()
        {
            if (Probe.Value is { } why) Skip = why;
        }
    }

    /// <summary>Runs a command of the machine; false, with what it printed on standard error, when it fails.</summary>
    internal static bool Run(string command, out string why, params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Read to the end before waiting: a child blocked on a full error pipe would never
            // exit.
            why = p.StandardError.ReadToEnd().Trim();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Start throws this when the command is not found, so a machine without mount gives a
            // skip reason instead of an exception out of the probe.
            why = e.Message;
            return false;
        }
    }
}
