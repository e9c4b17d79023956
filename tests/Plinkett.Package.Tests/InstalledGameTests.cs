/*
 * Installs the built .deb with the machine's own package manager, runs the installed game as an
 * unprivileged player and checks what that player gets, from a headless minute to the removal.
 * DebInstall is shared by the tests of the class: its first Require takes the machine-wide lock
 * and installs, and later calls return at once or repeat the recorded failure. AsPlayer calls
 * Require before it runs a command, so whichever test comes first pays for the install. Each test
 * has its own home folder, so saves never pass from one test to another. The Step numbers put the
 * removal last; a Require after it would install the package again.
 */
using System.Text.Json.Nodes;
using Xunit.Sdk;
using RL = Raylib_cs.Raylib;

namespace Plinkett.Package.Tests;

/// <summary>
/// The .deb installed on this machine as a player installs it, removed after. One run at a time on a
/// machine: a lock file makes a second test run wait for the first to remove its copy.
/// </summary>
public sealed class DebInstall : IDisposable
{
    /// <summary>
    /// The path is the same for each test process on the machine, which is what lets the runs shut
    /// each other out.
    /// </summary>
    static readonly string LockFile = Path.Combine(Directory.Exists("/run/lock") ? "/run/lock" : Path.GetTempPath(), "plinkett-package-test.lock");
    /// <summary>
    /// The open handle is the lock, not the file's presence: a file left behind by an earlier run
    /// blocks nobody. Held from the first install attempt until Dispose.
    /// </summary>
    FileStream? _lock;
    /// <summary>
    /// True only for a copy this fixture installed itself, so Dispose does not remove one that was
    /// there before.
    /// </summary>
    bool _installed;
    /// <summary>
    /// Kept so that later tests fail at once with the same message instead of trying an install of
    /// up to 15 minutes again.
    /// </summary>
    string? _failure;

    public void Require(ReleaseBuild release)
    {
        if (_failure != null) throw new XunitException(_failure);
        if (_installed) return;
        _lock ??= TakeLock();
        // Looked at only once the lock is held; before that, the copy of another test run would be
        // taken for one the user installed.
        if (Installed)
        {
            _failure = "plinkett is already installed on this machine; the test installs and removes its own copy: remove it first (dpkg -r plinkett)";
            throw new XunitException(_failure);
        }
        // As a player would: apt brings what the package depends on; dpkg alone where there is no apt.
        var install = Proc.Which("apt-get") != null
            ? Proc.Run("apt-get", ["install", "-y", "-q", "--no-install-recommends", "-o", "DPkg::Lock::Timeout=600", release.Deb],
                new Dictionary<string, string?> { ["DEBIAN_FRONTEND"] = "noninteractive" }, timeoutMs: 15 * 60_000)
            : Proc.Run("dpkg", "-i", release.Deb);
        if (install.Code != 0)
        {
            _failure = $"installing the .deb failed ({install.Code}):\n{install.Out}\n{install.Err}";
            throw new XunitException(_failure);
        }
        _installed = true;
    }

    /// <summary>True while dpkg has the package installed.</summary>
    public static bool Installed => Proc.Run("dpkg-query", "-W", "-f=${db:Status-Status}", "plinkett").Out.Trim() == "installed";

    /// <summary>
    /// Clears the flag before dpkg runs, so Dispose does not remove a second time after a test has
    /// called this, whatever the exit code was. The caller has to check the result.
    /// </summary>
    public ProcResult Remove()
    {
        _installed = false;
        return Proc.Run("dpkg", ["-r", "plinkett"], timeoutMs: 5 * 60_000);
    }

