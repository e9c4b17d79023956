namespace Plinkett.Engine;

/// <summary>
/// Scene registry, loading and unloading. Loads and unloads requested in one frame are carried
/// out at the start of the next, so their done flag turns true in a later frame than the request.
/// </summary>
public sealed class SceneSystem
{
    readonly GameHost _host;
    readonly Dictionary<string, SceneEntry> _byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, SceneEntry> _byPath = new(StringComparer.Ordinal);
    readonly List<Scene> _loaded = new();
    readonly List<PendingOp> _pending = new();
    Scene? _active;
    Scene? _building;

    internal SceneSystem(GameHost host)
    {
        _host = host;
        Survivors = new Scene("DontDestroyOnLoad", "DontDestroyOnLoad") { isLoaded = true };
        Loose = new Scene("Untitled", "Untitled") { isLoaded = true };
        _loaded.Add(Loose);
        _active = Loose;
    }

    /// <summary>The scene that is never unloaded, holding objects marked to survive.</summary>
    public Scene Survivors { get; }

    /// <summary>Holds objects made before any scene is loaded (tests build straight into it).</summary>
    internal Scene Loose { get; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    internal Scene SceneForNewObjects => _building ?? _active ?? Loose;

    sealed record SceneEntry(string Name, string Path, Action<Scene> Build);

    sealed record PendingOp(string Key, bool Load, LoadSceneMode Mode, AsyncOperation Op);

    /// <summary>Registers a scene builder under its name and its path (both can be used to load it).</summary>
    public void Register(string name, string path, Action<Scene> build)
    {
        var e = new SceneEntry(name, path, build);
        _byName[name] = e;
        _byPath[path] = e;
    }

    public bool IsRegistered(string nameOrPath) => Lookup(nameOrPath) != null;

    SceneEntry? Lookup(string key) =>
        _byName.TryGetValue(key, out var e) ? e : _byPath.TryGetValue(key, out e) ? e : null;

    public AsyncOperation LoadAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (Lookup(nameOrPath) == null) throw new ArgumentException($"scene '{nameOrPath}' is not registered", nameof(nameOrPath));
        var op = new AsyncOperation();
        _pending.Add(new PendingOp(nameOrPath, true, mode, op));
        return op;
    }

    /// <summary>Requests the unloading of a loaded scene; throws when no scene of that name is loaded.</summary>
    public AsyncOperation UnloadAsync(string name)
    {
        var scene = GetByName(name) ?? throw new ArgumentException($"scene '{name}' is not loaded", nameof(name));
        var op = new AsyncOperation();
        _pending.Add(new PendingOp(scene.name, false, LoadSceneMode.Additive, op));
        return op;
    }

    /// <summary>Loads at once (tests and the first scene of the program).</summary>
    public Scene LoadNow(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single) => DoLoad(nameOrPath, mode);

    public Scene? GetByName(string name)
    {
        foreach (var s in _loaded)
            if (s.name == name || s.path == name) return s;
        return null;
    }

    public Scene GetActive() => _active ?? Loose;

    public bool SetActive(Scene? scene)
    {
        if (scene == null || !scene.isLoaded || !_loaded.Contains(scene)) return false;
        _active = scene;
        return true;
    }

    internal void MarkSurvivor(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (root.scene == Survivors) return;
        root.scene.RemoveRoot(root);
        Survivors.AddRoot(root);
        root.transform.SetSceneRecursive(Survivors);
    }

    internal GameObject? FindObject(string name)
    {
        foreach (var s in AllScenes())
        {
            foreach (var r in s.roots)
            {
                var found = FindIn(r, name);
                if (found != null) return found;
            }
        }

        return null;
    }

    static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform.children)
        {
            var f = FindIn(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    internal IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _loaded) yield return s;
        yield return Survivors;
    }

    /// <summary>Carries out the requests of earlier frames, in the order they were made.</summary>
    internal void ProcessPending()
    {
        if (_pending.Count == 0) return;
        // What is on disk when a scene changes is what the game had before it.
        _host.Saves.WaitIdle(2000);
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var p in batch)
        {
            if (p.Load) DoLoad(p.Key, p.Mode);
            else DoUnload(p.Key);
            p.Op.Complete();
        }
    }

    Scene DoLoad(string key, LoadSceneMode mode)
    {
        var entry = Lookup(key) ?? throw new ArgumentException($"scene '{key}' is not registered", nameof(key));
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in _loaded.ToArray()) DoUnload(s.name, keepLoose: s == Loose);
            _active = null;
        }
        var scene = new Scene(entry.Name, entry.Path) { isLoaded = true };
        _loaded.Add(scene);
        var previous = _building;
        _building = scene;
        _host.Lifecycle.BeginDeferredAwake();
        try
        {
            entry.Build(scene);
        }
        finally
        {
            _building = previous;
            _host.Lifecycle.EndDeferredAwake();
        }
        if (mode == LoadSceneMode.Single || _active == null || _active == Loose) _active = scene;
        return scene;
    }

    void DoUnload(string name, bool keepLoose = false)
    {
        var scene = GetByName(name);
        if (scene == null) return;
        foreach (var root in scene.roots.ToArray()) _host.Lifecycle.DestroyNow(root);
        if (keepLoose) return;
        scene.isLoaded = false;
        _loaded.Remove(scene);
        if (_active == scene) _active = _loaded.Count > 0 ? _loaded[^1] : null;
    }
}
