using System.Numerics;

namespace Ropefall.Engine.Input;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>Keys the game reads. Values are our own; backends map their key codes onto them.</summary>
public enum Key
{
    None = 0,
    Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl,
    Count,
}

/// <summary>
/// The raw state a backend reports for one frame: what is held now, not what changed.
/// Screen space is pixels from the bottom-left corner, y up.
/// </summary>
public sealed class RawInput
{
    public Vector2 PointerPosition;
    /// <summary>Mouse buttons held: bit 0 primary, 1 secondary, 2 middle.</summary>
    public int ButtonsHeld;
    public float ScrollDelta;
    /// <summary>Touch points down this frame, identified by finger id.</summary>
    public readonly List<(int FingerId, Vector2 Position)> Touches = [];
    public readonly bool[] KeysHeld = new bool[(int)Key.Count];
    public int ScreenWidth = 720;
    public int ScreenHeight = 1280;
    public float Dpi = 96f;
    /// <summary>Whether the pointer also acts as the first touch (a mouse standing in for a finger).</summary>
    public bool PointerIsTouch = true;

    public void Clear()
    {
        ButtonsHeld = 0;
        ScrollDelta = 0;
        Touches.Clear();
        Array.Clear(KeysHeld);
    }
}

/// <summary>Where input comes from: a window backend, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="raw"/> with the state for frame <paramref name="frame"/>.</summary>
    void Sample(long frame, RawInput raw);
}
