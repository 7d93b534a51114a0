using System.Buffers;

namespace Pellamoor.Platform.UI;

/// <summary>
/// A copy of a list taken before a walk whose callbacks may add to it or remove from it (a component
/// that adds a child when it is shown), held in an array borrowed from the shared pool so a walk
/// allocates nothing. Dispose gives the array back, cleared so it keeps nothing alive.
/// </summary>
internal readonly ref struct Snapshot<T>
    where T : class
{
    private readonly T[] items;

    public Snapshot(List<T> list)
    {
        Count = list.Count;
        items = Count == 0 ? [] : ArrayPool<T>.Shared.Rent(Count);
        list.CopyTo(items);
    }

    public int Count { get; }

    public T this[int index] => items[index];

    public void Dispose()
    {
        if (Count > 0)
            ArrayPool<T>.Shared.Return(items, clearArray: true);
    }
}
