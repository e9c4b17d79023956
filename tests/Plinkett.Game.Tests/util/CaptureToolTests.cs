/*
 * Checks what the capture tools ask of the backend: how many captures, under which names, at what
 * size and with which camera look. A rig joins a recording backend to a host on a virtual clock; a
 * test adds a tool, queues key changes, runs frames and then reads the recorded requests. The
 * dated names come from the host's clock, so the fixed start time makes them predictable. Further
 * tests cover the parsing of the settings and the refusal by a headless host.
 */
using Plinkett.Engine;
using Plinkett.Game.Util.CaptureTools;

namespace Plinkett.Game.Tests;

/// <summary>
/// The tools' requests, taken by a backend that records what it is asked instead of drawing. The
/// files themselves are written and measured by the window tests.
/// </summary>
public sealed class CaptureToolTests
{
    sealed class RecordingBackend : IBackend
    {
        public readonly List<(string Path, int Size)> Shots = new();
        /// <summary>
        /// Background and flags are stored by value at the moment of the call. The tool gives the
        /// camera its old look back afterwards, so reading them from the camera later would show
        /// the wrong state.
        /// </summary>
        public readonly List<(Camera Camera, string Path, int Size, Color Background, CameraClearFlags Flags)> CameraShots = new();
        /// <summary>
        /// Supplies the window size and the input queue; only the captures are handled here.
        /// </summary>
        readonly HeadlessBackend _inner = new(1280, 720);

        public bool IsHeadless => false;
        public int Width => _inner.Width;
        public int Height => _inner.Height;
        public bool CloseRequested => false;
        public void Attach(GameHost host) { }
        public void Enqueue(Action<InputState> change) => _inner.Enqueue(change);
        public void PollInput(InputState input) => _inner.PollInput(input);
        public void Render() { }
        public void MoveToBackground() { }
        public void ApplyFrameSettings(int vSyncCount, int targetFrameRate) { }
        public void Dispose() { }

        /// <summary>
        /// Answers true without writing a file, so the tool takes the capture as done.
        /// </summary>
        public bool CaptureScreenshot(string path, int superSize)
        {
            Shots.Add((path, superSize));
            return true;
        }

        public bool RenderCameraToPng(Camera camera, string path, int superSize)
        {
            CameraShots.Add((camera, path, superSize, camera.backgroundColor, camera.clearFlags));
            return true;
        }
    }

    sealed class Rig : IDisposable
    {
        public readonly RecordingBackend Backend = new();
        public readonly GameHost Host;
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "plinkett-capture-" + Guid.NewGuid().ToString("N"));

        /// <summary>
        /// The virtual clock begins at the given local time, and component exceptions are rethrown
        /// so that a failing tool fails the test instead of only being logged.
        /// </summary>
        public Rig(DateTime start)
        {
            Host = new GameHost(new VirtualClock(), Backend, new HostOptions
            {
                DataDirectory = Path.Combine(Dir, "data"),
                StartLocalTime = start,
                LogToFile = false,
                EchoInfoToConsole = false,
                InMemoryPrefs = true,
                RethrowComponentExceptions = true,
            });
        }

        /// <summary>
        /// Queues one change per frame, so Hold(Key.Space, 3) plays as three frames down and then
        /// the release. Nothing happens until the caller runs the frames, at least one more than it
        /// holds.
        /// </summary>
        public void Hold(Key key, int frames)
        {
            for (var n = 0; n < frames; n++) Backend.Enqueue(s => s.SetKey(key, true));
            Backend.Enqueue(s => s.SetKey(key, false));
        }

        public void Press(Key key) => Hold(key, 1);

