using System.Reflection;

namespace Plinkett.Engine;

/// <summary>
/// Calls the components' lifecycle operations in the engine's order and carries out destroys at
/// the end of the frame. Lists are walked by index so that frames allocate nothing.
/// </summary>
internal sealed class Lifecycle
{
    readonly GameHost _host;
    readonly List<Component> _updaters = new();
    readonly List<Component> _fixedUpdaters = new();
    readonly List<Component> _lateUpdaters = new();
    readonly List<Component> _pendingStart = new();
    readonly List<Component> _startBatch = new();
    readonly List<Component> _deferred = new();
    readonly List<EngineObject> _destroyQueue = new();
    readonly List<(GameObject Go, Action? Then)> _deactivateQueue = new();
    readonly List<(EngineObject Obj, double Due)> _delayedDestroy = new();
    readonly Predicate<Component> _isDead = c => c.IsDestroyed;
    int _deferDepth;
    bool _listsDirty;

    internal Lifecycle(GameHost host) => _host = host;

    // A component's exception is logged and the frame goes on, unless tests ask to see it or the game
    // asked to stop the program.
    bool Logs(Exception e) => !_host.Options.RethrowComponentExceptions && e is not StopException;

    public int ComponentCount => _updaters.Count;

    internal void BeginDeferredAwake() => _deferDepth++;

    internal void EndDeferredAwake()
    {
        if (--_deferDepth > 0) return;
        // A copy, as an Awake may make more objects; rented, as a copy of a deposit defers hundreds.
        if (_deferred.Count == 0) return;
        using var batch = new RentedCopy<Component>(_deferred);
        _deferred.Clear();
        for (var i = 0; i < batch.Count; i++)
            if (!batch[i].IsDestroyed) Activate(batch[i]);
    }

    internal void OnComponentAdded(Component c)
    {
        c.hooks = HooksOf(c.GetType());
        if ((c.hooks & ComponentHooks.Update) != 0) _updaters.Add(c);
        if ((c.hooks & ComponentHooks.FixedUpdate) != 0) _fixedUpdaters.Add(c);
        if ((c.hooks & ComponentHooks.LateUpdate) != 0) _lateUpdaters.Add(c);
        if (_deferDepth > 0) _deferred.Add(c);
        else Activate(c);
    }

    void Activate(Component c)
    {
        if (!c.gameObject.activeInHierarchy) return;
        // Queued before Awake so that starts keep the order in which components were made.
        if (!c.started && c.enabled && !c.startQueued)
        {
            c.startQueued = true;
            _pendingStart.Add(c);
        }
        if (!c.awoken)
        {
            c.awoken = true;
            Call(c, static x => x.Awake());
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabled && !c.enabledNotified)
        {
            c.enabledNotified = true;
            Call(c, static x => x.OnEnable());
        }
    }

    void Deactivate(Component c)
    {
        if (!c.enabledNotified) return;
        c.enabledNotified = false;
        Call(c, static x => x.OnDisable());
    }

    internal void OnEnabledChanged(Component c)
    {
        if (!c.gameObject.activeInHierarchy || c.IsDestroyed) return;
        if (c.enabled) Activate(c);
        else Deactivate(c);
    }

