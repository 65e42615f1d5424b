namespace Duskvale.Engine;

/// <summary>
/// The components that receive one per-frame call. Removal leaves a hole that is compacted after
/// the pass, so components may enable, disable and destroy each other while it runs.
/// </summary>
internal sealed class ComponentList
{
    public delegate ref int SlotOf(Component c);

    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private readonly SlotOf _slot;

    public ComponentList(SlotOf slot) => _slot = slot;

    public int Count => _count;

    public Component? this[int index] => _items[index];

    public void Add(Component c)
    {
        ref int slot = ref _slot(c);
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        ref int slot = ref _slot(c);
        if (slot < 0) return;
        _items[slot] = null;
        slot = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            var c = _items[read];
            if (c is null) continue;
            _items[write] = c;
            _slot(c) = write;
            write++;
        }
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
