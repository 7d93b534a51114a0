using System.Collections;

namespace Pellamoor.Platform.UI;

/// <summary>
/// A read-only view of a node's children or components. A loop over it uses the list's own struct
/// enumerator, so walking the tree each frame allocates nothing (an <see cref="IReadOnlyList{T}"/>
/// would box one per loop).
/// </summary>
public readonly struct ReadOnlyItems<T> : IReadOnlyList<T>
{
    private readonly List<T> items;

    internal ReadOnlyItems(List<T> items) => this.items = items;

    public int Count => items.Count;

    public T this[int index] => items[index];

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