        public void Dispose()
        {
            // The host goes first, so that it is finished with its data directory before the
            // folder is deleted. A folder that was never created raises
            // DirectoryNotFoundException, which is an IOException and is ignored too.
            Host.Dispose();
            try { Directory.Delete(Dir, true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Two seconds before the full minute, so a run of two seconds also carries into the minutes of
    /// the file name.
    /// </summary>
    static readonly DateTime Noon = new(2024, 3, 9, 12, 0, 58);

    [Fact]
    public void Three_frames_of_the_space_bar_ask_for_three_numbered_captures_at_four_times_the_size()
    {
        using var rig = new Rig(Noon);
        // Two types are named TakeScreenShot. This one captures in each frame the space bar is
        // down and numbers its files; the one in CaptureTools captures once per press and dates
        // them.
        var tool = new GameObject("Tools").AddComponent<Util.TakeScreenShot>();
        rig.Host.RunFrames(2);
        rig.Hold(Key.Space, 3);
        rig.Host.RunFrames(6);

        Assert.Equal(new[] { ("Screenshot3.png", 4), ("Screenshot4.png", 4), ("Screenshot5.png", 4) }, rig.Backend.Shots.Select(s => (Path.GetFileName(s.Path), s.Size)));
        // No folder set: the files go to the working directory.
        Assert.Equal(Path.GetFullPath("Screenshot3.png"), rig.Backend.Shots[0].Path);
        // The counter rises each frame, whether or not a capture is taken: two idle frames bring
        // it to 2, the held frames give 3, 4 and 5, and after eight frames in all it stands at 8.
        Assert.Equal(8, tool.i);
    }

    [Fact]
    public void The_plain_key_asks_once_per_press_for_a_dated_capture_in_the_folder()
    {
        using var rig = new Rig(Noon);
        var folder = Path.Combine(rig.Dir, "shots");
        CaptureToolbox.AddTo(new GameObject("Tools"), CaptureSettings.Defaults with { Size = 3, Folder = folder });
        rig.Host.RunFrames(1);
        // Four frames down must still give one request, unlike the numbered tool above.
        rig.Hold(Key.F12, 4);
        rig.Host.RunFrames(6);

        var shot = Assert.Single(rig.Backend.Shots);
        Assert.Equal(3, shot.Size);
        Assert.Equal(Path.GetFullPath(Path.Combine(folder, "Screenshot_2024_03_09_12_00_58.png")), shot.Path);
        // The backend writes nothing, so the folder can only exist because the tool side created
        // it.
        Assert.True(Directory.Exists(folder));
        Assert.Empty(rig.Backend.CameraShots);
    }

    [Fact]
    public void A_second_capture_in_the_same_second_gets_a_suffix_and_the_next_second_its_own_name()
    {
        using var rig = new Rig(Noon);
        new GameObject("Tools").AddComponent<Util.CaptureTools.TakeScreenShot>();
        // Both presses fall within second 58. No file reaches the disk here, so the suffix _2
        // cannot depend on finding the first capture there.
        rig.Press(Key.F12);
        rig.Press(Key.F12);
        rig.Host.RunFrames(4);
        rig.Host.RunSeconds(2);
        rig.Press(Key.F12);
        rig.Host.RunFrames(2);

        Assert.Equal(new[] { "Screenshot_2024_03_09_12_00_58.png", "Screenshot_2024_03_09_12_00_58_2.png", "Screenshot_2024_03_09_12_01_00.png" },
            rig.Backend.Shots.Select(s => Path.GetFileName(s.Path)));
    }

    [Fact]
    public void The_transparent_key_draws_the_camera_with_a_clear_background_and_gives_its_look_back()
    {
        using var rig = new Rig(Noon);
        var sky = new Color(0.2f, 0.4f, 0.8f, 1f);
        var cam = new GameObject("Mine Camera").AddComponent<Camera>(c =>
        {
            c.backgroundColor = sky;
            // Differs from the SolidColor used during the capture, so a camera that was not
            // restored would be noticed below.
            c.clearFlags = CameraClearFlags.Depth;
        });
        new GameObject("Tools").AddComponent<TakeTransparentScreenShot>(t =>
        {
            t.mSize = 2;
            t.mCamera = cam;
        });
        rig.Press(Key.F10);
        rig.Host.RunFrames(3);

        var shot = Assert.Single(rig.Backend.CameraShots);
        Assert.Same(cam, shot.Camera);
        Assert.Equal(2, shot.Size);
        Assert.Equal("Screenshot_2024_03_09_12_00_58.png", Path.GetFileName(shot.Path));
        Assert.Equal(0f, shot.Background.a);
        Assert.Equal(CameraClearFlags.SolidColor, shot.Flags);
        Assert.Equal(sky, cam.backgroundColor);
        Assert.Equal(CameraClearFlags.Depth, cam.clearFlags);
    }

    [Fact]
    public void Without_a_camera_set_the_transparent_capture_draws_the_main_camera()
    {
        using var rig = new Rig(Noon);
        // No camera is handed to the tool; the MainCamera tag is what lets it find this one.
        var main = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        new GameObject("Tools").AddComponent<TakeTransparentScreenShot>();
        rig.Press(Key.F10);
        rig.Host.RunFrames(3);
        Assert.Same(main, Assert.Single(rig.Backend.CameraShots).Camera);
    }

    [Theory]
    [InlineData(null, null, null, null, Key.F12, Key.F10, 1, "")]
    [InlineData("F5", "p", "2", " shots ", Key.F5, Key.P, 2, "shots")]
    [InlineData("f9", "Space", "4", "", Key.F9, Key.Space, 4, "")]
    public void Settings_name_the_keys_size_and_folder(
        string? plain, string? transparent, string? size, string? folder, Key wantPlain, Key wantTransparent, int wantSize, string wantFolder)
    {
        // Missing values give F12, F10, size 1 and no folder. Key names are read regardless of
        // case, so "p" gives Key.P, and blanks around the folder are cut off.
        var settings = Settings.Empty.With(("Capture:PlainKey", plain), ("Capture:TransparentKey", transparent), ("Capture:Size", size), ("Capture:Folder", folder));
        Assert.Equal(new CaptureSettings(wantPlain, wantTransparent, wantSize, wantFolder), CaptureSettings.From(settings));
    }

    // A bad value stops the start with the setting's name, never a quiet default.
    [Theory]
    [InlineData("Capture:PlainKey", "Hyper")]
    [InlineData("Capture:TransparentKey", "7")]
    [InlineData("Capture:Size", "99")]
    [InlineData("Capture:PlainKey", "None")]
    [InlineData("Capture:TransparentKey", "Count")]
    [InlineData("Capture:Size", "0")]
    [InlineData("Capture:Size", "abc")]
    public void A_bad_capture_setting_is_refused_naming_it(string name, string value)
    {
        var e = Assert.Throws<SettingsException>(() => CaptureSettings.From(Settings.Empty.With((name, value))));
        Assert.Equal(name, e.Key);
        Assert.StartsWith("setting " + name + " ", e.Message);
        // The message must not repeat the refused value. The search begins after the setting's
        // name, so that the name itself cannot cause a match.
        Assert.DoesNotContain(value, e.Message.Substring(("setting " + name).Length));
    }

    [Fact]
    public void Headless_the_capture_keys_are_refused_with_a_warning_and_the_game_goes_on()
    {
        using var h = new HostHarness(rethrow: true);
        var dir = Path.Combine(h.DataDirectory, "shots");
        CaptureToolbox.AddTo(new GameObject("Tools"), CaptureSettings.Defaults with { Folder = dir });
        new GameObject("Main Camera").AddComponent<Camera>();
        h.PressKey(Key.F12);
        h.PressKey(Key.F10);
        h.Backend.Enqueue(s => s.SetKey(Key.Space, true));
        h.Backend.Enqueue(s => s.SetKey(Key.Space, false));
        h.Frames(8);

        Assert.True(h.Logged("screen capture refused"));
        Assert.True(h.Logged("off-screen rendering refused"));
        Assert.Empty(h.Errors);
        // GetFiles throws on a missing directory, so this also requires that the folder was made
        // although both captures were refused.
        Assert.Empty(Directory.GetFiles(dir));
    }
}
