using System.Diagnostics;
using Plinkett.Engine;
using Plinkett.Game.Data;

namespace Plinkett.Game.Tests;

/// <summary>Runs where a small tmpfs can be mounted (root, as in CI); elsewhere it is skipped and says why.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        // A null reason means that mounting works; any text becomes the reason shown for the
        // skipped test.
        if (TmpfsMount.Unavailable is { } why) Skip = why;
    }
}

/// <summary>A tmpfs of a given size mounted on a fresh folder, unmounted and removed on dispose.</summary>
public sealed class TmpfsMount : IDisposable
{
    public TmpfsMount(string size)
    {
        Path = Directory.CreateTempSubdirectory("plinkett-tmpfs-").FullName;
        Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", Path);
    }

    public string Path { get; }

    public void ReadOnly(bool on) => Run("mount", "-o", "remount," + (on ? "ro" : "rw"), Path);

    public void Dispose()
    {
        // The lazy option detaches the mount even if a file on it is still open. Failures here and
        // in the removal below are swallowed so that they don't hide the result of the test.
        try { Run("umount", "-l", Path); }
        catch (InvalidOperationException) { }
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The trial mount runs once, on first use, and its answer is kept for all the tests. Run
    /// reports a failed mount, such as one refused for lack of rights, as
    /// InvalidOperationException; Win32Exception comes when the mount program cannot be started.
    /// </summary>
    static readonly Lazy<string?> Probe = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "tmpfs mounts are a Linux facility; full-disk and read-only folder tests skipped";
        try
        {
            using var m = new TmpfsMount("16k");
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "cannot mount a tmpfs here (" + e.Message.Trim() + "); full-disk and read-only folder tests skipped";
        }
    });

    public static string? Unavailable => Probe.Value;

    static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Each argument is passed on its own, so a path with spaces needs no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The error text is read to its end before the wait, since a child process that fills the
        // pipe would otherwise never exit.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} {string.Join(' ', args)}: {err}");
    }
}

/// <summary>A full disk and a read-only data folder: the game plays on in memory, says so once and on screen, and keeps the old save.</summary>
public sealed class HostileFolderTests
{
    /// <summary>
    /// ReadSaved uses the host that is running or opens a short-lived one, so this works both
    /// during a game and after it.
    /// </summary>
    static string SavedMoney(string dir) => InterfaceHost.SavedValue(DataTestHost.ReadSaved(System.IO.Path.Combine(dir, "Save", "Account.dat")), "Money");

    static int Money() => PlayerRecord.Int(PlayerRecord.Money);

    /// <summary>
    /// Find gives null when there is no such object, and comparing with true counts that as not
    /// shown.
    /// </summary>
    static bool NoticeShown() => GameObject.Find("SaveNotice")?.activeInHierarchy == true;

    static int SaveWarnings(HostHarness h) => h.Warnings.Count(w => w.Contains("progress cannot be saved", StringComparison.Ordinal));

