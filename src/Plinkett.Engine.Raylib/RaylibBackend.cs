using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Plinkett.Engine.Raylib;

public sealed class WindowOptions
{
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public string Title { get; set; } = "Plinkett";

    /// <summary>A PNG the window shows as its icon (none when null or unreadable).</summary>
    public string? IconFile { get; set; }

    /// <summary>Frames a second the window holds when the game sets no rate of its own (0: as fast as it can).</summary>
    public int DefaultFrameRate { get; set; } = 60;

    /// <summary>Where fonts are read from; the host's assets folder when null.</summary>
    public string? AssetsDirectory { get; set; }

    /// <summary>Smooth edges by multisampling where the graphics card does it cheaply (not on software GL).</summary>
    public bool Antialias { get; set; } = true;

    /// <summary>The sun casts shadows (a depth pass per frame, or discs under figures: <see cref="ShadowStyle"/>).</summary>
    public bool Shadows { get; set; } = true;

    /// <summary>How shadows are drawn; by default from the sun's depth picture on a graphics card, as soft discs on a software rasteriser.</summary>
    public ShadowStyle ShadowStyle { get; set; } = ShadowStyle.Auto;

    /// <summary>Objects sharing a mesh and a material are drawn in one call (off: one call each, for comparison).</summary>
    public bool Batching { get; set; } = true;

    /// <summary>Open the sound device (tests and benchmarks leave it off).</summary>
    public bool Audio { get; set; } = true;
}

public enum ShadowStyle
{
    /// <summary>The depth picture on a graphics card, ground discs on a software rasteriser.</summary>
    Auto,

    /// <summary>Every object shadows every other, from the sun's depth picture.</summary>
    DepthMap,

    /// <summary>Only figures with a <see cref="GroundShadow"/> shadow the ground, with a soft disc under them.</summary>
    GroundDiscs,
}

/// <summary>The window cannot be opened; the message is one line meant for the player.</summary>
public sealed class NoDisplayException(string message) : Exception(message);

/// <summary>
/// A native window through the Raylib bindings: draws the loaded scenes through their cameras and the
/// interface over them, reads mouse and keys, plays sound and writes screen captures.
/// </summary>
public sealed class RaylibBackend : IBackend, IAudioBackend
{
    public const string NoDisplayMessage = "no display: run with --headless, or under xvfb-run";

    static readonly (KeyboardKey rl, Key key)[] KeyMap = BuildKeyMap();

    readonly WindowOptions _options;
    readonly SceneDrawer _scene;
    readonly RawButtons? _raw;
    readonly bool[] _rawHeld = new bool[3];
    readonly List<IOverlayDrawer> _overlays = new();
    GameHost? _host;
    FontSet? _fonts;
    IAudioDevice _audio;
    readonly Queue<(string path, int size)> _pendingShots = new();
    bool _closeRequested;
    bool _unseen;
    bool _disposed;

