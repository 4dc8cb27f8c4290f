using Microsoft.Data.Sqlite;
using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Storage;

/// <summary>
/// Opens the game's preferences store and never lets a bad file stop the game: a damaged file
/// is moved aside (never deleted) and a fresh one started; a location that cannot be written
/// gives an in-memory store for the run. Each such event is logged once.
/// </summary>
public static class KeyValueStores
{
    /// <summary>Opens <c>prefs.db</c> in the data folder (see <see cref="DataPaths.Resolve"/>).</summary>
    public static IKeyValueStore Open(string? dataDirOverride = null)
    {
        string dir = dataDirOverride ?? DataPaths.EnvironmentVariable;
        try
        {
            dir = DataPaths.Resolve(dataDirOverride);
            Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"prefs store: data folder {dir} is unusable ({ex.Message}); " +
                "preferences are kept in memory only this run");
            return new InMemoryKeyValueStore();
        }
        return OpenFile(Path.Combine(dir, SqliteKeyValueStore.DefaultFileName));
    }

    /// <summary>Opens the store at a given file path, with the same recovery as <see cref="Open"/>.</summary>
    public static IKeyValueStore OpenFile(string path) => OpenFile(path, DateTime.UtcNow);

    internal static IKeyValueStore OpenFile(string path, DateTime nowUtc) =>
        SqliteFileRecovery.Open<IKeyValueStore>(Path.GetFullPath(path), "prefs store", MemoryOnlyNote,
            p => new SqliteKeyValueStore(p), ReadOnlyFallback, () => new InMemoryKeyValueStore(), nowUtc);

    private const string MemoryOnlyNote = "preferences are kept in memory only this run";

    /// <summary>
    /// A file that cannot be opened for writing (read-only folder, full disk) still holds the
    /// player's progress and consent: read it, and keep this run's changes in memory.
    /// </summary>
    private static IKeyValueStore? ReadOnlyFallback(string path, Exception cause)
    {
        if (!File.Exists(path)) return null;
        try
        {
            InMemoryKeyValueStore snapshot = SqliteKeyValueStore.ReadSnapshot(path);
            Log.Error($"prefs store {path} cannot be written ({cause.Message}): its saved values are loaded, " +
                "but changes this run are kept in memory only");
            return snapshot;
        }
        catch (Exception ex) when (ex is SqliteException or KeyValueStoreCorruptException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Moves a damaged file and its companions aside; see <see cref="SqliteFileRecovery.MoveAside"/>.</summary>
    internal static string MoveAside(string path, DateTime nowUtc) => SqliteFileRecovery.MoveAside(path, nowUtc);
}
