using System.Numerics;

namespace Plinkett.Engine;

/// <summary>
/// A host on the virtual clock with no window, a data directory of its own and helpers to step
/// frames and play input: what tests, benchmarks and headless tools build the game on.
/// </summary>
public sealed class HostHarness : IDisposable
{
    readonly bool _ownsDataDir;
    readonly Action<LogLevel, string> _listener;

    public HostHarness(string? dataDirectory = null, int seed = 1, bool rethrow = true, Action<HostOptions>? configure = null)
    {
        _ownsDataDir = dataDirectory == null;
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "host-harness-" + Guid.NewGuid().ToString("N"));
        var options = new HostOptions
        {
            DataDirectory = DataDirectory,
            Seed = seed,
            RethrowComponentExceptions = rethrow,
            EchoInfoToConsole = false,
        };
        configure?.Invoke(options);
        Clock = new VirtualClock();
        Backend = new HeadlessBackend();
        _listener = (level, line) => { lock (LogLines) LogLines.Add((level, line)); };
        Log.Written += _listener;
        Host = new GameHost(Clock, Backend, options);
    }

    public GameHost Host { get; }
    public VirtualClock Clock { get; }
    public HeadlessBackend Backend { get; }
    public string DataDirectory { get; }
    public List<(LogLevel Level, string Line)> LogLines { get; } = new();

    public IEnumerable<string> Errors => LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Line);

    public IEnumerable<string> Warnings => LogLines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Line);

    public bool Logged(string text) => LogLines.Any(l => l.Line.Contains(text, StringComparison.Ordinal));

    public void Frames(int count) => Host.RunFrames(count);

    public void Frame() => Host.RunFrame();

    public int RunUntil(Func<bool> condition, int maxFrames = 10_000, string? what = null) => Host.RunUntil(condition, maxFrames, what);

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    /// <summary>Presses the pointer at a window position in the next frame and releases it in the one after.</summary>
    public void Click(Vector2 windowPosition)
    {
        Backend.Enqueue(s => { s.PointerPosition = windowPosition; s.SetButton(0, true); });
        Backend.Enqueue(s => { s.PointerPosition = windowPosition; s.SetButton(0, false); });
    }

    /// <summary>Presses and releases a pointer inside one frame, as a quick touchpad tap does.</summary>
    public void Tap(Vector2 windowPosition) => Backend.Enqueue(s => { s.PointerPosition = windowPosition; s.Tap(0); });

    public void PressKey(Key key)
    {
        Backend.Enqueue(s => s.SetKey(key, true));
        Backend.Enqueue(s => s.SetKey(key, false));
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Written -= _listener;
        if (_ownsDataDir)
        {
            try { Directory.Delete(DataDirectory, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