    public RaylibBackend(WindowOptions? options = null)
    {
        _options = options ?? new WindowOptions();
        if (!DisplayAvailable()) throw new NoDisplayException(NoDisplayMessage);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Our own X connection opens first: it also keeps the X server from resetting (and refusing
        // connections for a moment) when the probe window below closes its connection.
        _raw = RawButtons.TryOpen();
        Software = SoftwareGl();
        var antialias = _options.Antialias && !Software;
        // Always run: minimised or hidden, the library would otherwise wait for window events inside
        // the end of every frame, and the game (an idle game) would stop until the window came back.
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (antialias ? ConfigFlags.Msaa4xHint : 0));
        RL.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!RL.IsWindowReady())
        {
            _raw?.Dispose();
            throw new NoDisplayException(NoDisplayMessage);
        }
        // The library keeps configuration flags across windows; the probe's "hidden" must not stick.
        if (RL.IsWindowState(ConfigFlags.HiddenWindow)) RL.ClearWindowState(ConfigFlags.HiddenWindow);
        Antialiased = antialias;
        RL.SetExitKey(KeyboardKey.Null);
        SetIcon(_options.IconFile);
        Renderer = Gl.Renderer();
        RL.SetTargetFPS(_options.DefaultFrameRate);
        var discs = _options.ShadowStyle == ShadowStyle.GroundDiscs || (_options.ShadowStyle == ShadowStyle.Auto && Software);
        if (discs && Software && _options.ShadowStyle == ShadowStyle.Auto && _options.Shadows)
            Log.Info($"software rasteriser ({Renderer}): shadows drawn as soft discs under figures, not from the sun's depth picture");
        _scene = new SceneDrawer(Software, discs) { Batching = _options.Batching, ShadowsOn = _options.Shadows };
        if (!_scene.ShaderReady) Log.Warning("lighting shader did not compile; shapes draw unlit");
        _overlays.Add(new UiDrawer());
        _audio = new SilentAudioDevice();
        if (_options.Audio)
        {
            var device = RaylibAudioDevice.TryOpen();
            if (device != null) _audio = device;
            else Log.Warning("no sound device could be opened; playing silently");
        }
    }

    static void SetIcon(string? file)
    {
        if (file == null) return;
        if (!File.Exists(file))
        {
            Log.Warning($"window icon {file} not found; the window has none");
            return;
        }
        var image = RL.LoadImage(file);
        if (!RL.IsImageValid(image))
        {
            Log.Warning($"window icon {file} unreadable; the window has none");
            return;
        }
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        RL.SetWindowIcon(image);
        RL.UnloadImage(image);
    }

    /// <summary>
    /// Looks at the graphics driver through a hidden window first: on software GL, 4x multisampling
    /// costs more than the whole rest of a frame, so edges stay plain there.
    /// </summary>
    static bool SoftwareGl()
    {
        RL.SetConfigFlags(ConfigFlags.HiddenWindow);
        RL.InitWindow(16, 16, "probe");
        if (!RL.IsWindowReady()) return false;
        var software = IsSoftwareRenderer(Gl.Renderer());
        RL.CloseWindow();
        return software;
    }

    /// <summary>True when the graphics driver draws in software (Mesa's llvmpipe and kin).</summary>
    public bool Software { get; }

    /// <summary>How the sun's shadows are made, for reports: off, or the depth picture's size and how often it is drawn.</summary>
    public string ShadowMode
    {
        get
        {
            if (!ShadowsAvailable) return "off";
            if (_scene.GroundDiscs) return "ground discs";
            var (size, interval) = _scene.ShadowMap;
            return interval == 1 ? $"{size} x {size} map" : $"{size} x {size} map every {interval} frames";
        }
    }

    /// <summary>True when edges are smoothed by multisampling.</summary>
    public bool Antialiased { get; }

    /// <summary>True where a window can be shown (on Linux: an X or Wayland display is named).</summary>
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
               !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>The graphics driver's name for its renderer.</summary>
    public string Renderer { get; }

    static bool IsSoftwareRenderer(string name) =>
        name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase) || name.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    public bool IsHeadless => false;

    /// <summary>False from the frame the window was found minimised or hidden until it shows again.</summary>
    public bool IsVisible => !_unseen;
    public int Width => RL.GetScreenWidth();
    public int Height => RL.GetScreenHeight();
    public bool CloseRequested => _closeRequested;
    public IAudioDevice Audio => _audio;
    public FontSet Fonts => _fonts ?? throw new InvalidOperationException("the window is not attached to a host yet");

    /// <summary>True when the sun casts shadows (the driver gave a depth target for them).</summary>
    public bool ShadowsAvailable => _options.Shadows && _scene.ShadowsAvailable;

    /// <summary>Objects sharing a mesh and a material are drawn in one call; may be switched between frames.</summary>
    public bool Batching
    {
        get => _scene.Batching;
        set => _scene.Batching = value;
    }

    /// <summary>Mesh draw calls of the last frame drawn (the shadow pass and every camera).</summary>
    public int MeshDrawCalls => _scene.DrawCalls;

    /// <summary>Mesh triangles sent in the last frame drawn (the shadow pass and every camera).</summary>
    public long Triangles => _scene.Triangles;

    /// <summary>Meshes uploaded to the graphics card so far (each once).</summary>
    public int UploadedMeshes => _scene.CachedMeshCount;

    /// <summary>True when presses are counted from the X server itself (quick clicks are never lost).</summary>
    public bool LatchesRawButtons => _raw?.Active == true;

    /// <summary>Draws over the scene, in the order added, after the interface (effects of a game's own).</summary>
    public void AddOverlay(IOverlayDrawer drawer)
    {
        _overlays.Add(drawer);
        if (_host != null) drawer.Attach(_host, this);
    }

    /// <summary>The interface drawer (also the measurer of every text).</summary>
    public UiDrawer Interface => (UiDrawer)_overlays[0];

    public void Attach(GameHost host)
    {
        _host = host;
        _prefs = host.Prefs;
        RestorePlacement();
        _scene.Host = host;
        _fonts = new FontSet(_options.AssetsDirectory ?? host.Options.AssetsDirectory);
        _fonts.Prepare();
        foreach (var o in _overlays) o.Attach(host, this);
    }

    public void PollInput(InputState input)
    {
        input.ClearEdges();
        if (RL.WindowShouldClose()) _closeRequested = true;
        var mouse = RL.GetMousePosition();
        if (_raw is { Active: true } latch)
        {
            latch.Drain();
            // A click that came since the last poll: take its position from the server too, since
            // the window library has not seen the pointer move there yet.
            if (latch.Any && latch.TryPointer(out var sx, out var sy))
                mouse = new Vector2(sx, sy) - RL.GetWindowPosition();
        }
        input.PointerPosition = mouse;
        var onWindow = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Width && mouse.Y < Height;
        if (_raw is { Active: true } buttons)
        {
            var raw = buttons;
            for (var b = 0; b < 3; b++)
            {
                int p = raw.Presses[b], r = raw.Releases[b];
                if (!onWindow && !_rawHeld[b]) p = 0;
                if (p == 0 && r == 0) continue;
                var was = _rawHeld[b];
                bool now;
                if (!was) now = p > r;
                else now = p >= r;
                _rawHeld[b] = now;
                input.SetButtonEdges(b, p > 0, r > 0 && (was || p > 0), now);
            }
            raw.Clear();
        }
        else
        {
            for (var b = 0; b < 3; b++)
            {
                var button = (MouseButton)b;
                var pressed = RL.IsMouseButtonPressed(button);
                var released = RL.IsMouseButtonReleased(button);
                input.SetButtonEdges(b, pressed, released, RL.IsMouseButtonDown(button));
            }
        }
        foreach (var (rl, key) in KeyMap) input.SetKey(key, RL.IsKeyDown(rl));
        // A key pressed and let go between two polls is still in the queue: count it as down this frame.
        var toggle = false;
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            if (k == (int)KeyboardKey.F11) toggle = true;
            foreach (var (rl, key) in KeyMap)
                if ((int)rl == k && !RL.IsKeyDown(rl)) input.SetKey(key, true);
        }
        if (toggle) ToggleFullScreen();
    }

    void ToggleFullScreen()
    {
        // Borderless full screen keeps the desktop's mode; the portrait canvas scales into it.
        if (!FullScreen) _windowed = WindowedRect();
        RL.ToggleBorderlessWindowed();
        SavePlacement();
    }

    PrefsStore? _prefs;
    (int x, int y, int w, int h)? _windowed;

    /// <summary>True while the window fills its screen.</summary>
    public bool FullScreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    static (int x, int y, int w, int h) WindowedRect()
    {
        var p = RL.GetWindowPosition();
        return ((int)p.X, (int)p.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    /// <summary>The screens there are now: position and size of each in desktop pixels.</summary>
    static List<(Vector2, Vector2)> Screens()
    {
        var list = new List<(Vector2, Vector2)>();
        for (var i = 0; i < RL.GetMonitorCount(); i++)
            list.Add((RL.GetMonitorPosition(i), new Vector2(RL.GetMonitorWidth(i), RL.GetMonitorHeight(i))));
        return list;
    }

    /// <summary>Puts the window where the stored preferences had it, on a screen that exists.</summary>
    void RestorePlacement()
    {
        if (_prefs == null || WindowPlacement.Load(_prefs) is not { } stored) return;
        var fit = WindowPlacement.Fit(stored, Screens(), _options.Width, _options.Height);
        if (fit != stored) Log.Info($"stored window place {stored.Width} x {stored.Height} at {stored.X}, {stored.Y} does not fit the screens; opening at {fit.Width} x {fit.Height} at {fit.X}, {fit.Y}");
        RL.SetWindowSize(fit.Width, fit.Height);
        RL.SetWindowPosition(fit.X, fit.Y);
        _windowed = (fit.X, fit.Y, fit.Width, fit.Height);
        if (fit.FullScreen && !FullScreen) RL.ToggleBorderlessWindowed();
    }

    /// <summary>Keeps where the window is (its place before full screen, while full screen) in the stored preferences.</summary>
    void SavePlacement()
    {
        if (_prefs == null) return;
        var full = FullScreen;
        var (x, y, w, h) = full && _windowed is { } before ? before : WindowedRect();
        if (w < WindowPlacement.MinSide || h < WindowPlacement.MinSide) return;
        new WindowPlacement(x, y, w, h, full).Save(_prefs);
    }

    /// <summary>Bytes allocated by the drawing itself (on its thread, inside <see cref="Render"/>) since the window opened.</summary>
    public long DrawingBytes { get; private set; }

    public void Render()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            Draw();
        }
        finally
        {
            DrawingBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    void Draw()
    {
        if (_host == null) return;
        var world = RenderWorld.Of(_host);
        _fonts?.Prepare();
        while (_pendingShots.TryDequeue(out var shot))
            ScreenCapture.Report(shot.path, WriteCapture(world, shot.path, shot.size, null, opaque: true));
        var unseen = Minimised();
        if (unseen != _unseen)
        {
            _unseen = unseen;
            Log.Info(unseen ? "window minimised: nothing is drawn, the game goes on" : "window shown again");
        }
        if (unseen)
        {
            // Nothing to see (minimised or hidden): the game goes on, the window only keeps reading its events.
            RL.PollInputEvents();
            return;
        }
        FramesDrawn++;
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _scene.BeginFrame(world);
        if (_options.Shadows) _scene.PrepareShadows(world, RL.GetRenderWidth(), RL.GetRenderHeight());
        Phase(0, ref t0);
        RL.BeginDrawing();
        RL.ClearBackground(ToRl(world.backgroundColor, opaque: true));
        DrawFrame(world, Width, Height, 1f, ref t0);
        EndDrawingWithoutLibraryCapture();
        Phase(3, ref t0);
    }

    /// <summary>Whether the window cannot be seen now: minimised or hidden (tests stand in for a window manager here).</summary>
    internal Func<bool> Minimised { get; set; } = () => RL.IsWindowMinimized() || RL.IsWindowHidden();

    /// <summary>Frames drawn to the window so far (none while it is minimised).</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>
    /// When set, each part of the frame is finished on the graphics side before the next begins and
    /// timed: milliseconds of the last frame for the shadow pass, the cameras, the overlays and the
    /// swap. Finishing costs parallelism, so this is for finding where a frame goes, not its length.
    /// </summary>
    public bool TimePhases { get; set; }

    public double[] PhaseMs { get; } = new double[4];

    /// <summary>Of each part in <see cref="PhaseMs"/>, the milliseconds until its last call returned, before the wait for the driver to finish it.</summary>
    public double[] PhaseSubmitMs { get; } = new double[4];

    void Phase(int index, ref long since)
    {
        if (!TimePhases) return;
        PhaseSubmitMs[index] = (System.Diagnostics.Stopwatch.GetTimestamp() - since) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        Gl.Finish();
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        PhaseMs[index] = (now - since) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        since = now;
    }

    /// <summary>
    /// The window library takes a screenshot of its own when F12 goes down inside its end of frame
    /// (a fixed key, with no switch). The game's capture tools own that key, so while the library
    /// ends its frame every file it would save is refused, and the warning about it kept quiet.
    /// </summary>
    static unsafe void EndDrawingWithoutLibraryCapture()
    {
        RL.SetSaveFileDataCallback(&RefuseSave);
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            RL.EndDrawing();
        }
        finally
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.SetSaveFileDataCallback(null);
        }
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    static unsafe CBool RefuseSave(sbyte* fileName, void* data, int size) => false;

    void DrawFrame(RenderWorld world, int width, int height, float scale)
    {
        long t = 0;
        DrawFrame(world, width, height, scale, ref t);
    }

    void DrawFrame(RenderWorld world, int width, int height, float scale, ref long since)
    {
        _scene.DrawCameras(world, width, height);
        Phase(1, ref since);
        foreach (var o in _overlays) o.Draw(width, height, scale);
        Rlgl.DrawRenderBatchActive();
        Phase(2, ref since);
    }

    public bool CaptureScreenshot(string path, int superSize)
    {
        _pendingShots.Enqueue((path, superSize));
        return true;
    }

    public bool RenderCameraToPng(Camera camera, string path, int superSize)
    {
        if (_host == null) return false;
        return WriteCapture(RenderWorld.Of(_host), path, superSize, camera, opaque: false);
    }

    /// <summary>Draws the frame (or one camera) into an off-screen target of N times the window and writes it as PNG.</summary>
    bool WriteCapture(RenderWorld world, string path, int superSize, Camera? only, bool opaque)
    {
        var w = Width * superSize;
        var h = Height * superSize;
        var target = RL.LoadRenderTexture(w, h);
        if (target.Id == 0)
        {
            Log.Warning($"screen capture failed: no {w} x {h} drawing target");
            return false;
        }
        try
        {
            _scene.BeginFrame(world);
            if (_options.Shadows) _scene.PrepareShadows(world, RL.GetRenderWidth(), RL.GetRenderHeight());
            RL.BeginTextureMode(target);
            if (only == null)
            {
                RL.ClearBackground(ToRl(world.backgroundColor, opaque: true));
                DrawFrame(world, w, h, superSize);
            }
            else
            {
                RL.ClearBackground(new RlColor(0, 0, 0, 0));
                _scene.DrawCamera(world, only, w, h);
            }
            RL.EndTextureMode();
            var image = RL.LoadImageFromTexture(target.Texture);
            RL.ImageFlipVertical(ref image);
            if (opaque) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var dir = Path.GetDirectoryName(path);
            bool ok;
            try
            {
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                ok = RL.ExportImage(image, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // A folder that cannot be made (a file in the way, no permission) fails the capture, not the game.
                Log.Warning($"screen capture failed: {dir} cannot be made: {e.Message}");
                RL.UnloadImage(image);
                return false;
            }
            RL.UnloadImage(image);
            if (!ok) Log.Warning($"screen capture failed: could not write {Path.GetFileName(path)}");
            return ok;
        }
        finally
        {
            RL.UnloadRenderTexture(target);
        }
    }

    public void MoveToBackground() => RL.MinimizeWindow();

    public void ApplyFrameSettings(int vSyncCount, int targetFrameRate)
    {
        // A very high rate means "do not cap": the game paces its frames itself.
        if (targetFrameRate >= 1000) RL.SetTargetFPS(0);
        else if (targetFrameRate > 0) RL.SetTargetFPS(targetFrameRate);
        else RL.SetTargetFPS(vSyncCount > 0 ? _options.DefaultFrameRate : 0);
    }

    internal static RlColor ToRl(Color c, bool opaque = false) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.g * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255), 0, 255),
        opaque ? (byte)255 : (byte)Math.Clamp((int)MathF.Round(c.a * 255), 0, 255));

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        };
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        SavePlacement();
        foreach (var o in _overlays) o.Dispose();
        _fonts?.Dispose();
        _scene.Dispose();
        _raw?.Dispose();
        _audio.Dispose();
        RL.CloseWindow();
    }
}

/// <summary>Something drawn over the 3D scene each frame: the interface, particle effects.</summary>
public interface IOverlayDrawer : IDisposable
{
    void Attach(GameHost host, RaylibBackend backend);

    /// <summary>Draws into a target of the given size; <paramref name="scale"/> is that target's size over the window's.</summary>
    void Draw(int width, int height, float scale);
}
