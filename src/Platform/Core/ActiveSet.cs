using System.Collections;

namespace Tarvok.Platform.Core;

/// <summary>
/// The components of one kind whose entities are active in the hierarchy, in the order they became
/// active unless their system sorts them. A component is in the set exactly while it is attached and active, so whoever walks it
/// needs no check of its own. Walking it (by index or foreach) allocates nothing.
/// </summary>
public sealed class ActiveSet<T> : IReadOnlyList<T> where T : Component
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public bool Contains(T item) => _items.Contains(item);

    /// <summary>Called from the component's active-changed hook.</summary>
    internal void Set(T item, bool active)
    {
        if (active) { if (!_items.Contains(item)) _items.Add(item); }
        else _items.Remove(item);
    }

    internal void Sort(Comparison<T> comparison) => _items.Sort(comparison);

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
