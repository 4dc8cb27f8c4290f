namespace Ropefall.Engine.Storage;

/// <summary>The preferences file exists but is not a usable store (not SQLite, foreign schema, damaged).</summary>
public sealed class KeyValueStoreCorruptException : Exception
{
    public KeyValueStoreCorruptException(string path, string reason, Exception? inner = null)
        : base($"{path}: {reason}", inner)
    {
        FilePath = path;
        Reason = reason;
    }

    public string FilePath { get; }
    public string Reason { get; }
}
