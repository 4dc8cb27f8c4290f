using Raylib_cs;
using Ropefall.Engine.Input;

namespace Ropefall.Engine.Desktop;

/// <summary>
/// The window's mouse, wheel and keyboard as the engine's raw input. Pointer positions are in
/// logical window pixels from the bottom-left, y up (raylib's y is flipped). On the desktop
/// the mouse stands in for the first touch, so raylib's mouse-emulated touches are not read twice.
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    /// <summary>Reads the open window's input; mouse button edges are queued from here on where the platform allows.</summary>
    public RaylibInput() => MouseButtonEdges.Install();

    private static KeyboardKey[] BuildKeyMap()
    {
        var map = new KeyboardKey[(int)Key.Count];
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Alpha0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        return map;
    }

    /// <summary>raylib's code for an engine key (Null for none).</summary>
    public static KeyboardKey ToRaylib(Key key) => (uint)key < (uint)KeyMap.Length ? KeyMap[(int)key] : KeyboardKey.Null;

    public void Sample(long frame, RawInput raw)
    {
        int h = Raylib.GetScreenHeight();
        raw.ScreenWidth = Raylib.GetScreenWidth();
        raw.ScreenHeight = h;
        raw.Dpi = 96f * Raylib.GetWindowScaleDPI().X;
        raw.PointerPosition = DesktopSpace.FlipY(Raylib.GetMousePosition(), h);
        raw.ButtonsHeld = MouseButtonEdges.Installed ? MouseButtonEdges.Queue.NextFrame(HeldButtons()) : HeldButtons();
        raw.ScrollDelta = Raylib.GetMouseWheelMove();
        raw.PointerIsTouch = true;
        for (int k = 1; k < KeyMap.Length; k++)
            if (KeyMap[k] != KeyboardKey.Null && Raylib.IsKeyDown(KeyMap[k])) raw.KeysHeld[k] = true;
        _ = frame;
    }

    private static int HeldButtons()
    {
        int buttons = 0;
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) buttons |= 1;
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) buttons |= 2;
        if (Raylib.IsMouseButtonDown(MouseButton.Middle)) buttons |= 4;
        return buttons;
    }
}
