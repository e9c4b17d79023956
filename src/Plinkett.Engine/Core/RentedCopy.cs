using System.Buffers;

namespace Plinkett.Engine;

/// <summary>
/// A list copied into a rented array, for walks whose callbacks may change the list. Rented, as a
/// deposit copy or destroy walks hundreds of objects at once; cleared on return, so the pool keeps
/// no object alive.
/// </summary>
internal readonly struct RentedCopy<T> : IDisposable where T : class
{
    readonly T[] _items;

    public RentedCopy(List<T> list)
    {
        Count = list.Count;
        _items = Count == 0 ? [] : ArrayPool<T>.Shared.Rent(Count);
        list.CopyTo(_items);
    }

    public int Count { get; }

    public T this[int i] => _items[i];

    public void Dispose()
    {
        if (Count == 0) return;
        Array.Clear(_items, 0, Count);
        ArrayPool<T>.Shared.Return(_items);
    }
}