    static FileStream TakeLock()
    {
        // Tries about once a second for 20 minutes. After the deadline the exception filter no
        // longer matches, so the IOException of the last try reaches the test.
        var deadline = DateTime.UtcNow.AddMinutes(20);
        while (true)
        {
            try
            {
                // FileShare.None makes this open fail with an IOException while another process
                // holds the file; OpenOrCreate accepts a file that is already there.
                return new FileStream(LockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(1000);
            }
        }
    }

    public void Dispose()
    {
        // The package goes before the lock is let go; in the other order a waiting run could find
        // the package still installed and fail.
        if (_installed) Remove();
        _lock?.Dispose();
    }
}

/// <summary>
/// The installed game run as a player runs it: an ordinary user, a home of its own, no .NET anywhere
/// on the machine (its folder is covered for the run) and the install folder not writable.
/// </summary>
[Collection("release")]
[TestCaseOrderer("Plinkett.Package.Tests.StepOrderer", "Plinkett.Package.Tests")]
public sealed class InstalledGameTests : IClassFixture<DebInstall>, IDisposable
{
    const string Launcher = "/usr/bin/plinkett";
    const string InstallFolder = "/opt/plinkett";
    readonly ReleaseBuild _release;
    readonly DebInstall _deb;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the constructor gives each one an
    /// empty home and Dispose deletes it.
    /// </summary>
    readonly string _home;

    public InstalledGameTests(ReleaseBuild release, DebInstall deb)
    {
        _release = release;
        _deb = deb;
        _home = Player.NewHome();
    }

    /// <summary>
    /// Rests on HOME alone: Player.Run clears the environment, so no XDG variable of the test
    /// machine can move the folder.
    /// </summary>
    string DataFolder => Path.Combine(_home, ".local", "share", "Plinkett");

    /// <summary>
    /// A non-zero exit code is returned, not thrown, so each caller must check Code itself. Entries
    /// in env are added to the otherwise cleared environment.
    /// </summary>
    ProcResult AsPlayer(IEnumerable<string> command, IDictionary<string, string>? env = null, int timeoutMs = 180_000)
    {
        _deb.Require(_release);
        return Player.Run(_home, command, env, timeoutMs);
    }

    /// <summary>
    /// Takes the text after the last line break, so other output may come before the report:
    /// "loading\n{"errors":0}\n" gives {"errors":0}. Empty output makes the parse throw, which
    /// fails the test.
    /// </summary>
    internal static JsonObject LastJson(string stdout) =>
        JsonNode.Parse(stdout.TrimEnd().Split('\n')[^1])!.AsObject();

    /// <summary>The run's figures that a seeded run repeats: all but the record's id and creation time.</summary>
    static string Replayed(JsonObject report)
    {
        // Works on a copy, because the test still reads the account from the same report after
        // this comparison.
        var account = report["account"]!.AsObject().DeepClone().AsObject();
        account.Remove("ID");
        account.Remove("CreateTime");
        return $"frames={report["frames"]} gameSeconds={report["gameSeconds"]} scene={report["activeScene"]} account={account.ToJsonString()}";
    }

