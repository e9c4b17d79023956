namespace Plinkett.Engine;

public sealed class HostOptions
{
    /// <summary>The persistent data directory; the program names it (<see cref="Platform.DefaultDataDirectory"/>).</summary>
    public required string DataDirectory { get; set; }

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

    /// <summary>The log file's name, in the data directory's Logs folder.</summary>
    public string LogFileName { get; set; } = "game.log";

    /// <summary>How the program's own projects tag their log lines, beside the engine's (<see cref="Log.NameCategories"/>).</summary>
    public IReadOnlyList<LogCategory> LogCategories { get; set; } = [];

    public bool EchoInfoToConsole { get; set; } = true;

    /// <summary>Keeps stored preferences in memory only (benchmarks).</summary>
    public bool InMemoryPrefs { get; set; }

    /// <summary>
    /// On a virtual clock, real milliseconds a frame may wait for a web request in flight to complete
    /// (0: never wait). A headless run races ahead of the network otherwise: 60 game seconds pass
    /// before a reply from 127.0.0.1 is in. A server that was never reached (its name did not resolve,
    /// or no connection within the wait) is not waited for again until it answers: the shipped hosts.
    /// </summary>
    public int VirtualRequestWaitMs { get; set; }

    /// <summary>No web request leaves the process: each fails as a connection error in a later frame.</summary>
    public bool Offline { get; set; }

    /// <summary>
    /// Looks up the addresses of a server's name for web requests, on a background thread; the system's
    /// resolver when not set (tests put a slow or failing one here).
    /// </summary>
    public Func<string, CancellationToken, Task<System.Net.IPAddress[]>>? ResolveName { get; set; }

    /// <summary>
    /// Nothing is ever drawn (a headless run): animators leave out the moves of parts that only drawing
    /// would show, and particle systems keep their counts and timing without moving their particles.
    /// </summary>
    public bool NothingDrawn { get; set; }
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
    int _serviceIndex = -1;
    readonly Dictionary<Type, HostService> _serviceByType = new();
    readonly List<RequestInFlight> _requests = new();
    readonly HashSet<string> _unanswering = new(StringComparer.OrdinalIgnoreCase);
    double _lastFrameStart;
    double _fixedAccumulator;
    double _lastLogFlush;
    Action? _lastStep;

    /// <summary>
    /// Runs <paramref name="step"/> once, as the very last thing of the current frame, after the end-of-frame
    /// routines, the destroys and the log's flush: where a frame pacer waits, so none of the frame's work
    /// is left to run after its deadline and push the next frame's start.
    /// </summary>
    public void AtFrameEnd(Action step) => _lastStep = step;
    // Set from a signal handler's thread as well as the main thread.
    volatile bool _quit;
    bool _disposed;

    public GameHost(IClock clock, IBackend backend, HostOptions options)
    {
        if (_current != null && !_current._disposed)
            throw new InvalidOperationException("a game host is already running in this process");
        Clock = clock;
        Backend = backend;
        Options = options;
        _current = this;
        Time.Reset(clock, Options.StartLocalTime ?? Time.WallClockNow());
        Random = new RandomSource(Options.Seed);
        EffectsRandom = RandomSource.ForEffects(Options.Seed);
        Directory.CreateDirectory(Options.DataDirectory);
        Log.NameCategories(Options.LogCategories);
        if (Options.LogToFile) Log.Configure(Path.Combine(Options.DataDirectory, "Logs", Options.LogFileName), Options.EchoInfoToConsole);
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

    /// <summary>The generator <see cref="Rng"/> draws from while this host runs.</summary>
    public RandomSource Random { get; }

    /// <summary>The generator <see cref="Rng.Effects"/> draws from: what is only seen or heard.</summary>
    public RandomSource EffectsRandom { get; }
    public IBackend Backend { get; }
    public HostOptions Options { get; }
    public SceneSystem Scenes { get; }
    public PrefsStore Prefs { get; }

    /// <summary>The names of this host's physics layers (<see cref="Layers"/>): a game names its own when it starts.</summary>
    public LayerNames LayerNames { get; } = new();

    /// <summary>How this host's texts are measured; null for the headless estimate (<see cref="UI.TextMeasure"/>).</summary>
    public UI.ITextMeasurer? TextMeasurer { get; set; }

    /// <summary>The one writer of this host's saves: its thread, its waiting files and its failures end with the host.</summary>
    public SaveWriter Saves { get; } = new();
    public InputState InputState { get; } = new();
    public MainThreadQueue MainThreadQueue { get; } = new();
    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }

    /// <summary>Web requests not yet completed on the main thread.</summary>
    public int PendingRequests => _requests.Count;

    /// <summary>Requests in flight that a frame on the virtual clock waits for.</summary>
    public int AwaitedRequests
    {
        get
        {
            if (Options.VirtualRequestWaitMs <= 0 || !Clock.IsVirtual) return 0;
            var n = 0;
            foreach (var r in _requests)
                if (!_unanswering.Contains(r.Server)) n++;
            return n;
        }
    }

    /// <summary>A web request in flight: its server, how its name is looked up, and whether it has reached the server yet.</summary>
    internal sealed class RequestInFlight(string server, Func<string, CancellationToken, Task<System.Net.IPAddress[]>>? resolve)
    {
        public readonly string Server = server;
        public readonly Func<string, CancellationToken, Task<System.Net.IPAddress[]>>? Resolve = resolve;
        public readonly long Started = Environment.TickCount64;

