// SlotList: the registry list that engine services keep of their live components (renderers, cameras, agents...).
// Each item remembers its own index, so adding and removing cost O(1) (or O(n) when the order must be kept)
// without searching, and without allocating once the list has grown.
namespace Mistblade.Engine.Core;

/// <summary>Returns the item's slot field (−1 while it is in no list).</summary>
public delegate ref int SlotOf<in T>(T item);

/// <summary>A list of registered items that store their own index.</summary>
public sealed class SlotList<T> where T : class
{
    private readonly List<T> _items;
    private readonly SlotOf<T> _slot;
    private readonly bool _keepOrder;

    /// <param name="slot">The item's slot field; it must start at −1.</param>
    /// <param name="keepOrder">Keep registration order on removal (shifts the tail); otherwise the last item fills the hole.</param>
    /// <param name="capacity">Initial capacity.</param>
    public SlotList(SlotOf<T> slot, bool keepOrder = false, int capacity = 16)
    {
        _slot = slot;
        _keepOrder = keepOrder;
        _items = new List<T>(capacity);
    }

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    /// <summary>The items, for reading (a foreach over this boxes its enumerator: enumerate the list itself in a frame).</summary>
    public IReadOnlyList<T> Items => _items;

    /// <summary>Enumerates without allocating (do not add or remove while enumerating).</summary>
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    /// <summary>Adds the item unless it is already in; returns whether it was added.</summary>
    public bool Add(T item)
    {
        ref int slot = ref _slot(item);
        if (slot >= 0) return false;
        slot = _items.Count;
        _items.Add(item);
        return true;
    }

    /// <summary>Removes the item if it is in; returns whether it was removed.</summary>
    public bool Remove(T item)
    {
        ref int slot = ref _slot(item);
        int i = slot;
        if (i < 0) return false;
        slot = -1;
        int last = _items.Count - 1;
        if (_keepOrder)
        {
            _items.RemoveAt(i);
            for (int k = i; k < _items.Count; k++) _slot(_items[k]) = k;
        }
        else
        {
            if (i != last)
            {
                var moved = _items[last];
                _items[i] = moved;
                _slot(moved) = i;
            }
            _items.RemoveAt(last);
        }
        return true;
    }
}
