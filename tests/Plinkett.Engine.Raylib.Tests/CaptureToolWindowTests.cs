using System.Diagnostics;
using Plinkett.Engine;
using Plinkett.Engine.Raylib;
using Plinkett.Game.Util.CaptureTools;

namespace Plinkett.Engine.Raylib.Tests;

/// <summary>The game's capture tools in a real window, driven by real key presses sent to it.</summary>
public sealed class CaptureToolWindowTests
{
    static readonly DateTime Start = new(2024, 5, 17, 21, 30, 4);

    /// <summary>Counts the frames in which the game saw the space bar held.</summary>
    sealed class SpaceProbe : Component
    {
        public int held;

        public override void Update()
        {
            if (Input.GetKey(Key.Space)) held++;
        }
    }

    sealed class ToolWindow : IDisposable
    {
        // As the demo window does: one X connection held for the run, so the server never resets between windows.
        static readonly RawButtons? KeepAlive = RawButtons.TryOpen();

        public readonly string Dir = Path.Combine(Path.GetTempPath(), "plinkett-capture-" + Guid.NewGuid().ToString("N"));
        public readonly RaylibBackend Backend;
        public readonly GameHost Host;
        readonly string _oldWorkingDirectory = Directory.GetCurrentDirectory();

        public ToolWindow(int width, int height, params (string Key, string? Value)[] settings)
        {
            GC.KeepAlive(KeepAlive);
            Directory.CreateDirectory(Dir);
            // Files named without a folder go to the working directory: make it ours for the test.
            Directory.SetCurrentDirectory(Dir);
            Backend = new RaylibBackend(new WindowOptions { Width = width, Height = height, DefaultFrameRate = 0, Audio = false });
            Host = new GameHost(new VirtualClock(), Backend, new HostOptions
            {
                DataDirectory = Path.Combine(Dir, "data"),
                StartLocalTime = Start,
                LogToFile = false,
                EchoInfoToConsole = false,
                InMemoryPrefs = true,
                RethrowComponentExceptions = true,
            });
            var module = new Demo.DemoModule();
            module.Register(Host, Settings.Empty);
            Host.Scenes.LoadNow(module.FirstScene);
            // Where the lead puts them: one object of the interface, settings from the run.
            CaptureToolbox.AddTo(new GameObject("Capture Tools"), CaptureSettings.From(Settings.Empty.With(settings)));
            Host.RunFrames(5);
        }

        public string[] Pngs(string pattern) => Directory.GetFiles(Dir, pattern).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

        public void Dispose()
        {
            Directory.SetCurrentDirectory(_oldWorkingDirectory);
            Host.Dispose();
            try { Directory.Delete(Dir, true); }
            catch (IOException) { }
        }
    }

    static string[] LibraryShots(string dir) =>
        Directory.GetFiles(dir, "screenshot*.png", new EnumerationOptions { MatchCasing = MatchCasing.CaseSensitive });

    static void Xdotool(string args)
    {
        var psi = new ProcessStartInfo("xdotool", "search --sync --name ^Plinkett$ windowfocus --sync " + args)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start");
        Assert.True(p.WaitForExit(20_000), "xdotool finished");
        Assert.True(p.ExitCode == 0, "xdotool: " + p.StandardError.ReadToEnd());
    }

    [WindowFact]
    public void Holding_the_space_bar_writes_one_numbered_file_per_frame_at_four_times_the_window()
    {
        using var w = new ToolWindow(320, 180);
        var probe = new GameObject("Probe").AddComponent<SpaceProbe>();
        var tool = GameObject.Find("Capture Tools")!.GetComponent<Game.Util.TakeScreenShot>()!;
        Xdotool("keydown space");
        w.Host.RunUntil(() => probe.held >= 3, maxFrames: 2000, what: "the space bar held for three frames");
        Xdotool("keyup space");
        w.Host.RunUntil(() => !Input.GetKey(Key.Space), maxFrames: 2000, what: "the space bar let go");
        w.Host.RunFrames(2);

        var files = w.Pngs("Screenshot*.png");
        Assert.Equal(probe.held, files.Length);
        Assert.True(files.Length >= 3);
        var numbers = files.Select(f => int.Parse(f["Screenshot".Length..^".png".Length])).Order().ToArray();
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
        Assert.True(numbers[^1] < tool.i);
        foreach (var f in files)
        {
            var pic = new Picture(Path.Combine(w.Dir, f));
            Assert.Equal(1280, pic.Width);
            Assert.Equal(720, pic.Height);
        }
    }

