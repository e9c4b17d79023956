using System.Diagnostics;
using System.Numerics;
using Plinkett.Engine;
using Plinkett.Engine.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Plinkett.Engine.Raylib.Tests;

/// <summary>
/// A window test: runs where a display exists, and always in CI (where it fails without one).
/// Elsewhere it is skipped and says why.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RaylibBackend.DisplayAvailable() && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "no display here (run under xvfb-run, as scripts/test does); window tests skipped";
    }
}

/// <summary>A table of window cases: runs where <see cref="WindowFactAttribute"/> does.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!RaylibBackend.DisplayAvailable() && Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "no display here (run under xvfb-run, as scripts/test does); window tests skipped";
    }
}

/// <summary>A real window with the demo scene on the virtual clock, and helpers to read back pictures.</summary>
public sealed class DemoWindow : IDisposable
{
    // Held for the whole run: an X server resets when its last client leaves and refuses new
    // connections meanwhile, which would fail the next test's window at random.
    static readonly RawButtons? KeepAlive = RawButtons.TryOpen();

    public readonly string Dir = Path.Combine(Path.GetTempPath(), "plinkett-window-" + Guid.NewGuid().ToString("N"));
    public readonly RaylibBackend Backend;
    public readonly GameHost Host;

    public DemoWindow(ShadowStyle shadows = ShadowStyle.Auto)
    {
        GC.KeepAlive(KeepAlive);
        Directory.CreateDirectory(Dir);
        Backend = new RaylibBackend(new WindowOptions { DefaultFrameRate = 0, Audio = false, ShadowStyle = shadows });
        Host = new GameHost(new VirtualClock(), Backend, new HostOptions
        {
            DataDirectory = Path.Combine(Dir, "data"),
            LogToFile = false,
            EchoInfoToConsole = false,
            InMemoryPrefs = true,
            RethrowComponentExceptions = true,
        });
        var module = new Demo.DemoModule();
        module.Register(Host, Settings.Empty);
        Host.Scenes.LoadNow(module.FirstScene);
        Host.RunFrames(5);
    }

    public string Shot(string name, int superSize = 1)
    {
        var path = Path.Combine(Dir, name);
        Assert.True(ScreenCapture.CaptureScreenshot(path, superSize));
        Host.RunFrame();
        Assert.True(File.Exists(path), "the screenshot was written");
        return path;
    }

    public Vector2 ScreenOf(string objectName, Vector3 offset = default)
    {
        var go = GameObject.Find(objectName) ?? throw new InvalidOperationException(objectName + " missing");
        var p = Camera.main!.WorldToScreenPoint(go.transform.position + offset);
        return new Vector2(p.X, p.Y);
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Dir, true);
        }
        catch (IOException) { }
    }
}

/// <summary>A decoded PNG, read through the window library's own loader.</summary>
public sealed class Picture
{
    readonly Raylib_cs.Color[] _pixels;

    public int Width { get; }
    public int Height { get; }

    public unsafe Picture(string path)
    {
        var image = RL.LoadImage(path);
        Assert.True(image.Width > 0, $"{Path.GetFileName(path)} decodes");
        Width = image.Width;
        Height = image.Height;
        var colors = RL.LoadImageColors(image);
        _pixels = new Span<Raylib_cs.Color>(colors, Width * Height).ToArray();
        RL.UnloadImageColors(colors);
        RL.UnloadImage(image);
    }

    public Raylib_cs.Color this[int x, int y] => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];

    public Raylib_cs.Color At(Vector2 p) => this[(int)p.X, (int)p.Y];

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        foreach (var c in _pixels) set.Add(c.R << 16 | c.G << 8 | c.B);
        return set.Count;
    }

    public static float Brightness(Raylib_cs.Color c) => (c.R + c.G + c.B) / 3f;
}
