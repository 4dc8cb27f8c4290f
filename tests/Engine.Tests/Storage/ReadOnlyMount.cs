using System.Diagnostics;

namespace Ropefall.Engine.Tests.Storage;

/// <summary>
/// A folder seen through a read-only bind mount: a read-only file system, which bites even for
/// root (file modes do not). Needs root and `mount`; see <see cref="ReadOnlyMountTheoryAttribute"/>.
/// </summary>
internal sealed class ReadOnlyMount : IDisposable
{
    private ReadOnlyMount(string path) => Path = path;

    /// <summary>Where the folder is seen read-only.</summary>
    public string Path { get; }

    public static ReadOnlyMount? TryOf(string folder)
    {
        string target = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ropefall-ro-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(target);
        if (Run("mount", "--bind", folder, target) && Run("mount", "-o", "remount,bind,ro", target)) return new ReadOnlyMount(target);
        Run("umount", target);
        Directory.Delete(target);
        return null;
    }

    public void Dispose()
    {
        Run("umount", Path);
        Directory.Delete(Path);
    }

    private static bool Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args) psi.ArgumentList.Add(a);
        try
        {
            using Process p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

/// <summary>A theory that needs a read-only bind mount: skipped where none can be made (not root, no `mount`).</summary>
public sealed class ReadOnlyMountTheoryAttribute : TheoryAttribute
{
    private static readonly Lazy<string?> SkipReason = new(Probe);

    public ReadOnlyMountTheoryAttribute()
    {
        if (SkipReason.Value is { } reason) Skip = reason;
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux bind mounts";
        using var folder = new TempFolder();
        using ReadOnlyMount? mount = ReadOnlyMount.TryOf(folder.Path);
        return mount is null ? "no read-only bind mount can be made here (needs root and mount)" : null;
    }
}
