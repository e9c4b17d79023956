namespace Plinkett.Engine;

/// <summary>
/// A snapshot that is used again: when the writer is done with it, it lets go of what it copied and goes
/// back to its pool, once however often it is released (twice in the pool would hand one copy to two saves).
/// </summary>
public abstract class PooledSnapshot : SaveSnapshot
{
    internal ISnapshotPool? Pool;
    bool _free;

    /// <summary>Lets go of what the copy holds, so a pooled copy keeps no old content alive.</summary>
    protected abstract void Clear();

    public sealed override void Release()
    {
        if (_free) return;
        _free = true;
        Clear();
        Pool?.Return(this);
    }

    internal void Rented() => _free = false;
}

internal interface ISnapshotPool
{
    void Return(PooledSnapshot snapshot);
}

/// <summary>Copies of one kind kept for the next save, up to <paramref name="capacity"/>: a save makes no garbage.</summary>
public sealed class SnapshotPool<T>(int capacity, Func<T> make) : ISnapshotPool where T : PooledSnapshot
{
    readonly Stack<T> _free = new();

    /// <summary>A copy from the pool, or a new one; empty either way.</summary>
    public T Take()
    {
        T? snapshot;
        // The writer's thread gives copies back while a frame takes them.
        lock (_free) _free.TryPop(out snapshot);
        snapshot ??= make();
        snapshot.Pool = this;
        snapshot.Rented();
        return snapshot;
    }

    void ISnapshotPool.Return(PooledSnapshot snapshot)
    {
        lock (_free)
            if (_free.Count < capacity) _free.Push((T)snapshot);
    }
}
