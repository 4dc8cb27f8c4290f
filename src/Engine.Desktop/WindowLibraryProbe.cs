namespace Ropefall.Engine.Desktop;

/// <summary>
/// Starts and stops the window library once before the window opens. raylib carries on after the
/// window library fails to start (a display that is named but cannot be reached, for one) and
/// crashes in its first OpenGL call; asking first turns that into an error the player can read.
/// </summary>
internal static unsafe class WindowLibraryProbe
{
    /// <summary>False only when the window library was asked and could not start; true when it started or could not be asked.</summary>
    public static bool CanStart()
    {
        nint[]? fn;
        try
        {
            fn = WindowLibrarySymbols.Resolve("glfwInit", "glfwTerminate");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EntryPointNotFoundException or BadImageFormatException)
        {
            return true;
        }
        if (fn is null) return true;
        var init = (delegate* unmanaged[Cdecl]<int>)fn[0];
        var terminate = (delegate* unmanaged[Cdecl]<void>)fn[1];
        if (init() == 0) return false;
        // Stopped again so raylib starts it with its own settings.
        terminate();
        return true;
    }
}
