using System.Globalization;
using Microsoft.Data.Sqlite;
using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Storage;

/// <summary>
/// The one recovery routine for every SQLite file the game owns (preferences, event outbox):
/// a file is judged before it is used (header, <c>quick_check</c>, the owner's schema check);
/// a damaged one is moved aside under a UTC timestamp, never deleted, and a fresh one started;
/// a file that cannot be written gets the owner's read-only fallback. Each event is logged once.
/// </summary>
public static class SqliteFileRecovery
{
    public const int SqliteCorrupt = 11;
    public const int SqliteNotADatabase = 26;

    private static readonly byte[] SqliteMagic = "SQLite format 3\0"u8.ToArray();

    /// <summary>True when SQLite says the file itself is damaged (as opposed to full, locked or unwritable).</summary>
    public static bool IsCorruption(SqliteException ex) => ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    /// <summary>True for the errors that mean "this file is not usable as it is" and call for moving it aside.</summary>
    public static bool IsCorruption(Exception ex) =>
        ex is KeyValueStoreCorruptException || (ex is SqliteException s && IsCorruption(s));

    /// <summary>
    /// Throws <see cref="KeyValueStoreCorruptException"/> unless the file is absent or a sound
    /// SQLite database that <paramref name="checkSchema"/> accepts. An existing empty file is
    /// damaged too: a store we created always has a header, so treating it as new would lose
    /// the progress it was meant to hold without a word. The check runs on a read-only
    /// connection, so a foreign file is never switched to WAL mode or checkpointed.
    /// </summary>
    public static void Inspect(string path, Action<SqliteConnection>? checkSchema)
    {
        var info = new FileInfo(path);
        // Through a link, writes would land outside the data folder: set the link aside instead.
        if (info.LinkTarget is not null) throw new KeyValueStoreCorruptException(path, "is a symbolic link, not a plain file");
        if (!info.Exists) return;
        if (info.Length == 0) throw new KeyValueStoreCorruptException(path, "empty file");

        // Garbage never reaches SQLite, so not even the companion index is rewritten.
        Span<byte> header = stackalloc byte[16];
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length || !header.SequenceEqual(SqliteMagic))
                throw new KeyValueStoreCorruptException(path, "not an SQLite database");
        }

        using SqliteConnection connection = OpenReadOnly(path, immutable: false);
        try
        {
            QuickCheck(connection, path);
            checkSchema?.Invoke(connection);
        }
        catch (SqliteException ex) when (IsCorruption(ex))
        {
            throw new KeyValueStoreCorruptException(path, ex.Message, ex);
        }
    }

    /// <summary>Throws <see cref="KeyValueStoreCorruptException"/> unless <c>PRAGMA quick_check</c> answers "ok".</summary>
    public static void QuickCheck(SqliteConnection connection, string path)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check";
        using SqliteDataReader reader = command.ExecuteReader();
        string first = reader.Read() ? reader.GetString(0) : "no result";
        if (first != "ok" || reader.Read())
            throw new KeyValueStoreCorruptException(path, "integrity check failed: " + first);
    }

    /// <summary>
    /// A read-only connection. <paramref name="immutable"/> tells SQLite no writer can exist, so it
    /// needs neither locks nor the shared-memory index: the only way to read a WAL database in a
    /// folder where that index cannot be created (read-only folder, full disk).
    /// </summary>
    public static SqliteConnection OpenReadOnly(string path, bool immutable)
    {
        string source = immutable ? new Uri(Path.GetFullPath(path)).AbsoluteUri + "?immutable=1" : path;
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = source,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens a file through <paramref name="open"/>; a damaged file is moved aside and a fresh one
    /// opened; a file that cannot be opened for writing goes to <paramref name="cannotWrite"/>
    /// (which logs its own message), and when even that gives nothing, to <paramref name="inMemory"/>.
    /// </summary>
    /// <param name="what">How the log names the file, e.g. "prefs store".</param>
    /// <param name="fallbackNote">What the log says happens instead, e.g. "preferences are kept in memory only this run".</param>
    public static T Open<T>(string path, string what, string fallbackNote, Func<string, T> open,
        Func<string, Exception, T?> cannotWrite, Func<T> inMemory, DateTime nowUtc) where T : class
    {
        try
        {
            return open(path);
        }
        catch (Exception ex) when (IsCorruption(ex))
        {
            return MoveAsideAndStartFresh(path, what, fallbackNote, Reason(ex), open, inMemory, nowUtc);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            if (cannotWrite(path, ex) is { } readOnly) return readOnly;
            Log.Error($"{what} {path} could not be opened ({ex.Message}); {fallbackNote}");
            return inMemory();
        }
    }

    /// <summary>The recovery itself, also for a write that reports the file damaged mid-run.</summary>
    public static T MoveAsideAndStartFresh<T>(string path, string what, string fallbackNote, string reason,
        Func<string, T> open, Func<T> inMemory, DateTime nowUtc) where T : class
    {
        string movedTo;
        try
        {
            movedTo = MoveAside(path, nowUtc);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} {path} is unreadable ({reason}) and could not be moved aside ({ex.Message}); {fallbackNote}");
            return inMemory();
        }
        Log.Error($"{what} {path} is unreadable ({reason}); moved it to {movedTo} and started a fresh one");
        try
        {
            return open(path);
        }
        catch (Exception ex) when (ex is SqliteException or KeyValueStoreCorruptException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"{what} {path}: a fresh one could not be started ({ex.Message}); {fallbackNote}");
            return inMemory();
        }
    }

    private static string Reason(Exception ex) => ex is KeyValueStoreCorruptException k ? k.Reason : ex.Message;

    /// <summary>
    /// Renames the file and its -wal/-shm companions to "name.corrupt-yyyyMMdd-HHmmss" (UTC),
    /// adding "-2", "-3" ... if that name is taken. The companions keep their suffixes so the
    /// moved set still opens as one database. Returns the new main file path.
    /// </summary>
    public static string MoveAside(string path, DateTime nowUtc)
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
