namespace Folio.Engine.Components;

/// <summary>
/// The components that receive one kind of per-frame call, in the order they joined. Removal leaves a
/// hole that is compacted after the pass, so components may join or leave during a pass: those that
/// joined during it are called from the next pass on.
/// </summary>
internal sealed class CallList(Func<Component, int> getSlot, Action<Component, int> setSlot)
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    public int Count => _count - _holes;

    public void Add(Component c)
    {
        if (getSlot(c) >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        setSlot(c, _count);
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        var slot = getSlot(c);
        if (slot < 0) return;
        _items[slot] = null;
        setSlot(c, -1);
        _holes++;
    }

    /// <summary>The entries of one pass: those present when it began. Holes read as null.</summary>
    public ReadOnlySpan<Component?> Snapshot => _items.AsSpan(0, _count);

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            setSlot(c, w);
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
