using System.Collections;

namespace Plinkett.Engine;

/// <summary>
/// Behaviour attached to a game object. The host calls, in this order: Awake when the component is
/// added (after the scene's settings are applied), OnEnable, Start before its first Update (once),
/// then Update / FixedUpdate / LateUpdate each frame, OnDisable and OnDestroy at the end.
/// </summary>
public abstract class Component : EngineObject
{
    bool _enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool startQueued;
    internal bool enabledNotified;
    internal ComponentHooks hooks;

    public GameObject gameObject { get; internal set; } = null!;

    public Transform transform => gameObject.transform;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (gameObject != null) GameHost.Require().Lifecycle.OnEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && gameObject.activeInHierarchy && !IsDestroyed;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    /// <summary>
    /// Called on a fresh copy of a template after its public fields were copied and before Awake;
    /// a component with private settings copies them here, mapping references through <paramref name="map"/>.
    /// </summary>
    public virtual void CopyFrom(Component source, IReferenceMap map) { }

    internal void SetEnabledQuiet(bool value) => _enabled = value;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => gameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Starts an iterator routine; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator routine) => GameHost.Require().Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => GameHost.Require().Routines.StopAll(this);

    /// <summary>Calls the named operation of this component after <paramref name="seconds"/> of game time.</summary>
    public void Invoke(string methodName, float seconds) => GameHost.Require().Invokes.Schedule(this, methodName, seconds, -1f);

    public void InvokeRepeating(string methodName, float seconds, float repeatRate) =>
        GameHost.Require().Invokes.Schedule(this, methodName, seconds, repeatRate);

    public bool IsInvoking(string methodName) => GameHost.Require().Invokes.IsPending(this, methodName);

    public bool IsInvoking() => GameHost.Require().Invokes.IsPending(this, null);

    public void CancelInvoke(string methodName) => GameHost.Require().Invokes.Cancel(this, methodName);

    public void CancelInvoke() => GameHost.Require().Invokes.Cancel(this, null);
}

/// <summary>Which frame calls a component type overrides, found once per type.</summary>
[Flags]
internal enum ComponentHooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Known = 8,
}