    [ReleaseFact, Step(1)]
    public void Installed_game_plays_60_seconds_headless_without_dotnet_and_keeps_the_record_in_the_players_data_folder()
    {
        // The machine as the game sees it has no .NET.
        var probe = AsPlayer(["/bin/sh", "-c", "command -v dotnet && dotnet --info; test ! -e " + Path.Combine(Proc.DotnetRoot(), "dotnet")]);
        Assert.True(probe.Code == 0 && !probe.Out.Contains("Version"), "a .NET is reachable: " + probe.Out + probe.Err);

        var run = AsPlayer([Launcher, "--headless", "--seconds", "60", "--seed", "7", "--offline", "--autoplay"]);
        Assert.True(run.Code == 0, $"exit {run.Code}: {run.Err}");
        var report = LastJson(run.Out);
        Assert.Equal(60.0, (double)report["gameSeconds"]!);
        Assert.Equal("Scene_Worker", (string)report["activeScene"]!);
        Assert.Equal(0, (int)report["errors"]!);
        Assert.True(File.Exists(Path.Combine(DataFolder, "Save", "Account.dat")), "no record in the player's data folder");
        Assert.True(File.Exists(Path.Combine(DataFolder, "Logs", "plinkett.log")), "no log in the player's data folder");
        // Compared with the ID after the next start, to tell a record read back from one newly
        // made.
        var first = report["account"]!["ID"]!.ToString();

        // The repo's program plays the same seeded minute the same way: the trimmed release copies its
        // objects (miners, deposits, the interface) as the full build does.
        var repoData = Directory.CreateTempSubdirectory("plinkett-repo-run-").FullName;
        try
        {
            var repo = RunRepoProgram("--headless", "--seconds", "60", "--seed", "7", "--offline", "--autoplay", "--data-dir", repoData);
            Assert.Equal(Replayed(repo), Replayed(report));
        }
        finally
        {
            Directory.Delete(repoData, recursive: true);
        }

        // The next start reads the saved record back.
        var again = AsPlayer([Launcher, "--headless", "--seconds", "1", "--offline"]);
        Assert.Equal(0, again.Code);
        var nextReport = LastJson(again.Out);
        var next = nextReport["account"]!;
        Assert.Equal(first, next["ID"]!.ToString());
        // At least as much, not equal, since this run's own second of play may add to the money.
        Assert.True(long.Parse(next["Money"]!.ToString()) >= long.Parse(report["account"]!["Money"]!.ToString()), "the money earned was not kept");
        // This is the second start of the game in this home; the shell probe above never launched
        // it.
        Assert.Equal(2, (int)nextReport["prefs"]!["StartUp"]!);
    }

    /// <summary>
    /// Runs the program inside the test process with standard output caught in a string.
    /// Console.Out belongs to the whole process, so it is put back even when the run fails.
    /// </summary>
    static JsonObject RunRepoProgram(params string[] args)
    {
        var oldOut = Console.Out;
        var o = new StringWriter();
        Console.SetOut(o);
        try
        {
            Assert.Equal(0, Plinkett.Program.Main(args));
        }
        finally
        {
            Console.SetOut(oldOut);
        }
        return LastJson(o.ToString());
    }

    /// <summary>A start the game refuses: its arguments, an environment setting or none, the exit code and what the one line says.</summary>
    sealed record Refusal(string Name, string[] Args, (string Key, string Value)? Env, int Code, string Says);

    /// <summary>
    /// Says need only be part of the line. The double underscore in the environment name stands for
    /// the colon of Archive:Key, and "short" and "abc" have 5 and 3 characters where 8 are
    /// demanded. The last case needs no set-up, as the player's cleared environment holds no
    /// DISPLAY.
    /// </summary>
    static readonly Refusal[] Refusals =
    [
        new("unknown option", ["--bogus"], null, 2, "unknown option '--bogus'"),
        new("setting on the command line", ["--headless", "--Archive:Key=short"], null, 2, "Archive:Key must be exactly 8"),
        new("setting in the environment", ["--headless"], ("PLINKETT_Archive__Key", "abc"), 2, "Archive:Key must be exactly 8"),
        new("data folder in the install folder", ["--headless", "--data-dir", InstallFolder + "/data"], null, 2, "cannot be used"),
        new("window without a display", ["--seconds", "1"], null, 1, "no display"),
    ];

    [ReleaseFact, Step(2)]
    public void Installed_game_answers_help_and_refuses_bad_starts_in_one_line_with_the_repos_exit_codes()
    {
        var help = AsPlayer([Launcher, "--help"]);
        Assert.Equal(0, help.Code);
        Assert.Contains("--headless", help.Out);
        Assert.Contains("--data-dir", help.Out);
        Assert.Equal("", help.Err);
        foreach (var (name, args, env, code, says) in Refusals)
        {
            var r = AsPlayer([Launcher, .. args], env is { } e ? new Dictionary<string, string> { [e.Key] = e.Value } : null);
            Assert.True(r.Code == code, $"{name}: exit {r.Code}, expected {code}: {r.Err}");
            // Empty error output still splits into one empty line, which then fails the check for
            // the "Plinkett: " prefix.
            var lines = r.Err.TrimEnd('\n').Split('\n');
            Assert.True(lines.Length == 1 && lines[0].StartsWith("Plinkett: ") && lines[0].Contains(says), $"{name}: stderr was\n{r.Err}");
            // Three spaces and "at" begin a line of a .NET stack trace.
            Assert.DoesNotContain("   at ", r.Err);
        }
    }