    [TmpfsFact]
    public void A_full_disk_keeps_the_game_playing_and_the_old_save_and_it_is_saved_once_there_is_room()
    {
        using var disk = new TmpfsMount("512k");
        using var game = new LaunchHost(disk.Path);
        game.RunUntilMine();
        game.Harness.RunSeconds(20);
        PlayerRecord.Flush();
        var before = int.Parse(SavedMoney(disk.Path), System.Globalization.CultureInfo.InvariantCulture);
        GameHost.Require().Saves.RetryBaseMs = 20;
        GameHost.Require().Saves.MaxRetryMs = 200;

        var filler = System.IO.Path.Combine(disk.Path, "filler");
        try
        {
            using var fs = File.Create(filler);
            var block = new byte[4096];
            while (true) fs.Write(block);
        }
        catch (IOException) { }

        game.Harness.RunSeconds(40);
        Assert.True(Money() > before, "the game played on");
        Assert.True(GameHost.Require().Saves.Failing);
        Assert.Equal(1, SaveWarnings(game.Harness));
        game.Harness.Frame();
        Assert.True(NoticeShown(), "the notice in the window");
        var onDisk = int.Parse(SavedMoney(disk.Path), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(onDisk, before, Money());

        File.Delete(filler);
        var watch = Stopwatch.StartNew();
        while (GameHost.Require().Saves.Failing && watch.ElapsedMilliseconds < 10_000)
        {
            game.Harness.Frame();
            Thread.Sleep(5);
        }
        Assert.False(GameHost.Require().Saves.Failing, "the writer tried again and got through");
        PlayerRecord.Save();
        PlayerRecord.Flush();
        Assert.Equal(Money().ToString(System.Globalization.CultureInfo.InvariantCulture), SavedMoney(disk.Path));
        game.Harness.Frame();
        Assert.False(NoticeShown());
        Assert.Equal(1, SaveWarnings(game.Harness));
    }

    [TmpfsFact]
    public void A_read_only_folder_plays_from_memory_and_leaves_the_save_as_it_was()
    {
        using var disk = new TmpfsMount("512k");
        // The first game is closed before the file is read, so whatever it saves on exit is
        // included in the reference bytes.
        using (var first = new LaunchHost(disk.Path))
        {
            first.RunUntilMine();
            first.Harness.RunSeconds(20);
        }
        var record = File.ReadAllBytes(System.IO.Path.Combine(disk.Path, "Save", "Account.dat"));
        var money = int.Parse(SavedMoney(disk.Path), System.Globalization.CultureInfo.InvariantCulture);
        disk.ReadOnly(true);
        try
        {
            using (var second = new LaunchHost(disk.Path))
            {
                second.RunUntilMine();
                second.Harness.RunSeconds(60);
                Assert.True(Money() > money, "the game played on from the loaded record");
                Assert.Equal(1, SaveWarnings(second.Harness));
                Assert.True(NoticeShown());
                // A diagnostic line per frame would be a game stuck on its saves.
                Assert.True(second.Harness.Errors.Count() < 5, string.Join("\n", second.Harness.Errors.Take(5)));
            }
            // Compared after the second game has closed, so its saving on exit is covered too.
            Assert.Equal(record, File.ReadAllBytes(System.IO.Path.Combine(disk.Path, "Save", "Account.dat")));
        }
        finally
        {
            // Writing is allowed again even when an assertion fails, before the mount is taken
            // down.
            disk.ReadOnly(false);
        }
    }

    [TmpfsFact]
    public void A_first_launch_on_an_empty_read_only_folder_reaches_the_mine_and_plays()
    {
        using var disk = new TmpfsMount("64k");
        disk.ReadOnly(true);
        try
        {
            using var game = new LaunchHost(disk.Path);
            game.RunUntilMine();
            game.Harness.RunSeconds(30);
            Assert.True(Money() > 0);
            Assert.Equal(1, SaveWarnings(game.Harness));
            Assert.True(game.Harness.Errors.Count() < 5, string.Join("\n", game.Harness.Errors.Take(5)));
            // No save folder could be created, so everything up to here ran from memory alone.
            Assert.False(Directory.Exists(System.IO.Path.Combine(disk.Path, "Save")));
        }
        finally
        {
            disk.ReadOnly(false);
        }
    }

    [TmpfsFact]
    public void A_log_file_on_a_full_disk_is_given_up_and_logging_goes_on()
    {
        using var disk = new TmpfsMount("16k");
        var seen = 0;
        // Counts each line that the log announces, whether or not it reached the file.
        void Count(LogLevel level, string line) => seen++;
        Log.Written += Count;
        try
        {
            Log.Configure(System.IO.Path.Combine(disk.Path, "Logs", "plinkett.log"), echoInfoToConsole: false);
            // Each line has at least 64 characters, so 2000 of them come to over 120 KB, far more
            // than the 16 KB disk holds.
            for (var i = 0; i < 2000; i++) Log.Info("a diagnostic line long enough to fill a small disk soon, number " + i);
            Log.Flush();
            Log.Info("still logging");
            // The 2000 lines of the loop and the one after the flush were all announced, so the
            // failing file stopped none of them.
            Assert.Equal(2001, seen);
        }
        finally
        {
            // The log is static, so the handler and the file on the mount are released before the
            // disk is unmounted and other tests log again.
            Log.Written -= Count;
            Log.Configure(null, echoInfoToConsole: false);
        }
    }
}