    internal void OnHierarchyActiveChanged(GameObject go)
    {
        var was = go.activeInHierarchyCache;
        go.RefreshActiveCache();
        var now = go.activeInHierarchyCache;
        if (was != now)
        {
            // Components of this object first, then the children (which follow their parent).
            var list = go.components;
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsDestroyed) continue;
                if (now)
                {
                    Activate(c);
                }
                else
                {
                    Deactivate(c);
                    _host.Routines.StopAll(c);
                }
            }
        }
        // A copy, as callbacks may move children; rented, as pools switch objects on and off every few seconds.
        using var children = new RentedCopy<Transform>(go.transform.children);
        for (var i = 0; i < children.Count; i++) OnHierarchyActiveChanged(children[i].gameObject);
    }

    internal void Destroy(EngineObject obj, float delay)
    {
        if (obj.IsDestroyed) return;
        if (delay > 0f) _delayedDestroy.Add((obj, Time.timeAsDouble + delay));
        else if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    internal void DeactivateAtEndOfFrame(GameObject go, Action? then)
    {
        if (go.IsDestroyed) return;
        foreach (var (queued, _) in _deactivateQueue)
            if (queued == go) return;
        _deactivateQueue.Add((go, then));
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform t:
                throw new InvalidOperationException($"the transform of {t.name} cannot be destroyed; destroy its object");
            case Component c:
                DestroyComponent(c);
                c.gameObject.components.Remove(c);
                c.gameObject.componentsVersion++;
                break;
        }
    }

    void DestroyGameObject(GameObject go)
    {
        go.IsDestroyed = true;
        // Copies, as destroying detaches children and OnDestroy may change the lists; rented, as a
        // deposit of a hundred objects goes at once.
        using (var children = new RentedCopy<Transform>(go.transform.children))
        {
            for (var i = 0; i < children.Count; i++) DestroyGameObject(children[i].gameObject);
        }
        using (var own = new RentedCopy<Component>(go.components))
        {
            for (var i = 0; i < own.Count; i++)
                if (!own[i].IsDestroyed) DestroyComponent(own[i]);
        }
        if (go.transform.parent == null) go.scene.RemoveRoot(go);
        else go.transform.DetachRaw();
    }

    void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Deactivate(c);
        c.IsDestroyed = true;
        _host.Routines.StopAll(c);
        _host.Invokes.Cancel(c, null);
        if (c.awoken) Call(c, static x => x.OnDestroy());
        _listsDirty = true;
    }

    internal void RunStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            for (var i = 0; i < _startBatch.Count; i++)
            {
                var c = _startBatch[i];
                c.startQueued = false;
                if (c.started || !c.isActiveAndEnabled) continue;
                c.started = true;
                Call(c, static x => x.Start());
            }
        }
        _startBatch.Clear();
    }

    internal void RunUpdate() => RunEach<UpdateStep>(_updaters);

    internal void RunFixedUpdate() => RunEach<FixedUpdateStep>(_fixedUpdaters);

    internal void RunLateUpdate() => RunEach<LateUpdateStep>(_lateUpdaters);

    interface IStep
    {
        void Run(Component c);
    }

    readonly struct UpdateStep : IStep
    {
        public void Run(Component c) => c.Update();
    }

    readonly struct FixedUpdateStep : IStep
    {
        public void Run(Component c) => c.FixedUpdate();
    }

    readonly struct LateUpdateStep : IStep
    {
        public void Run(Component c) => c.LateUpdate();
    }

    // One loop for the three per-frame calls. The step is a struct type, so each phase gets its own
    // compiled copy with a direct call: no delegate per component per frame.
    void RunEach<TStep>(List<Component> list) where TStep : struct, IStep
    {
        // Components added during the pass wait for the next frame.
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.started || !c.isActiveAndEnabled) continue;
            try { default(TStep).Run(c); }
            catch (Exception e) when (Logs(e)) { Log.Exception(e); }
        }
    }

    /// <summary>Carries out the destroys requested this frame and those whose delay has run out.</summary>
    internal void EndOfFrame()
    {
        // Put away where a destroy would happen, so the frame sees the object as it would see one being destroyed.
        for (var i = 0; i < _deactivateQueue.Count; i++)
        {
            var (go, then) = _deactivateQueue[i];
            if (go.IsDestroyed) continue;
            go.SetActive(false);
            try { then?.Invoke(); }
            catch (Exception e) when (!_host.Options.RethrowComponentExceptions) { Log.Exception(e); }
        }
        _deactivateQueue.Clear();
        if (_delayedDestroy.Count > 0)
        {
            var now = Time.timeAsDouble;
            for (var i = _delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (_delayedDestroy[i].Due > now) continue;
                var obj = _delayedDestroy[i].Obj;
                _delayedDestroy.RemoveAt(i);
                if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
            }
        }
        // Destroying can request more destroys (OnDestroy of a component); take them in the same pass.
        for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_listsDirty)
        {
            _listsDirty = false;
            _updaters.RemoveAll(_isDead);
            _fixedUpdaters.RemoveAll(_isDead);
            _lateUpdaters.RemoveAll(_isDead);
            _pendingStart.RemoveAll(_isDead);
        }
    }

    void Call(Component c, Action<Component> step)
    {
        try { step(c); }
        catch (Exception e) when (Logs(e)) { Log.Exception(e); }
    }

    static readonly Dictionary<Type, ComponentHooks> HookCache = new();

    static ComponentHooks HooksOf(Type t)
    {
        lock (HookCache)
        {
            if (HookCache.TryGetValue(t, out var h)) return h;
            h = ComponentHooks.Known;
            if (Overrides(t, nameof(Component.Update))) h |= ComponentHooks.Update;
            if (Overrides(t, nameof(Component.FixedUpdate))) h |= ComponentHooks.FixedUpdate;
            if (Overrides(t, nameof(Component.LateUpdate))) h |= ComponentHooks.LateUpdate;
            HookCache[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
