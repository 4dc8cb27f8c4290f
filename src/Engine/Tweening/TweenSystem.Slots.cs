namespace Ropefall.Engine.Tweening;

// The update list: every rented node, top-level or nested, in the order it was built, with its
// hot state (TweenSlot) in a parallel array so a frame walks memory in order. Nodes only join
// at the end, so a pass can run while callbacks build tweens; the dead leave at compaction,
// between passes, which moves the survivors down and tells each node its new slot.
public sealed partial class TweenSystem
{
    private TweenNode[] _nodes = [];
    private TweenSlot[] _slots = [];
    private int _count;
    private readonly List<TweenNode> _dead = [];
    private bool _needsCompact;

    internal ref TweenSlot SlotAt(int slot) => ref _slots[slot];

    private int AddSlot(TweenNode n)
    {
        if (_count == _slots.Length) EnsureSlots(Math.Max(16, _count * 2));
        int i = _count++;
        _nodes[i] = n;
        _slots[i] = new TweenSlot { Loops = 1 };
        return i;
    }

    private void EnsureSlots(int capacity)
    {
        if (_slots.Length >= capacity) return;
        Array.Resize(ref _nodes, capacity);
        Array.Resize(ref _slots, capacity);
    }

    private void TrimSlots()
    {
        Array.Resize(ref _nodes, _count);
        Array.Resize(ref _slots, _count);
    }

    /// <summary>Forgets every node (each loses its slot); their pooling is the caller's business.</summary>
    private void ReleaseSlots()
    {
        for (int i = 0; i < _count; i++) _nodes[i].Slot = -1;
        Array.Clear(_nodes, 0, _count);
        Array.Clear(_slots, 0, _count);
        _count = 0;
    }

    private void Compact()
    {
        _needsCompact = false;
        int w = 0;
        // A nested node stays while its outermost sequence lives (that sequence moves it, dead or
        // not) and goes with it. Dead roots are buried after the sweep: burying resets their
        // children, and every keep-or-drop decision must see the nodes as they were.
        for (int r = 0; r < _count; r++)
        {
            TweenNode n = _nodes[r];
            bool keep = n.Parent is null ? n.Alive : RootOf(n).Alive;
            if (!keep)
            {
                if (n.Parent is null) _dead.Add(n);
                n.Slot = -1;
                continue;
            }
            if (w != r)
            {
                _nodes[w] = n;
                _slots[w] = _slots[r];
                n.Slot = w;
            }
            w++;
        }
        Array.Clear(_nodes, w, _count - w);
        Array.Clear(_slots, w, _count - w);
        _count = w;
        for (int i = 0; i < _dead.Count; i++) Bury(_dead[i]);
        _dead.Clear();
    }

    private static TweenNode RootOf(TweenNode n)
    {
        while (n.Parent is not null) n = n.Parent;
        return n;
    }
}
