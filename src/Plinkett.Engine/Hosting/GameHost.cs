namespace Plinkett.Engine;

public sealed class HostOptions
{
    /// <summary>The persistent data directory.</summary>
    public string DataDirectory { get; set; } = Platform.DefaultDataDirectory();

    public string AssetsDirectory { get; set; } = Platform.DefaultAssetsDirectory();

    /// <summary>Overrides the system language (tests, the command line).</summary>
    public string? SystemLanguage { get; set; }

    public int? Seed { get; set; }

    /// <summary>The local date and time at start-up; the machine's clock when not set (tests fix it).</summary>
    public DateTime? StartLocalTime { get; set; }

    /// <summary>Seconds one frame lasts on a virtual clock when nothing else moved it (a pacer sleeping does).</summary>
    public double VirtualFrameStep { get; set; } = 0.02;

    /// <summary>Exceptions from components are logged and the frame goes on; tests can ask for them to be thrown.</summary>
    public bool RethrowComponentExceptions { get; set; }

    /// <summary>Write the log file under the data directory.</summary>
    public bool LogToFile { get; set; } = true;

    public bool EchoInfoToConsole { get; set; } = true;

    /// <summary>Keeps stored preferences in memory only (benchmarks).</summary>
    public bool InMemoryPrefs { get; set; }

    /// <summary>
    /// On a virtual clock, real milliseconds a frame may wait for a web request in flight to complete
    /// (0: never wait). A headless run races ahead of the network otherwise: 60 game seconds pass
    /// before a reply from 127.0.0.1 is in.
    /// </summary>
    public int VirtualRequestWaitMs { get; set; }
}

/// <summary>
/// Something the engine runs beside the components each frame (physics, tweens, animators, UI).
/// Services live as long as their host; <see cref="GameHost.Service{T}"/> makes one on first use.
/// </summary>
public abstract class HostService
{
    protected internal GameHost Host { get; internal set; } = null!;

    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;

    protected internal virtual void Attached() { }

    /// <summary>After input is read, before fixed steps and Update (pointer events).</summary>
    protected internal virtual void EarlyUpdate() { }

    /// <summary>Once per fixed step, after the components' FixedUpdate.</summary>
    protected internal virtual void FixedStep() { }

    /// <summary>After Update and the routines (tweens, animators, agents, particles).</summary>
    protected internal virtual void Update() { }

    /// <summary>After the components' LateUpdate, before drawing.</summary>
    protected internal virtual void LateUpdate() { }

    protected internal virtual void Detached() { }
}

/// <summary>
/// The frame loop: runs the loaded scenes frame by frame on any clock, with a backend for window,
/// input and sound. One host runs at a time in a process; it is reachable as <see cref="Current"/>.
/// </summary>
public sealed class GameHost : IDisposable
{
    static GameHost? _current;
    readonly List<HostService> _services = new();
    readonly Dictionary<Type, HostService> _serviceByType = new();
    double _lastFrameStart;
    double _fixedAccumulator;
    double _lastLogFlush;
    bool _quit;
    bool _disposed;

    public GameHost(IClock clock, IBackend backend, HostOptions? options = null)
    {
        if (_current != null && !_current._disposed)
            throw new InvalidOperationException("a game host is already running in this process");
        Clock = clock;
        Backend = backend;
        Options = options ?? new HostOptions();
        _current = this;
        Time.Reset(clock, Options.StartLocalTime ?? DateTime.Now);
        if (Options.Seed is { } seed) Rng.Reseed(seed);
        Directory.CreateDirectory(Options.DataDirectory);
        if (Options.LogToFile) Log.Configure(Path.Combine(Options.DataDirectory, "Logs", "plinkett.log"), Options.EchoInfoToConsole);
        else Log.Configure(null, Options.EchoInfoToConsole);
        Prefs = new PrefsStore(Options.InMemoryPrefs ? null : Path.Combine(Options.DataDirectory, "prefs.json"));
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneSystem(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        _lastFrameStart = clock.Now;
        backend.Attach(this);
    }

    public static GameHost? Current => _current is { _disposed: false } h ? h : null;

    public static GameHost Require() => Current ?? throw new InvalidOperationException("no game host is running");

    public IClock Clock { get; }
    public IBackend Backend { get; }
    public HostOptions Options { get; }
    public SceneSystem Scenes { get; }
    public PrefsStore Prefs { get; }
    public InputState InputState { get; } = new();
    public MainThreadQueue MainThreadQueue { get; } = new();
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }

    /// <summary>Web requests not yet completed on the main thread.</summary>
    public int PendingRequests { get; internal set; }

    public int Frames { get; private set; }

    public bool QuitRequested => _quit || Backend.CloseRequested;

    public void Quit() => _quit = true;

    /// <summary>The service of type <typeparamref name="T"/>, made and attached on first use.</summary>
    public T Service<T>() where T : HostService, new() =>
        _serviceByType.TryGetValue(typeof(T), out var s) ? (T)s : AddService<T>();

