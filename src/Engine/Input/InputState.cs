/*
 * Holds this frame's input beside the last frame's, so that presses and releases can be told from
 * holding. BeginFrame shifts the current state into the previous slots, clears and refills _raw
 * from Source, then builds the touch list. Button and key edges are not stored but compared on
 * each read, while touch phases are fixed in BuildTouches. A second BeginFrame within one frame
 * would swallow that frame's edges.
 */
using System.Numerics;

namespace Ropefall.Engine.Input;

/// <summary>
/// Input as the game reads it during a frame: the pointer (primary button down / held / up this
/// frame), touches with phases, keys, the raw axes and the screen. Sampled once at frame start.
/// </summary>
public sealed class InputState
{
    private readonly RawInput _raw = new();
    private readonly bool[] _keysPrev = new bool[(int)Key.Count];
    private int _buttonsPrev;
    /// <summary>
    /// Swapped with _prevTouches each frame to avoid allocation; only the first _touchCount entries
    /// are valid, the rest are leftovers.
    /// </summary>
    private Touch[] _touches = new Touch[4];
    private int _touchCount;
    private Touch[] _prevTouches = new Touch[4];
    private int _prevTouchCount;

    public IInputSource? Source { get; set; }

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    public int ScreenWidth { get; private set; } = 720;
    public int ScreenHeight { get; private set; } = 1280;
    public float Dpi { get; private set; } = 96f;

    /// <summary>The primary button (or first touch) went down this frame.</summary>
    public bool PointerDown => GetMouseButtonDown(0);
    public bool PointerHeld => GetMouseButton(0);
    public bool PointerUp => GetMouseButtonUp(0);

    public bool GetMouseButtonDown(int button) => Bit(_raw.ButtonsHeld, button) && !Bit(_buttonsPrev, button);
    public bool GetMouseButton(int button) => Bit(_raw.ButtonsHeld, button);
    public bool GetMouseButtonUp(int button) => !Bit(_raw.ButtonsHeld, button) && Bit(_buttonsPrev, button);

    public bool GetKeyDown(Key key) => _raw.KeysHeld[(int)key] && !_keysPrev[(int)key];
    public bool GetKey(Key key) => _raw.KeysHeld[(int)key];
    public bool GetKeyUp(Key key) => !_raw.KeysHeld[(int)key] && _keysPrev[(int)key];

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < _raw.KeysHeld.Length; i++) if (_raw.KeysHeld[i] && !_keysPrev[i]) return true;
            return GetMouseButtonDown(0) || GetMouseButtonDown(1);
        }
    }

    public int TouchCount => _touchCount;

    public Touch GetTouch(int index)
    {
        // The cast turns a negative index into a huge one, so one comparison covers both ends.
        if ((uint)index >= (uint)_touchCount) throw new ArgumentOutOfRangeException(nameof(index), index, "No such touch this frame.");
        return _touches[index];
    }

    /// <summary>"Horizontal" (left/right, A/D) or "Vertical" (down/up, S/W): −1, 0 or 1.</summary>
    public float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => Axis(Key.Left, Key.A, Key.Right, Key.D),
        "Vertical" => Axis(Key.Down, Key.S, Key.Up, Key.W),
        _ => throw new ArgumentException($"Unknown input axis \"{axis}\".", nameof(axis)),
    };

    private float Axis(Key neg1, Key neg2, Key pos1, Key pos2)
    {
        // Opposite directions cancel to 0, while two keys for the same direction still count once.
        float v = 0;
        if (GetKey(neg1) || GetKey(neg2)) v -= 1;
        if (GetKey(pos1) || GetKey(pos2)) v += 1;
        return v;
    }

    /// <summary>Samples the source for this frame and derives the edges from the last frame.</summary>
    internal void BeginFrame(long frame)
    {
        // Has to come before _raw.Clear, since _raw still holds the last frame that edges are
        // measured against.
        Array.Copy(_raw.KeysHeld, _keysPrev, _keysPrev.Length);
        _buttonsPrev = _raw.ButtonsHeld;
        Vector2 prevPointer = PointerPosition;
        (_prevTouches, _touches) = (_touches, _prevTouches);
        _prevTouchCount = _touchCount;

        _raw.Clear();
        // Filled in beforehand so that a source that leaves the pointer alone, or no source at
        // all, keeps it in place with zero delta.
        _raw.PointerPosition = prevPointer;
        Source?.Sample(frame, _raw);

        PointerPosition = _raw.PointerPosition;
        // Frame 0 has no earlier sample, so a first position of (300, 400) does not count as a
        // jump from the origin.
        PointerDelta = frame == 0 ? Vector2.Zero : PointerPosition - prevPointer;
        ScrollDelta = _raw.ScrollDelta;
        ScreenWidth = Math.Max(1, _raw.ScreenWidth);
        ScreenHeight = Math.Max(1, _raw.ScreenHeight);
        Dpi = _raw.Dpi > 0 ? _raw.Dpi : 96f;
        BuildTouches();
    }

    /// <summary>
    /// With PointerIsTouch set and no real touches, a mouse press at (10, 10) gives Began, a move
    /// to (14, 10) gives Moved with delta (4, 0), and on release nothing is added, so the last loop
    /// reports Ended at (14, 10).
    /// </summary>
    private void BuildTouches()
    {
        _touchCount = 0;
        if (_raw.Touches.Count == 0 && _raw.PointerIsTouch && (Bit(_raw.ButtonsHeld, 0) || Bit(_buttonsPrev, 0)))
        {
            // The mouse stands in for finger 0, so touch-driven code works on the desktop.
            if (Bit(_raw.ButtonsHeld, 0)) _raw.Touches.Add((0, _raw.PointerPosition));
        }

        foreach ((int id, Vector2 pos) in _raw.Touches)
        {
            int prev = FindPrev(id);
            var t = new Touch { FingerId = id, Position = pos };
            if (prev < 0) t.Phase = TouchPhase.Began;
            else
            {
                t.DeltaPosition = pos - _prevTouches[prev].Position;
                t.Phase = t.DeltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            AddTouch(t);
        }
        // Fingers that were down and are gone end this frame.
        for (int i = 0; i < _prevTouchCount; i++)
        {
            Touch p = _prevTouches[i];
            // An ended touch stays listed for one frame; without this test it would end again on
            // the next.
            if (p.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            if (FindCurrent(p.FingerId) >= 0) continue;
            AddTouch(new Touch { FingerId = p.FingerId, Position = p.Position, Phase = TouchPhase.Ended });
        }
    }

    /// <summary>
    /// Ended touches do not match, so a finger id reused in the very next frame starts as Began.
    /// </summary>
    private int FindPrev(int id)
    {
        for (int i = 0; i < _prevTouchCount; i++)
            if (_prevTouches[i].FingerId == id && _prevTouches[i].Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return i;
        return -1;
    }

    private int FindCurrent(int id)
    {
        for (int i = 0; i < _touchCount; i++) if (_touches[i].FingerId == id) return i;
        return -1;
    }

    private void AddTouch(Touch t)
    {
        if (_touchCount == _touches.Length) Array.Resize(ref _touches, _touches.Length * 2);
        _touches[_touchCount++] = t;
    }

    /// <summary>
    /// C# uses only the low five bits of an int shift count, so without the range test button 32
    /// would read as button 0. Buttons out of range count as not held.
    /// </summary>
    private static bool Bit(int mask, int button) => button is >= 0 and < 31 && (mask & (1 << button)) != 0;
}
