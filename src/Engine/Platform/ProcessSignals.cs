using System.Runtime.InteropServices;

namespace Ropefall.Engine.Platform;

/// <summary>Process-wide signal dispositions the game needs before it touches a file.</summary>
public static partial class ProcessSignals
{
    private const int SigXfsz = 25; // the same number on Linux and the BSDs
    private static readonly IntPtr SigIgn = 1;

    /// <summary>
    /// Ignores SIGXFSZ, so a write past the file-size limit (<c>ulimit -f</c>) fails with an
    /// error the stores report and survive, instead of killing the process without a word.
    /// </summary>
    public static void IgnoreFileSizeLimitSignal()
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            _ = Signal(SigXfsz, SigIgn);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library to ask: the default disposition stays.
        }
    }

    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial IntPtr Signal(int signal, IntPtr handler);
}
