namespace Ropefall.Engine.Desktop;

/// <summary>
/// Mouse button edges in the order they happened, replayed one per button per frame: a press
/// and release that both came between two frames are held on one frame and released on the
/// next, instead of cancelling out. Fixed capacity, no allocation; a stalled game keeps the
/// newest edges.
/// </summary>
internal sealed class ButtonEdgeQueue
{
    private readonly (int Button, bool Down)[] _ring;
    private int _head, _count, _reported;

    public ButtonEdgeQueue(int capacity = 64) => _ring = new (int, bool)[capacity];

    public int Count => _count;

    public void Add(int button, bool down)
    {
        if (button is < 0 or > 30) return;
        if (_count == _ring.Length) Drop();
        _ring[(_head + _count) % _ring.Length] = (button, down);
        _count++;
    }

    /// <summary>
    /// The buttons held this frame (bit n = button n). With nothing queued the window's own
    /// state rules, which also heals any edge the queue had to drop.
    /// </summary>
    public int NextFrame(int windowHeld)
    {
        if (_count == 0) return _reported = windowHeld;
        int changed = 0;
        while (_count > 0)
        {
            (int button, bool down) = _ring[_head];
            int bit = 1 << button;
            bool held = (_reported & bit) != 0;
            if (held != down)
            {
                if ((changed & bit) != 0) break; // this button's next edge waits for the next frame
                _reported = down ? _reported | bit : _reported & ~bit;
                changed |= bit;
            }
            Drop();
        }
        return _reported;
    }

    private void Drop()
    {
        _head = (_head + 1) % _ring.Length;
        _count--;
    }
}
