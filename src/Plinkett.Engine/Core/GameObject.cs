using System.Reflection;

namespace Plinkett.Engine;

/// <summary>A named object of a scene: a transform, a list of components, a layer and an active flag.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);

    /// <summary>Moves on whenever a component is added or removed, so lookups over them can be kept.</summary>
    internal int componentsVersion;
    bool _activeSelf = true;
    internal bool activeInHierarchyCache = true;

    public Transform transform { get; }
    public int layer;
    public string tag = "Untagged";

    /// <summary>The scene this object belongs to (the scene of its root).</summary>
    public Scene scene { get; internal set; }

    public GameObject() : this("GameObject") { }

    public GameObject(string name, Transform? parent = null)
    {
        this.name = name;
        var host = GameHost.Require();
        scene = host.Scenes.SceneForNewObjects;
        transform = new Transform();
        transform.gameObject = this;
        components.Add(transform);
        if (parent != null)
        {
            transform.SetParentRaw(parent);
            scene = parent.gameObject.scene;
        }
        else
        {
            scene.AddRoot(this);
        }
        RefreshActiveCache();
    }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy => activeInHierarchyCache && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        GameHost.Require().Lifecycle.OnHierarchyActiveChanged(this);
    }

    /// <summary>Sets the flag without calling anyone (copies, before their components exist).</summary>
    internal void SetActiveQuiet(bool value)
    {
        _activeSelf = value;
        RefreshActiveCache();
    }

    internal bool ParentActive => transform.parent == null || transform.parent.gameObject.activeInHierarchyCache;

    internal void RefreshActiveCache() => activeInHierarchyCache = _activeSelf && ParentActive;

    public int ComponentCount => components.Count;

    public Component ComponentAt(int index) => components[index];

    internal int IndexOfComponent(Component c) => components.IndexOf(c);

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component; <paramref name="setup"/> runs before Awake, as scene settings would.</summary>
    public T AddComponent<T>(Action<T>? setup) where T : Component, new()
    {
        var c = new T();
        Attach(c);
        setup?.Invoke(c);
        GameHost.Require().Lifecycle.OnComponentAdded(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component that can be added", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        Attach(c);
        GameHost.Require().Lifecycle.OnComponentAdded(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c.gameObject = this;
        c.name = name;
        components.Add(c);
        componentsVersion++;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = components;
        if (Exact<T>.Sealed)
        {
            // A sealed type is matched by its exact type: a plain compare instead of a walk up each component's bases.
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.GetType() == typeof(T) && !c.IsDestroyed) return System.Runtime.CompilerServices.Unsafe.As<T>(c);
            }
            return null;
        }
        for (var i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    static class Exact<T>
    {
        public static readonly bool Sealed = typeof(T).IsSealed && !typeof(T).IsArray;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The same into a list the caller keeps (emptied first), so a lookup made often allocates nothing.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform.children) child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Calls the operation of that name (no arguments, or one argument matching <paramref name="argument"/>)
    /// on every component of this object; animation events and layout bindings use it.
    /// Returns whether any component had the operation.
    /// </summary>
    public bool SendMessage(string methodName, object? argument = null)
    {
        var any = false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var m = MessageCache.FindMessage(c.GetType(), methodName, argument);
            if (m == null) continue;
            any = true;
            if (m.Call(c, argument) is System.Collections.IEnumerator routine) c.StartRoutine(routine);
        }
        return any;
    }

    /// <summary>Finds an active object by name in the loaded scenes.</summary>
    public static GameObject? Find(string name) => GameHost.Require().Scenes.FindObject(name);
}

/// <summary>
/// Looks up operations by name once per type and keeps a direct call for each, so bound events
/// (animation events, messages) cost a dictionary read and a delegate call, not reflection.
/// </summary>
internal static class MessageCache
{
    /// <summary>An operation found by name, callable on any component of its type.</summary>
    internal sealed class Message(MethodInfo method, Func<Component, object?, object?> call)
    {
        public MethodInfo Method { get; } = method;

        /// <summary>Calls the operation; its exceptions come through as they are thrown. Returns a routine when it made one.</summary>
        public Func<Component, object?, object?> Call { get; } = call;
    }

    // Keyed by the argument's type too: the operation found for an int is not the one for a string.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string, Type?), Message?> Cache = new();

    public static MethodInfo? Find(Type type, string name, object? argument) => FindMessage(type, name, argument)?.Method;

    public static Message? FindMessage(Type type, string name, object? argument)
    {
        var key = (type, name, argument?.GetType());
        if (Cache.TryGetValue(key, out var m)) return m;
        var found = Lookup(type, name, argument);
        m = found == null ? null : new Message(found, MakeCall(found));
        return Cache.GetOrAdd(key, m);
    }

    static MethodInfo? Lookup(Type type, string name, object? argument)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.ReturnType != typeof(void) && m.ReturnType != typeof(System.Collections.IEnumerator)) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return m;
                if (ps.Length == 1 && argument != null && ps[0].ParameterType.IsInstanceOfType(argument)) return m;
            }
        }
        return null;
    }

    static readonly MethodInfo MakeVoid0 = typeof(MessageCache).GetMethod(nameof(Void0), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo MakeRoutine0 = typeof(MessageCache).GetMethod(nameof(Routine0), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo MakeVoid1 = typeof(MessageCache).GetMethod(nameof(Void1), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo MakeRoutine1 = typeof(MessageCache).GetMethod(nameof(Routine1), BindingFlags.NonPublic | BindingFlags.Static)!;

    // An open delegate over the declaring type, wrapped once so every call site has the same shape.
    static Func<Component, object?, object?> MakeCall(MethodInfo m)
    {
        var owner = m.DeclaringType!;
        var ps = m.GetParameters();
        var routine = m.ReturnType != typeof(void);
        if (!typeof(Component).IsAssignableFrom(owner) || owner.IsGenericTypeDefinition || m.ContainsGenericParameters)
            return (c, a) => Reflect(m, c, ps.Length == 0 ? null : new[] { a });
        var maker = ps.Length == 0 ? (routine ? MakeRoutine0 : MakeVoid0).MakeGenericMethod(owner)
            : (routine ? MakeRoutine1 : MakeVoid1).MakeGenericMethod(owner, ps[0].ParameterType);
        return (Func<Component, object?, object?>)maker.Invoke(null, new object[] { m })!;
    }

    static object? Reflect(MethodInfo m, Component c, object?[]? args)
    {
        try { return m.Invoke(c, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    static Func<Component, object?, object?> Void0<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T>>();
        return (c, _) => { d((T)c); return null; };
    }

    static Func<Component, object?, object?> Routine0<T>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Func<T, System.Collections.IEnumerator>>();
        return (c, _) => d((T)c);
    }

    static Func<Component, object?, object?> Void1<T, TArg>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Action<T, TArg>>();
        return (c, a) => { d((T)c, (TArg)a!); return null; };
    }

    static Func<Component, object?, object?> Routine1<T, TArg>(MethodInfo m) where T : Component
    {
        var d = m.CreateDelegate<Func<T, TArg, System.Collections.IEnumerator>>();
        return (c, a) => d((T)c, (TArg)a!);
    }
}
