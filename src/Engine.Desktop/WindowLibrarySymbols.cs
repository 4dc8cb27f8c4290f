using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ropefall.Engine.Desktop;

/// <summary>
/// Addresses of window-library functions linked into raylib's shared library. They are not
/// exported, so they are found in the library's ELF symbol table and placed relative to an
/// exported anchor. Linux x64 only; null wherever that does not work.
/// </summary>
internal static class WindowLibrarySymbols
{
    /// <summary>The addresses of <paramref name="names"/> in the loaded library, in order; null when any is missing.</summary>
    public static nint[]? Resolve(params string[] names)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return null;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out IntPtr lib)) return null;
        string? path = LoadedPath("libraylib");
        if (path is null) return null;
        var symbols = ElfSymbols.Read(path, ["InitWindow", .. names]);
        if (symbols is null) return null;
        nint loadBase = NativeLibrary.GetExport(lib, "InitWindow") - (nint)symbols[0];
        var result = new nint[names.Length];
        for (int i = 0; i < names.Length; i++) result[i] = loadBase + (nint)symbols[i + 1];
        return result;
    }

    private static string? LoadedPath(string name)
    {
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash >= 0 && line.Contains(name, StringComparison.Ordinal)) return line[slash..].Trim();
        }
        return null;
    }
}