        /// <summary>Connected, or refused by the server's machine; set on the request's own thread.</summary>
        public volatile bool Reached;
    }

    /// <summary>A web request was sent; the frames on a virtual clock wait for it unless its server is known not to be reached in time.</summary>
    internal RequestInFlight BeginRequest(string url)
    {
        if (!_serverOf.TryGetValue(url, out var server))
        {
            server = Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Authority : url;
            // A game sends to a handful of addresses over and over; an odd one is not kept.
            if (_serverOf.Count < 64) _serverOf[url] = server;
        }
        var r = new RequestInFlight(server, Options.ResolveName);
        _requests.Add(r);
        return r;
    }

    readonly Dictionary<string, string> _serverOf = new(StringComparer.Ordinal);

    /// <summary>
    /// Its completion runs on the main thread. <paramref name="reached"/>: the server replied, or its machine
    /// refused the connection. A server never reached (its name did not resolve, no connection was made, the
    /// time-out ran out first), or not reached within the wait, is not waited for again until it is reached.
    /// </summary>
    internal void EndRequest(RequestInFlight r, bool reached)
    {
        _requests.Remove(r);
        if (!reached) _unanswering.Add(r.Server);
        else _unanswering.Remove(r.Server);
    }

    public int Frames { get; private set; }

    public bool QuitRequested => _quit || Backend.CloseRequested;

    /// <summary>Ends the run after the frame under way; any thread may call it.</summary>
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
        // Made while the services run: the one running must not run again when it moves up one place.
        if (_serviceIndex >= 0 && at <= _serviceIndex) _serviceIndex++;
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
        if (_requests.Count > 0 && Clock.IsVirtual) WaitForReplies();
        MainThreadQueue.Drain(Options.RethrowComponentExceptions);
        Scenes.ProcessPending();
        RunServices(Phase.EarlyUpdate);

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
                RunServices(Phase.FixedStep);
            }
            if (guard >= 16) _fixedAccumulator = 0;
        }

        Lifecycle.RunStarts();
        Lifecycle.RunUpdate();
        Routines.RunFrame();
        Invokes.RunFrame();
        RunServices(Phase.Update);
        Lifecycle.RunLateUpdate();
        RunServices(Phase.LateUpdate);
        Backend.Render();
        Routines.RunEndOfFrame();
        Lifecycle.EndOfFrame();

        if (now - _lastLogFlush > 1.0)
        {
            _lastLogFlush = now;
            Log.Flush();
        }
        if (_lastStep is { } last)
        {
            _lastStep = null;
            last();
        }
    }

    enum Phase { EarlyUpdate, FixedStep, Update, LateUpdate }

    void RunServices(Phase phase)
    {
        for (_serviceIndex = 0; _serviceIndex < _services.Count; _serviceIndex++)
        {
            var s = _services[_serviceIndex];
            switch (phase)
            {
                case Phase.EarlyUpdate: s.EarlyUpdate(); break;
                case Phase.FixedStep: s.FixedStep(); break;
                case Phase.Update: s.Update(); break;
                case Phase.LateUpdate: s.LateUpdate(); break;
            }
        }
        _serviceIndex = -1;
    }

    // Waits until something is posted to the main thread, while a request that may be answered is in
    // flight, for at most the wait: as long as the reply takes, in steps of one frame. A request that has
    // not reached its server within the wait (a slow resolver, a connection that does not come) marks the
    // server at once: the frames then run on instead of waiting out a lookup or a connect time-out.
    void WaitForReplies()
    {
        var end = Environment.TickCount64 + Options.VirtualRequestWaitMs;
        while (MainThreadQueue.Pending == 0 && AwaitedRequests > 0 && Environment.TickCount64 < end)
        {
            Thread.Sleep(1);
            MarkUnreached();
        }
        MarkUnreached();
    }

    void MarkUnreached()
    {
        var now = Environment.TickCount64;
        foreach (var r in _requests)
            if (!r.Reached && now - r.Started >= Options.VirtualRequestWaitMs) _unanswering.Add(r.Server);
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
        {
            foreach (var root in scene.roots.ToArray())
                Lifecycle.DestroyNow(root);
        }

        Backend.Dispose();
        // Exit waits for the last save (one more try if the disk refused the one before). The window is
        // already gone, so a slow disk costs the player nothing visible; a failing one returns at once.
        if (!Saves.WaitIdle(60_000, retryNow: true))
            Log.Warning("the last progress could not be saved: " + (Saves.LastError ?? "the writer did not finish in time"));
        Saves.Stop();
        Log.Flush();
        Log.Close();
        // What the game's code set on the engine's statics ends with the host; the next starts clean.
        Application.Reset();
        DebugDraw.enabled = false;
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

    /// <summary>False while nothing of the game can be seen: the window minimised or hidden, or no window.</summary>
    public static bool isVisible => GameHost.Current?.Backend.IsVisible ?? false;

    internal static void Reset()
    {
        _vSync = 1;
        _targetFrameRate = -1;
    }

    public static void Quit() => GameHost.Current?.Quit();

    /// <summary>Frees what nothing refers to any more.</summary>
    public static AsyncOperation UnloadUnusedAssets()
    {
        var op = new AsyncOperation();
        op.Complete();
        return op;
    }
}
