namespace Ropefall.Engine;

/// <summary>
/// Components kept sorted by (execution order, creation order). A destroyed member stays in place so a
/// loop over the list can go on; it is squeezed out at a frame boundary.
/// </summary>
internal sealed class ComponentList
{
    private Component?[] _items = new Component?[16];
    private int _count;
    private bool _hasHoles;

    public int Count => _count;

    public Component? this[int index] => _items[index];

    public void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        int i = _count;
        // Usually appended: new components have the highest sequence.
        while (i > 0 && (_items[i - 1] is not { } prev || Compare(prev, c) > 0)) i--;
        if (i < _count) Array.Copy(_items, i, _items, i + 1, _count - i);
        _items[i] = c;
        _count++;
    }

    /// <summary>Called when a member was destroyed: loops skip it, the next compaction drops it.</summary>
    public void MarkRemoved() => _hasHoles = true;

    public void Compact()
    {
        if (!_hasHoles) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            Component? c = _items[r];
            if (c is not null && !c.IsDestroyed) _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _hasHoles = false;
    }

    private static int Compare(Component a, Component b)
    {
        int byOrder = a.TypeInfo.ExecutionOrder.CompareTo(b.TypeInfo.ExecutionOrder);
        return byOrder != 0 ? byOrder : a.Sequence.CompareTo(b.Sequence);
    }
}
