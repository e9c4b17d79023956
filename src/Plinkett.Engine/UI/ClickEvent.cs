namespace Plinkett.Engine.UI;

/// <summary>
/// One handler bound in content: an operation named on a component, with an optional argument
/// (a button that passes 1, 2 or 3). Copies of a template call their own copy of the component.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public Component? target;
    public string method = "";
    public object? argument;

    public PersistentCall() { }

    public PersistentCall(Component target, string method, object? argument = null)
    {
        this.target = target;
        this.method = method;
        this.argument = argument;
    }

    internal void Invoke()
    {
        if (target == null || target.IsDestroyed)
        {
            Log.Warning($"click handler {method}: its component is gone");
            return;
        }
        var m = MessageCache.FindMessage(target.GetType(), method, argument);
        if (m == null)
        {
            Log.Warning($"click handler: {target.GetType().Name} on {target.name} has no operation {method}" + (argument == null ? "" : $"({argument.GetType().Name})"));
            return;
        }
        var result = m.Call(target, argument);
        if (result is System.Collections.IEnumerator routine) target.StartRoutine(routine);
    }
}

/// <summary>What a button does when clicked: handlers bound in content, then listeners added by code.</summary>
[Serializable]
public sealed class ClickEvent
{
    public List<PersistentCall> calls = new();
    List<Action> _listeners = new();

    /// <summary>Binds an operation of <paramref name="target"/> by name, as content does.</summary>
    public void AddPersistent(Component target, string method, object? argument = null) =>
        calls.Add(new PersistentCall(target, method, argument));

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes the listeners added by code; handlers bound in content stay.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    public int listenerCount => _listeners.Count;

    public void Invoke()
    {
        // Handlers may add or remove handlers; this click runs the ones present when it started
        // (a rented copy: the bot clicks twice a game second).
        Run(calls, static c => c.Invoke());
        Run(_listeners, static l => l());
    }

    static void Run<T>(List<T> list, Action<T> run)
    {
        var n = list.Count;
        if (n == 0) return;
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(n);
        list.CopyTo(copy);
        try
        {
            for (var i = 0; i < n; i++) run(copy[i]);
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<T>.Shared.Return(copy);
        }
    }

    /// <summary>Listeners added by code belong to the original; a copy of a template starts without them.</summary>
    internal void DropListenersOfCopy() => _listeners = new List<Action>();
}