    [WindowFact]
    public void Captures_in_the_same_second_never_share_a_file_and_a_notice_names_each()
    {
        using var w = new ToolWindow(540, 960);
        var notice = CaptureNotice.Build();
        w.Host.RunFrames(2);
        var start = Time.LocalNow;
        // Plain, transparent and plain again, and one plain capture already on disk from before.
        File.WriteAllBytes(Path.Combine(w.Dir, "Screenshot_2024_05_17_21_30_04_2.png"), [1, 2, 3]);
        var shown = new List<string>();
        foreach (var key in new[] { "F12", "F10", "F12" })
        {
            var before = w.Pngs("Screenshot_*.png").Length;
            Xdotool("key " + key);
            w.Host.RunUntil(() => w.Pngs("Screenshot_*.png").Length > before, maxFrames: 20, what: "the capture of " + key);
            w.Host.RunFrames(2);
            shown.Add(notice.Shown ?? "(none)");
        }
        Assert.Equal(start.Second, Time.LocalNow.Second);
        Assert.Equal(
            ["Screenshot_2024_05_17_21_30_04.png", "Screenshot_2024_05_17_21_30_04_2.png", "Screenshot_2024_05_17_21_30_04_3.png", "Screenshot_2024_05_17_21_30_04_4.png"],
            w.Pngs("Screenshot_*.png"));
        // The file there before is untouched.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(w.Dir, "Screenshot_2024_05_17_21_30_04_2.png")));
        Assert.Equal(
            [CaptureNotice.SavedPrefix + "Screenshot_2024_05_17_21_30_04.png", CaptureNotice.SavedPrefix + "Screenshot_2024_05_17_21_30_04_3.png", CaptureNotice.SavedPrefix + "Screenshot_2024_05_17_21_30_04_4.png"],
            shown);
        // The notice goes after a few seconds.
        w.Host.RunSeconds(CaptureNotice.ShowSeconds + 0.5);
        Assert.Null(notice.Shown);
    }

    [WindowFact]
    public void The_tool_keys_write_dated_files_plain_and_with_a_transparent_background()
    {
        using var w = new ToolWindow(1280, 720, ("Capture:Size", "2"));
        Assert.Equal(1280, w.Backend.Width);
        Assert.Equal(720, w.Backend.Height);

        // Held over several frames, as a person presses it.
        Xdotool("keydown F12");
        w.Host.RunUntil(() => w.Pngs("Screenshot_*.png").Length == 1, maxFrames: 2000, what: "the plain capture");
        w.Host.RunFrames(5);
        Xdotool("keyup F12");
        var plainName = Assert.Single(w.Pngs("Screenshot_*.png"));
        var plain = new Picture(Path.Combine(w.Dir, plainName));
        Assert.Equal(2560, plain.Width);
        Assert.Equal(1440, plain.Height);
        Assert.Equal(255, plain[10, 10].A);
        // One file for the press: the window library's own capture of the same key writes none.
        w.Host.RunFrames(3);
        Assert.Empty(LibraryShots(w.Dir));
        Assert.Empty(LibraryShots(AppContext.BaseDirectory));

        // The next second gets a name of its own.
        w.Host.RunSeconds(1.2);
        Xdotool("key F10");
        w.Host.RunUntil(() => w.Pngs("Screenshot_*.png").Length == 2, maxFrames: 2000, what: "the transparent capture");
        var names = w.Pngs("Screenshot_*.png");
        var clearName = names.Single(n => n != plainName);
        foreach (var n in names)
        {
            var t = DateTime.ParseExact(n["Screenshot_".Length..^".png".Length], "yyyy_MM_dd_HH_mm_ss", System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(t, Start, Start.AddSeconds(60));
        }

        var clear = new Picture(Path.Combine(w.Dir, clearName));
        Assert.Equal(2560, clear.Width);
        Assert.Equal(1440, clear.Height);
        // Sky above the scene is see-through; the crate in the middle of it is solid.
        Assert.Equal(0, clear[1280, 10].A);
        var crate = Camera.main!.WorldToScreenPoint(GameObject.Find("Spinner")!.transform.position);
        Assert.Equal(255, clear[(int)(crate.X * 2), (int)(crate.Y * 2)].A);
        // The camera keeps its own sky for normal play.
        Assert.Equal(1f, Camera.main!.backgroundColor.a);
    }

    [WindowFact]
    public void A_capture_folder_that_cannot_be_made_fails_each_capture_with_a_warning_and_play_goes_on()
    {
        var blocked = Path.Combine(Path.GetTempPath(), "plinkett-capture-blocker-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocked, "a file where the folder would go");
        try
        {
            using var w = new ToolWindow(320, 180, ("Capture:Folder", Path.Combine(blocked, "shots")));
            var before = Log.WarningCount;
            // The frames run the capture: a folder that cannot be made must not throw out of them.
            Xdotool("key F12");
            w.Host.RunUntil(() => Log.WarningCount >= before + 2, maxFrames: 2000, what: "the plain capture's warnings");
            Xdotool("key F10");
            w.Host.RunUntil(() => Log.WarningCount >= before + 4, maxFrames: 2000, what: "the transparent capture's warnings");
            w.Host.RunFrames(10);
            Assert.Empty(w.Pngs("Screenshot_*.png"));
            Assert.Equal("a file where the folder would go", File.ReadAllText(blocked));
        }
        finally
        {
            File.Delete(blocked);
        }
    }
}
