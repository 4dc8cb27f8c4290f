using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Desktop;

/// <summary>
/// Mouse button presses and releases as the window library reports them, in order, so a click
/// that goes down and up between two frames is not lost: raylib keeps only the state at the end
/// of its event poll, and a quick click leaves it exactly as it was. The window library's
/// mouse-button callback is wrapped (raylib's own still runs); its entry points are not exported
/// from raylib's shared library (see <see cref="WindowLibrarySymbols"/>). Where that is
/// not possible the queue stays off and input falls back to raylib's state.
/// </summary>
internal static unsafe class MouseButtonEdges
{
    public static readonly ButtonEdgeQueue Queue = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> _previous;

    public static bool Installed { get; private set; }

    /// <summary>Wraps the window's callback; call once after the window is open.</summary>
    public static void Install()
    {
        if (Installed) return;
        try
        {
            nint[]? fn = WindowLibrarySymbols.Resolve("glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            if (fn is null) return;
            var getContext = (delegate* unmanaged[Cdecl]<IntPtr>)fn[0];
            var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)fn[1];
            IntPtr window = getContext();
            if (window == IntPtr.Zero) return;
            delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnMouseButton;
            _previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setCallback(window, (IntPtr)ours);
            Installed = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("Quick clicks may be missed: the window's mouse events could not be queued (" + e.Message + ").");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW: action 1 is a press, 0 a release (2, repeat, never comes for buttons).
        if (button is >= 0 and < 3 && action is 0 or 1) Queue.Add(button, action == 1);
        if (_previous != null) _previous(window, button, action, mods);
    }
}