    [ReleaseFact, Step(3)]
    public void Installed_game_opens_its_window_titled_with_its_version_with_the_icon_shows_the_mine_and_plays_sound()
    {
        var shot = Path.Combine(_home, "installed-mine.png");
        // The window runs 20 s against the player's own sound server (a null output, recorded); once it is
        // up, a second copy is started on the same data folder, and its title and icon are read.
        const string script = """
            export XDG_RUNTIME_DIR="$HOME/run"; mkdir -m 700 "$XDG_RUNTIME_DIR"
            pulseaudio --daemonize=yes --exit-idle-time=-1 -n --load="module-null-sink sink_name=plk" --load=module-native-protocol-unix
            parec -d plk.monitor --file-format=wav "$HOME/sound.wav" & rec=$!
            /usr/bin/plinkett --seconds 20 --screenshot "$HOME/installed-mine.png" >"$HOME/window.log" 2>&1 & pid=$!
            w=""
            for i in $(seq 1 100); do w=$(xdotool search --name '^Plinkett' 2>/dev/null | head -n1); [ -n "$w" ] && break; sleep 0.2; done
            /usr/bin/plinkett --headless --seconds 1 2>"$HOME/second.err"; echo "second=$?"
            echo "title=$(xdotool getwindowname "$w")"
            for i in $(seq 1 50); do xprop -len 1000000 -id "$w" -f _NET_WM_ICON 32c _NET_WM_ICON >"$HOME/icon.txt" 2>&1; grep -q '= 256' "$HOME/icon.txt" && break; sleep 0.2; done
            wait $pid; echo "first=$?"
            kill $rec; pulseaudio --kill
            """;
        // The script answers through "second=", "title=" and "first=" lines on its output and
        // through files in the home; its own exit code is not checked. Sound server and recorder
        // start before the game so that its sound is caught. The loops wait at most about 100 ×
        // 0.2 = 20 s for the window and 50 × 0.2 = 10 s for the icon, and the second copy must
        // start while the first still runs.
        var r = AsPlayer(["xvfb-run", "-a", "-s", "-screen 0 1280x1024x24", "/bin/sh", "-c", script]);
        // Read before the first check so that a failure message can show what the game printed;
        // empty when the script never got as far as starting it.
        var log = File.Exists(Path.Combine(_home, "window.log")) ? File.ReadAllText(Path.Combine(_home, "window.log")) : "";
        Assert.True(r.Out.Contains("first=0"), $"window run: {r.Out}\n{r.Err}\n{log}");
        // The line break at the end makes the title stop right after the version, so 1.2 would not
        // pass for 1.2.3.
        Assert.Contains($"title=Plinkett {_release.Version}\n", r.Out);
        Assert.Contains("second=3", r.Out);
        Assert.Contains("already running", File.ReadAllText(Path.Combine(_home, "second.err")));

        // The game's music and sounds reached the sound server.
        Assert.DoesNotContain("no sound device", log);
        var rms = Rms(File.ReadAllBytes(Path.Combine(_home, "sound.wav")));
        // 0.01 of full scale is about 328 of 32768, so faint noise alone does not pass as sound.
        Assert.True(rms > 0.01, $"the recording is silent (RMS {rms:F4})");

        // The window's icon is the shipped picture, 256 pixels square.
        var icon = File.ReadAllText(Path.Combine(_home, "icon.txt"));
        // The text after the first "=" is a comma-separated list: width, height, then one number
        // for each pixel, row by row. If anything but numbers stands there, uint.Parse throws and
        // the test fails.
        var values = icon[(icon.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries).Select(uint.Parse).ToArray();
        Assert.Equal([256u, 256u], values[..2]);
        Assert.Equal(2 + 256 * 256, values.Length);
        var png = RL.LoadImage(Path.Combine(_release.Repo, "assets", "icon", "plinkett.png"));
        try
        {
            foreach (var (x, y) in new[] { (128, 128), (170, 180), (60, 200), (128, 20) })
            {
                var c = RL.GetImageColor(png, x, y);
                // Packs the colour as the window property holds it, alpha in the top byte: red
                // 255, green 200, blue 0, opaque, gives 0xFFFFC800. Pixel (128, 20) is found at 2
                // + 20 × 256 + 128 = 5250.
                var argb = ((uint)c.A << 24) | ((uint)c.R << 16) | ((uint)c.G << 8) | c.B;
                Assert.Equal(argb, values[2 + y * 256 + x]);
            }
        }
        finally
        {
            // The pixels lie in native memory that the garbage collector does not free, hence the
            // finally.
            RL.UnloadImage(png);
        }

        // The last frame shows the mine: its brown rock floor over most of the picture and gold on it.
        Assert.True(File.Exists(shot), "no screenshot: " + log);
        var image = RL.LoadImage(shot);
        try
        {
            Assert.Equal((540, 960), (image.Width, image.Height));
            int rock = 0, gold = 0, all = 0;
            // Every fourth pixel each way gives 135 × 240 = 32400 samples, so the limits below
            // come to more than 11340 rock samples and more than 324 gold ones.
            for (var y = 0; y < image.Height; y += 4)
            {
                for (var x = 0; x < image.Width; x += 4)
                {
                    var c = RL.GetImageColor(image, x, y);
                    all++;
                    // Brown means red over green over blue, neither very dark nor very bright:
                    // (120, 85, 60) counts. The two tests do not exclude each other; (210, 160,
                    // 80) counts as rock and as gold.
                    if (c.R > c.G && c.G > c.B && c.R is > 60 and < 220 && c.R - c.B > 30) rock++;
                    if (c.R > 200 && c.G > 150 && c.B < 110) gold++;
                }
            }
            Assert.True(rock > all * 0.35, $"{rock} of {all} samples are rock-coloured");
            Assert.True(gold > all * 0.01, $"{gold} of {all} samples are gold");
        }
        finally
        {
            RL.UnloadImage(image);
        }
        // Names a file to copy the screenshot to, since Dispose deletes the home. Reached only
        // when all checks above have passed.
        var keep = Environment.GetEnvironmentVariable("PLINKETT_KEEP_SHOT");
        if (!string.IsNullOrEmpty(keep)) File.Copy(shot, keep, overwrite: true);
    }

    /// <summary>The loudness of a 16-bit PCM WAV recording, 0 (silence) to 1.</summary>
    static double Rms(byte[] wav)
    {
        // Gives -1 when the tag is missing, which the next line turns into a failure.
        var data = wav.AsSpan().IndexOf("data"u8);
        Assert.True(data > 0, "not a WAV recording");
        // Skips the four-letter tag and the four-byte length, which is not read: all bytes to the
        // end count as samples. "& ~1" drops an odd last byte, so with the tag at 36 in 1045
        // bytes, 1001 become 1000, or 500 samples.
        var samples = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(wav.AsSpan(data + 8, (wav.Length - data - 8) & ~1));
        double sum = 0;
        foreach (var v in samples) sum += (double)v * v;
        // A recording with a header only gives 0 instead of a division by zero, and so fails as
        // silent. Samples all at 16384 would give 0.5.
        return samples.Length == 0 ? 0 : Math.Sqrt(sum / samples.Length) / 32768;
    }

    [ReleaseFact, Step(4)]
    public void Installed_game_reports_its_launch_to_the_telemetry_collector_named_on_its_command_line()
    {
        // The server lives in the test process. The player can reach it because Player.Run
        // separates only the mounts, not the network.
        using var collector = new Plinkett.TestSupport.TestHttpServer();
        var run = AsPlayer([Launcher, "--headless", "--seconds", "30", "--Telemetry:Collector=" + collector.BaseUrl]);
        Assert.True(run.Code == 0, $"exit {run.Code}: {run.Err}");
        var requests = collector.Requests.ToArray();
        var summary = string.Join("\n", requests.Select(r => $"{r.Method} {r.Path} {r.Text}"));
        Assert.True(requests.Any(r => r.Method == "GET" && r.Path.StartsWith("/country")), "no country lookup:\n" + summary);
        // One of the three endpoints gets the first-launch message, with the version of the settings beside the program.
        var reports = requests.Where(r => r.Method == "POST" && System.Text.RegularExpressions.Regex.IsMatch(r.Path, "^/[012]/h5/send$"))
            .Select(r => JsonNode.Parse(r.Text)!).ToArray();
        Assert.True(reports.Any(r => (string?)r["reason"] == "RES" && (string?)r["gameVersion"] == _release.Version), "no first-launch report:\n" + summary);
    }

    [ReleaseFact, Step(5)]
    public void Installed_folder_is_left_exactly_as_installed_and_the_player_cannot_write_in_it()
    {
        var write = AsPlayer(["/bin/sh", "-c", $"touch {InstallFolder}/probe"]);
        Assert.NotEqual(0, write.Code);
        // The game has to run before the folder is checked, or files it changed or added would go
        // unseen.
        var run = AsPlayer([Launcher, "--headless", "--seconds", "5", "--offline"]);
        Assert.Equal(0, run.Code);
        // Every installed file as dpkg wrote it, and nothing added beside them.
        var verify = Proc.Run("dpkg", "--verify", "plinkett");
        Assert.True(verify.Code == 0 && verify.Out.Trim() == "", "changed installed files: " + verify.Out + verify.Err);
        // dpkg lists folders as well as files. The slash leaves out the install folder itself,
        // which the enumeration below does not return either.
        var listed = Proc.Run("dpkg", "-L", "plinkett").Out.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(p => p.StartsWith(InstallFolder + "/")).ToHashSet();
        var present = Directory.EnumerateFileSystemEntries(InstallFolder, "*", SearchOption.AllDirectories).ToHashSet();
        // Looks for additions only; a file that had gone missing is told by the dpkg check above.
        Assert.Empty(present.Except(listed));
        Assert.True(Directory.Exists(DataFolder), "the player's data folder was not used");
    }

    [ReleaseFact, Step(6)]
    public void Removing_the_package_leaves_nothing_of_it_but_the_players_saves()
    {
        // Called here directly because the package is listed before the first AsPlayer would
        // install it.
        _deb.Require(_release);
        // Must be read before the removal, when dpkg still knows the list. The filter leaves out
        // folders shared with other packages, such as /usr/bin, which rightly stay.
        var paths = Proc.Run("dpkg", "-L", "plinkett").Out.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(p => p.Contains("plinkett", StringComparison.OrdinalIgnoreCase)).ToArray();
        Assert.Contains(Launcher, paths);
        Assert.Contains("/usr/share/applications/plinkett.desktop", paths);
        Assert.Contains("/usr/share/icons/hicolor/256x256/apps/plinkett.png", paths);
        // Makes the record that must outlive the package.
        var run = AsPlayer([Launcher, "--headless", "--seconds", "1", "--offline"]);
        Assert.Equal(0, run.Code);
        var removed = _deb.Remove();
        Assert.True(removed.Code == 0, removed.Out + removed.Err);
        // File.Exists follows links and is false for one whose target is gone, so LinkTarget is
        // asked as well to find a dangling link left behind.
        Assert.All(paths, p => Assert.False(File.Exists(p) || Directory.Exists(p) || new FileInfo(p).LinkTarget != null, p + " is still there"));
        Assert.False(Directory.Exists(InstallFolder), InstallFolder + " is still there");
        // The record is the player's, not the package's.
        Assert.True(File.Exists(Path.Combine(DataFolder, "Save", "Account.dat")));
    }

    public void Dispose()
    {
        Directory.Delete(_home, recursive: true);
    }
}
