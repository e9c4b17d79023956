using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Plinkett.TestSupport;

namespace Plinkett.Tests;

/// <summary>
/// The program, each run a process of its own, against what an unlucky or hostile machine does to its
/// saves: a kill at a chosen system call, FIFOs and links in place of its files, folders it may not read,
/// the data folder deleted under it, files far too large.
/// </summary>
public sealed class SaveFaultTests : IDisposable
{
    readonly List<string> _dirs = [];

    string NewDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plinkett-fault-" + Guid.NewGuid().ToString("N"));
        _dirs.Add(dir);
        return dir;
    }

    public void Dispose()
    {
        foreach (var d in _dirs)
        {
            GameProcess.Tool("chmod", "-R", "u+rwx", d);
            try { Directory.Delete(d, recursive: true); }
            catch (IOException) { }
        }
    }

    static string Record(string dir) => Path.Combine(dir, "Save", "Account.dat");

    static JsonObject Account(string stdout) => JsonNode.Parse(GameProcess.Lines(stdout)[^1])!["account"]!.AsObject();

    static void OneLine(GameProcess.Result r, string contains)
    {
        var lines = GameProcess.Lines(r.Err);
        Assert.True(lines.Length == 1, "one line, got: " + r.Err);
        Assert.StartsWith("Plinkett: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(contains, lines[0], StringComparison.Ordinal);
    }

    static Dictionary<string, byte[]> Files(string dir) =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Where(f => !f.Contains("Logs", StringComparison.Ordinal)).ToDictionary(f => f, File.ReadAllBytes);

    static void Unchanged(Dictionary<string, byte[]> before, string dir)
    {
        Assert.Equal(before.Keys.Order(), Files(dir).Keys.Order());
        foreach (var (f, bytes) in before) Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(f)), f + " changed");
    }

    /// <summary>
    /// The first launch killed at the rename that saves the registration flag (the record's second
    /// write; its first creates it), then a launch with a real server: the install reaches it once.
    /// </summary>
    [StraceFact]
    public void An_install_killed_at_the_registration_save_reaches_the_server_once()
    {
        var dir = NewDir();
        Directory.CreateDirectory(Path.Combine(dir, "Save"));
        var nowhere = "--Telemetry:Collector=" + TestHttpServer.ClosedUrl("");
        // Each write of the record is the rename of its temporary file over it.
        var temp = Path.Combine(dir, "Save", ".Account.dat.tmp");
        var killed = GameProcess.Run(GameProcess.KillAt([temp], 2, GameProcess.Renames), GameProcess.Headless(dir, 30, nowhere));
        Assert.Equal(137, killed.Code);
        using (var reader = new RecordReader())
            Assert.DoesNotContain(reader.Keys(Record(dir)), k => k == "REGISTER");

        using var server = new TestHttpServer();
        GameProcess.NextSecond();
        var run = GameProcess.Run(GameProcess.Headless(dir, 40, "--Telemetry:Collector=" + server.BaseUrl));
        Assert.True(run.Code == 0, run.Err);
        var installs = server.Posts.Select(p => JsonNode.Parse(p.Text)!).Where(j => (string?)j["reason"] == "RES").Select(j => (string?)j["randString"]).Distinct();
        Assert.Single(installs);
    }

    /// <summary>A kill at each step of the backup's replacement during play: a backup is there after every one, and it opens.</summary>
    [StraceFact]
    public void A_kill_at_any_step_of_replacing_the_backup_leaves_one()
    {
        var dir = NewDir();
        Assert.Equal(0, GameProcess.Run(GameProcess.Headless(dir, 20)).Code);
        var backup = Record(dir) + ".bak";
        // strace counts each call by its own kind: a kill at the first of each kind that touches the
        // backup, its temporary name or the record (the link the backup is made from).
        foreach (var calls in new[] { new[] { "unlink", "unlinkat" }, ["link", "linkat"], GameProcess.Renames })
        {
            var paths = new[] { backup, Path.Combine(dir, "Save", ".Account.dat.bak.tmp"), Record(dir) };
            var run = GameProcess.Run(GameProcess.KillAt(paths, 1, calls), GameProcess.Headless(dir, 60));
            Assert.True(run.Code is 137 or 0, run.Err);
            Assert.True(File.Exists(backup), $"no backup after a kill at {calls[0]}");
            using var reader = new RecordReader();
            Assert.Contains("Money", reader.Keys(backup));
        }
    }

    public static TheoryData<string> FifoPlaces => new()
    {
        "Save/Account.dat", "Save/NetMsg.dat", "prefs.json", "plinkett.lock", "Logs/plinkett.log", "tables/LevelUp.csv",
    };

    /// <summary>A FIFO in place of a file the start opens: the program ends (refusing with one line, or playing on) and never waits on it.</summary>
    [Theory]
    [MemberData(nameof(FifoPlaces))]
    public void A_fifo_in_place_of_a_file_never_hangs_the_start(string place)
    {
        var dir = NewDir();
        var tables = Path.Combine(dir, "tables");
        Directory.CreateDirectory(tables);
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "tables"))) File.Copy(f, Path.Combine(tables, Path.GetFileName(f)));
        var fifo = Path.Combine(dir, place);
        Directory.CreateDirectory(Path.GetDirectoryName(fifo)!);
        File.Delete(fifo);
        Assert.Equal(0, GameProcess.Tool("mkfifo", fifo));

        var r = GameProcess.Run([], GameProcess.Headless(dir, 5, "--tables", tables), timeoutMs: 60_000);
        Assert.False(r.Hung, "hung on the FIFO at " + place);
        if (place is "Save/Account.dat" or "plinkett.lock" or "tables/LevelUp.csv")
        {
            Assert.Equal(2, r.Code);
            OneLine(r, "not a regular file");
        }
        else
        {
            Assert.True(r.Code == 0, r.Err);
        }
    }

    public static TheoryData<string> LinkPlaces => new() { "Save/.Account.dat.tmp", "Save/.NetMsg.dat.tmp", ".prefs.json.tmp", "Logs/plinkett.log", "Logs/plinkett.log.1", "Save/.Account.dat.bak.tmp" };

    /// <summary>A link planted at a temporary file or the log: the file it points to, outside the data folder, is never written.</summary>
    [Theory]
    [MemberData(nameof(LinkPlaces))]
    public void A_link_in_place_of_a_file_the_game_writes_leaves_its_target_alone(string place)
    {
        var dir = NewDir();
        Assert.Equal(0, GameProcess.Run(GameProcess.Headless(dir, 5)).Code);
        var outside = Path.Combine(NewDir(), "precious.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        File.WriteAllText(outside, "keep me");
        var link = Path.Combine(dir, place);
        File.Delete(link);
        File.CreateSymbolicLink(link, outside);

        var r = GameProcess.Run(GameProcess.Headless(dir, 20));
        Assert.True(r.Code == 0, r.Err);
        Assert.Equal("keep me", File.ReadAllText(outside));
    }

    /// <summary>Save/ unreadable (as nobody): one line, exit 2, and once it is readable again the level-7 record is as it was.</summary>
    [AsNobodyFact]
    public void An_unreadable_save_folder_or_record_is_never_written_over()
    {
        var dir = GameProcess.NobodyFolder();
        _dirs.Add(dir);
        var env = new Dictionary<string, string> { ["HOME"] = dir, ["DOTNET_CLI_HOME"] = dir };
        var first = GameProcess.Run(GameProcess.AsNobody, GameProcess.Headless(Path.Combine(dir, "data"), 120), env: env);
        Assert.True(first.Code == 0, first.Err);
        var data = Path.Combine(dir, "data");
        var before = Files(data);
        Assert.True(int.Parse(Account(first.Out)["Level"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture) > 1);

        foreach (var locked in new[] { new[] { "Save" }, ["Save/Account.dat", "Save/Account.dat.bak"], ["Save/Account.dat"] })
        {
            foreach (var l in locked) GameProcess.Tool("chmod", "000", Path.Combine(data, l));
            var r = GameProcess.Run(GameProcess.AsNobody, GameProcess.Headless(data, 20), env: env);
            foreach (var l in locked) GameProcess.Tool("chmod", l == "Save" ? "700" : "600", Path.Combine(data, l));
            Assert.Equal(2, r.Code);
            OneLine(r, "cannot be read");
            Unchanged(before, data);
        }
    }

    /// <summary>
    /// Wrong keys that get past a look at the first block: one found among random keys, and the right key
    /// with low bits changed (DES ignores them, so only the first block comes out wrong). Each exits 2 with
    /// one line and no file changed, and the right key then finds the same player.
    /// </summary>
    [Fact]
    public void A_wrong_key_that_opens_the_first_block_changes_no_file()
    {
        var dir = NewDir();
        var first = GameProcess.Run(GameProcess.Headless(dir, 30));
        Assert.True(first.Code == 0, first.Err);
        var before = Files(dir);
        var record = File.ReadAllBytes(Record(dir));

        foreach (var wrong in new[] { RecordReader.KeyOpeningFirstBlock(record), "Pr0gr#Kx", "Ps1gs#Ky" })
        {
            var r = GameProcess.Run(GameProcess.Headless(dir, 30, "--Archive:Key=" + wrong));
            Assert.Equal(2, r.Code);
            OneLine(r, "does not open");
            Unchanged(before, dir);
        }
        var again = GameProcess.Run(GameProcess.Headless(dir, 1));
        Assert.Equal(Account(first.Out)["ID"]!.GetValue<string>(), Account(again.Out)["ID"]!.GetValue<string>());
    }

    /// <summary>The data folder deleted under a running game: once the game has written again, a second copy is still refused.</summary>
    [Fact]
    public void A_second_copy_is_refused_after_the_data_folder_was_deleted_under_the_first()
    {
        var dir = NewDir();
        using var running = GameProcess.Start([], GameProcess.Headless(dir, 100_000));
        try
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(Record(dir)) && DateTime.UtcNow < until) Thread.Sleep(50);
            Assert.True(File.Exists(Record(dir)), "the first copy saved");
            Thread.Sleep(500);
            // The running copy may add a file while the folder is being removed: try again.
            for (var tries = 0; ; tries++)
            {
                try
                {
                    Directory.Delete(dir, recursive: true);
                    break;
                }
                catch (IOException) when (tries < 50) { }
            }
            // The first copy's next save makes the folder again.
            while (!File.Exists(Record(dir)) && DateTime.UtcNow < until) Thread.Sleep(20);
            Assert.True(File.Exists(Record(dir)), "the first copy saved again");

            var second = GameProcess.Run(GameProcess.Headless(dir, 5));
            Assert.Equal(3, second.Code);
            OneLine(second, "already running");
        }
        finally
        {
            running.Kill(entireProcessTree: true);
            running.WaitForExit();
        }
    }

    /// <summary>
    /// The data folder deleted under a stopped copy and a second copy started on it: when the first goes on,
    /// it finds the lock taken and writes nothing more, so the record on disk stays the second copy's.
    /// </summary>
    [Fact]
    public async Task A_copy_whose_folder_was_taken_by_another_writes_nothing_more()
    {
        var dir = NewDir();
        using var first = GameProcess.Start([], GameProcess.Headless(dir, 100_000));
        var firstErr = first.StandardError.ReadToEndAsync();
        _ = first.StandardOutput.ReadToEndAsync();
        try
        {
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!File.Exists(Record(dir)) && DateTime.UtcNow < until) Thread.Sleep(50);
            Thread.Sleep(500);
            Assert.Equal(0, GameProcess.Tool("kill", "-STOP", first.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            var firstId = ReadId(dir);
            Directory.Delete(dir, recursive: true);
            GameProcess.NextSecond();

            using var other = GameProcess.Start([], GameProcess.Headless(dir, 100_000));
            _ = other.StandardError.ReadToEndAsync();
            _ = other.StandardOutput.ReadToEndAsync();
            try
            {
                while (!File.Exists(Record(dir)) && DateTime.UtcNow < until) Thread.Sleep(50);
                Thread.Sleep(1000);
                Assert.Equal(0, GameProcess.Tool("kill", "-STOP", other.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                var otherId = ReadId(dir);
                Assert.NotEqual(firstId, otherId);

                Assert.Equal(0, GameProcess.Tool("kill", "-CONT", first.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                Thread.Sleep(3000);
                first.Kill();
                first.WaitForExit();
                Assert.Equal(otherId, ReadId(dir));
                Assert.Contains("writes nothing more", await firstErr, StringComparison.Ordinal);
            }
            finally
            {
                other.Kill();
                other.WaitForExit();
            }
        }
        finally
        {
            if (!first.HasExited)
            {
                first.Kill();
                first.WaitForExit();
            }
        }
    }

    static string ReadId(string dir)
    {
        using var reader = new RecordReader();
        return reader.Value(Record(dir), "ID");
    }

    /// <summary>A 50 MB queue and 5 MB of random bytes are read only in part, with one warning; a record far too large stops the start untouched.</summary>
    [Fact]
    public void Hostile_files_far_too_large_are_not_held_whole()
    {
        var dir = NewDir();
        Assert.Equal(0, GameProcess.Run(GameProcess.Headless(dir, 5)).Code);
        var queue = Path.Combine(dir, "Save", "NetMsg.dat");
        var line = Encoding.UTF8.GetBytes("20250101000000_1001,Login,,20250101000000\n");
        using (var fs = File.Create(queue))
            for (var written = 0L; written < 50L << 20; written += line.Length) fs.Write(line);

        var r = GameProcess.Run(GameProcess.Headless(dir, 5, "--Telemetry:Collector=" + TestHttpServer.ClosedUrl("")));
        Assert.True(r.Code == 0, r.Err);
        Assert.Single(GameProcess.Lines(r.Err), l => l.Contains("NetMsg.dat: left aside", StringComparison.Ordinal) && l.Contains("Telemetry:MaxQueueBytes", StringComparison.Ordinal));
        Assert.InRange(new FileInfo(queue).Length, 1, 1 << 20);

        // Random bytes: at most the bound is read and written back.
        var random = new byte[5 << 20];
        new Random(3).NextBytes(random);
        File.WriteAllBytes(queue, random);
        r = GameProcess.Run(GameProcess.Headless(dir, 5, "--Telemetry:Collector=" + TestHttpServer.ClosedUrl("")));
        Assert.True(r.Code == 0, r.Err);
        Assert.Single(GameProcess.Lines(r.Err), l => l.Contains("NetMsg.dat: left aside", StringComparison.Ordinal));
        Assert.InRange(new FileInfo(queue).Length, 1, 1 << 20);

        File.WriteAllBytes(Record(dir) + ".big", new byte[2 << 20]);
        File.Move(Record(dir) + ".big", Record(dir), overwrite: true);
        var before = Files(dir);
        r = GameProcess.Run(GameProcess.Headless(dir, 5));
        Assert.Equal(2, r.Code);
        OneLine(r, "Save:MaxRecordBytes");
        Unchanged(before, dir);
    }

    /// <summary>
    /// A headless run on a small tmpfs that fills and then has room again: its log file takes lines once
    /// more and says how many it missed (skipped with the reason where no tmpfs can be mounted).
    /// </summary>
    [DataFolderTests.TmpfsFact]
    public void The_log_file_resumes_once_a_full_disk_has_room_again()
    {
        var dir = NewDir();
        Directory.CreateDirectory(dir);
        Assert.Equal(0, GameProcess.Tool("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", dir));
        try
        {
            using var running = GameProcess.Start([], GameProcess.Headless(dir, 100_000, "--verbose"));
            try
            {
                var log = Path.Combine(dir, "Logs", "plinkett.log");
                var until = DateTime.UtcNow.AddSeconds(60);
                while (!File.Exists(Record(dir)) && DateTime.UtcNow < until) Thread.Sleep(50);
                var filler = Path.Combine(dir, "filler");
                try
                {
                    using var fs = new FileStream(filler, FileMode.Create);
                    var block = new byte[4096];
                    while (true) fs.Write(block);
                }
                catch (IOException) { }
                Thread.Sleep(3000);
                File.Delete(filler);
                while (!File.ReadAllText(log).Contains("log file resumed", StringComparison.Ordinal) && DateTime.UtcNow < until) Thread.Sleep(100);
                Assert.Contains("log file resumed", File.ReadAllText(log), StringComparison.Ordinal);
            }
            finally
            {
                running.Kill(entireProcessTree: true);
                running.WaitForExit();
            }
        }
        finally
        {
            GameProcess.Tool("umount", "-l", dir);
        }
    }
}
