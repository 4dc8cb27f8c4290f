using System.Globalization;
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

    internal static IKeyValueStore OpenFile(string path, DateTime nowUtc)
    {
        path = Path.GetFullPath(path);
        try
        {
            return new SqliteKeyValueStore(path);
        }
        catch (KeyValueStoreCorruptException corrupt)
        {
            string movedTo;
            try
            {
                movedTo = MoveAside(path, nowUtc);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"prefs store {path} is unreadable ({corrupt.Reason}) and could not be moved aside ({ex.Message}); " +
                    "preferences are kept in memory only this run");
                return new InMemoryKeyValueStore();
            }
            Log.Error($"prefs store {path} is unreadable ({corrupt.Reason}); moved it to {movedTo} and started a fresh store");
            return OpenFresh(path);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"prefs store {path} could not be opened ({ex.Message}); preferences are kept in memory only this run");
            return new InMemoryKeyValueStore();
        }
    }

    private static IKeyValueStore OpenFresh(string path)
    {
        try
        {
            return new SqliteKeyValueStore(path);
        }
        catch (Exception ex) when (ex is SqliteException or KeyValueStoreCorruptException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"prefs store {path}: a fresh store could not be started ({ex.Message}); " +
                "preferences are kept in memory only this run");
            return new InMemoryKeyValueStore();
        }
    }

    /// <summary>
    /// Renames the file and its -wal/-shm companions to "name.corrupt-yyyyMMdd-HHmmss" (UTC),
    /// adding "-2", "-3" ... if that name is taken. The companions keep their suffixes so the
    /// moved set still opens as one database. Returns the new main file path.
    /// </summary>
    internal static string MoveAside(string path, DateTime nowUtc)
    {
        string stamp = nowUtc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 2; AnyExists(target); n++) target = $"{path}.corrupt-{stamp}-{n}";

        File.Move(path, target);
        // A leftover log from the old file must not be replayed into the fresh one, so a
        // companion that cannot be moved fails the whole recovery.
        foreach (string suffix in (ReadOnlySpan<string>)["-wal", "-shm"])
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        return target;
    }

    private static bool AnyExists(string target) =>
        File.Exists(target) || File.Exists(target + "-wal") || File.Exists(target + "-shm");
}
