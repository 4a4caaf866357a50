namespace Tazzeri.Engine;

/// <summary>Something a <see cref="RenderList{T}"/> can hold: it remembers its slot for removal in constant time.</summary>
public interface IRenderListItem
{
    /// <summary>The slot in its list, or -1 when not listed. Set only by the list.</summary>
    int RenderListIndex { get; set; }
}

/// <summary>
/// The live items of one kind (cameras, mesh renderers, ...). Adding and removing are constant time; the order is
/// not meaningful (removal moves the last item into the gap), so a window sorts by depth or sorting order itself.
/// Index it with a plain for loop: no enumerator, no allocation. Read on the world's thread.
/// </summary>
public sealed class RenderList<T> where T : class, IRenderListItem
{
    private T[] _items;

    /// <summary>A list with room for <paramref name="capacity"/> items before it grows.</summary>
    public RenderList(int capacity = 16) => _items = new T[Math.Max(1, capacity)];

    /// <summary>Number of live items.</summary>
    public int Count { get; private set; }

    /// <summary>The item in a slot, 0 to <see cref="Count"/> - 1.</summary>
    public T this[int index] => (uint)index < (uint)Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The live items as a span (valid until the next change).</summary>
    public ReadOnlySpan<T> AsSpan() => _items.AsSpan(0, Count);

    internal void Add(T item)
    {
        if (item.RenderListIndex >= 0)
        {
            return;
        }

        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        item.RenderListIndex = Count;
        _items[Count++] = item;
    }

    internal void Remove(T item)
    {
        var index = item.RenderListIndex;
        if ((uint)index >= (uint)Count || !ReferenceEquals(_items[index], item))
        {
            item.RenderListIndex = -1;
            return;
        }

        var last = --Count;
        if (index != last)
        {
            _items[index] = _items[last];
            _items[index].RenderListIndex = index;
        }

        _items[last] = null!;
        item.RenderListIndex = -1;
    }
}
