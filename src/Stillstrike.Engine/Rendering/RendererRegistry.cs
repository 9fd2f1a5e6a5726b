namespace Stillstrike.Engine.Rendering;

/// <summary>An entry of a <see cref="RendererRegistry{T}"/>: where it sits in the list, -1 while out of it.</summary>
internal interface IRegistryEntry
{
    int RegistrySlot { get; set; }
}

/// <summary>
/// The live renderers of one kind in the order they were enabled, for the backend to draw. Disabling one is a
/// constant-time hole rather than a search of the list (a crowd holds tens of thousands of renderers and its shots
/// come and go every frame); the holes are closed, order kept, in one pass when the list is next read, or when
/// they outnumber the entries (headless, nothing reads it).
/// </summary>
internal sealed class RendererRegistry<T> where T : class, IRegistryEntry
{
    private readonly List<T> _items;
    private int _holes;

    /// <param name="capacity">Room reserved up front, for lists that must not grow in play.</param>
    public RendererRegistry(int capacity = 0) => _items = new(capacity);

    public int Capacity => _items.Capacity;

    public IReadOnlyList<T> Items
    {
        get
        {
            if (_holes > 0) Compact();
            return _items;
        }
    }

    public void Add(T item)
    {
        if (item.RegistrySlot >= 0) return;
        // A full list with holes is closed up rather than grown: renderers shown and hidden again and again in a
        // fight (attack areas, shots) would otherwise grow it now and then in play.
        if (_holes > 0 && (_items.Count == _items.Capacity || _holes > 32 && _holes * 2 > _items.Count)) Compact();
        item.RegistrySlot = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        var slot = item.RegistrySlot;
        if (slot < 0) return;
        item.RegistrySlot = -1;
        if (slot == _items.Count - 1)
        {
            _items.RemoveAt(slot);
            return;
        }
        _items[slot] = null!;
        _holes++;
    }

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item is null) continue;
            item.RegistrySlot = kept;
            _items[kept++] = item;
        }
        _items.RemoveRange(kept, _items.Count - kept);
        _holes = 0;
    }
}
