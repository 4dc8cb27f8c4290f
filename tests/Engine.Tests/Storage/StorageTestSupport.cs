using Ropefall.Engine.Storage;

namespace Ropefall.Engine.Tests.Storage;

/// <summary>A private temp folder per test, removed afterwards even if a test left it read-only.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ropefall-kv-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] FileNames() =>
        [.. Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal)!];

    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                System.IO.File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                foreach (string f in Directory.GetFiles(Path))
                    System.IO.File.SetUnixFileMode(f, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is not worth failing a test over.
        }
    }
}

/// <summary>
/// A fact that needs file permissions to bite: skipped where chmod has no effect (running as
/// root, say) or does not exist.
/// </summary>
public sealed class PermissionsFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> SkipReason = new(Probe);

    public PermissionsFactAttribute()
    {
        if (SkipReason.Value is { } reason) Skip = reason;
    }

    private static string? Probe()
    {
        if (OperatingSystem.IsWindows()) return "needs Unix file permissions";
        using var folder = new TempFolder();
        File.SetUnixFileMode(folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            File.WriteAllText(folder.File("probe"), "x");
            return "read-only folders are writable here (running as root?)";
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}

public enum Kind
{
    Int,
    Float,
    String,
}

/// <summary>Drives a store by value kind, so one table of cases covers all three.</summary>
internal static class Kinds
{
    public static readonly Kind[] All = [Kind.Int, Kind.Float, Kind.String];

    public static void Set(IKeyValueStore store, Kind kind, string key, object value)
    {
        switch (kind)
        {
            case Kind.Int: store.SetInt(key, (int)value); break;
            case Kind.Float: store.SetFloat(key, (float)value); break;
            default: store.SetString(key, (string)value); break;
        }
    }

    /// <summary>Reads with a non-zero default, so "absent" cannot pass for a stored zero.</summary>
    public static object Get(IKeyValueStore store, Kind kind, string key) => kind switch
    {
        Kind.Int => store.GetInt(key, 5),
        Kind.Float => store.GetFloat(key, 2.5f),
        _ => store.GetString(key, "dflt"),
    };

    public static object DefaultOf(Kind kind) => kind switch
    {
        Kind.Int => 5,
        Kind.Float => 2.5f,
        _ => "dflt",
    };

    public static object SampleOf(Kind kind) => kind switch
    {
        Kind.Int => 42,
        Kind.Float => 0.75f,
        _ => "x",
    };

    /// <summary>Compares floats by bits, so NaN and -0 are checked exactly.</summary>
    public static void AssertSame(object expected, object actual)
    {
        if (expected is float e && actual is float a)
            Assert.Equal(BitConverter.SingleToInt32Bits(e), BitConverter.SingleToInt32Bits(a));
        else
            Assert.Equal(expected, actual);
    }
}