    T AddService<T>() where T : HostService, new()
    {
        var made = new T { Host = this };
        _serviceByType[typeof(T)] = made;
        // A plain loop: a lambda here would capture `made` and allocate on every lookup, found or not.
        var at = _services.Count;
        for (var i = 0; i < _services.Count; i++)
            if (_services[i].Order > made.Order) { at = i; break; }
        _services.Insert(at, made);
        made.Attached();
        return made;
    }

    public bool HasService<T>() where T : HostService => _serviceByType.ContainsKey(typeof(T));

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        var now = Clock.Now;
        if (Clock is VirtualClock vc && now - _lastFrameStart <= 0)
        {
            vc.Advance(Options.VirtualFrameStep);
            now = Clock.Now;
        }
        var realDelta = Math.Max(0, now - _lastFrameStart);
        _lastFrameStart = now;
        var unscaled = Math.Min(realDelta, Time.maximumDeltaTime);
        Time.unscaledDeltaTime = (float)unscaled;
        Time.deltaTime = (float)(unscaled * Time.timeScale);
        Time.unscaledTimeD += unscaled;
        Time.timeD += unscaled * Time.timeScale;
        Time.frameCount++;
        Frames++;

        Backend.PollInput(InputState);
        if (Options.VirtualRequestWaitMs > 0 && Clock.IsVirtual && PendingRequests > 0) WaitForReplies(Options.VirtualRequestWaitMs);
        MainThreadQueue.Drain(Options.RethrowComponentExceptions);
        Scenes.ProcessPending();
        for (var i = 0; i < _services.Count; i++) _services[i].EarlyUpdate();

        _fixedAccumulator += Time.deltaTime;
        var fixedStep = Time.fixedDeltaTime;
        if (fixedStep > 0)
        {
            var guard = 0;
            while (_fixedAccumulator + 1e-9 >= fixedStep && guard++ < 16)
            {
                _fixedAccumulator -= fixedStep;
                Time.fixedTimeD += fixedStep;
                Lifecycle.RunStarts();
                Lifecycle.RunFixedUpdate();
                for (var i = 0; i < _services.Count; i++) _services[i].FixedStep();
            }
            if (guard >= 16) _fixedAccumulator = 0;
        }

        Lifecycle.RunStarts();
        Lifecycle.RunUpdate();
        Routines.RunFrame();
        Invokes.RunFrame();
        for (var i = 0; i < _services.Count; i++) _services[i].Update();
        Lifecycle.RunLateUpdate();
        for (var i = 0; i < _services.Count; i++) _services[i].LateUpdate();
        Backend.Render();
        Routines.RunEndOfFrame();
        Lifecycle.EndOfFrame();

        if (now - _lastLogFlush > 1.0)
        {
            _lastLogFlush = now;
            Log.Flush();
        }
    }

    void WaitForReplies(int milliseconds)
    {
        var end = Environment.TickCount64 + milliseconds;
        while (MainThreadQueue.Pending == 0 && Environment.TickCount64 < end) Thread.Sleep(1);
    }

    /// <summary>Runs frames until the game quits, the window closes, or <paramref name="gameSeconds"/> of game time have passed.</summary>
    public void Run(double? gameSeconds = null)
    {
        while (!QuitRequested)
        {
            if (gameSeconds is { } limit && Time.timeAsDouble >= limit - 1e-9) break;
            RunFrame();
        }
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count && !QuitRequested; i++) RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; throws when it still does not after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 10_000, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            RunFrame();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"{what ?? "condition"} did not hold within {maxFrames} frames");
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
    public void RunSeconds(double seconds)
    {
        var end = Time.timeAsDouble + seconds - 1e-9;
        while (Time.timeAsDouble < end && !QuitRequested) RunFrame();
    }

    public void Dispose()
    {
        if (_disposed) return;
        foreach (var s in _services) s.Detached();
        foreach (var scene in Scenes.AllScenes().ToArray())
            foreach (var root in scene.roots.ToArray())
                Lifecycle.DestroyNow(root);
        Backend.Dispose();
        // Exit waits for the last save (one more try if the disk refused the one before).
        if (!SaveWriter.Shared.WaitIdle(10_000, retryNow: true))
            Log.Warning("the last progress could not be saved: " + (SaveWriter.Shared.LastError ?? "the writer did not finish in time"));
        SaveWriter.Shared.Reset();
        Log.Flush();
        Log.Close();
        _disposed = true;
        if (_current == this) _current = null;
        Time.clock = null;
    }
}

/// <summary>Settings of the running application that the game's code changes.</summary>
public static class Application
{
    static int _vSync = 1;
    static int _targetFrameRate = -1;

    public static int vSyncCount
    {
        get => _vSync;
        set
        {
            _vSync = value;
            GameHost.Current?.Backend.ApplyFrameSettings(_vSync, _targetFrameRate);
        }
    }

    public static int targetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value;
            GameHost.Current?.Backend.ApplyFrameSettings(_vSync, _targetFrameRate);
        }
    }

    public static bool isHeadless => GameHost.Current?.Backend.IsHeadless ?? true;

    public static void Quit() => GameHost.Current?.Quit();

    /// <summary>Frees what nothing refers to any more.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }
}
