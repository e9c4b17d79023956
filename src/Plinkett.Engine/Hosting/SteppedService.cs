namespace Plinkett.Engine;

/// <summary>A component that a service moves once per frame, after the components' Update.</summary>
public abstract class SteppedComponent : Component
{
    internal bool registered;

    internal abstract void Step(float dt);
}

/// <summary>Keeps the enabled components of one kind and steps each of them once per frame.</summary>
public abstract class SteppedService<T> : HostService where T : SteppedComponent
{
    readonly List<T> _all = new();

    public int Count => _all.Count;

    /// <summary>The enabled component at <paramref name="index"/> (0 … Count - 1), for whoever draws them.</summary>
    public T this[int index] => _all[index];

    private protected List<T> All => _all;

    internal void Add(T item)
    {
        if (item.registered) return;
        item.registered = true;
        _all.Add(item);
        Added(item);
    }

    private protected virtual void Added(T item)
    {
    }

    private protected virtual void Removed(T item)
    {
    }

    internal void Remove(T item)
    {
        if (!item.registered) return;
        item.registered = false;
        _all.Remove(item);
        Removed(item);
    }

    protected internal override void Update()
    {
        var dt = Time.deltaTime;
        for (var i = 0; i < _all.Count; i++)
            if (_all[i].isActiveAndEnabled) _all[i].Step(dt);
    }
}
