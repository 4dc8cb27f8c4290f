namespace Ropefall.Engine.Desktop;

/// <summary>
/// Starts the window library before the window opens. raylib carries on after the window library
/// fails to start (a display that is named but cannot be reached, for one) and crashes in its first
/// OpenGL call; asking first turns that into an error the player can read. A started library is
/// left running for raylib: stopping it would close the display connection, and an X server that
/// resets after its last client leaves refuses the next one for a moment.
/// </summary>
internal static unsafe class WindowLibraryProbe
{
    /// <summary>False only when the window library was asked and could not start; true when it started or could not be asked.</summary>
    public static bool CanStart()
    {
        nint[]? fn;
        try
        {
            fn = WindowLibrarySymbols.Resolve("glfwInit");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or BadImageFormatException)
        {
            return true;
        }
        if (fn is null) return true;
        var init = (delegate* unmanaged[Cdecl]<int>)fn[0];
        return init() != 0;
    }
}
