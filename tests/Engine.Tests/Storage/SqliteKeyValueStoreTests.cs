/*
 * Covers what only the SQLite store promises: its journal settings, its file name, letting go of
 * the file when closed, and batches that commit whole. The tests look past the store's own answers
 * by reopening the file, listing the folder or altering the database through a separate
 * connection. Each test has its own temp folder, and a store is closed before its file is opened
 * again.
 */
using Ropefall.Engine.Storage;

namespace Ropefall.Engine.Tests.Storage;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Runs_with_write_ahead_log_and_full_sync()
    {
        using var store = new SqliteKeyValueStore(_folder.File("prefs.db"));
        Assert.Equal("wal", store.Pragma("journal_mode"));
        Assert.Equal("2", store.Pragma("synchronous")); // FULL
    }

    [Fact]
    public void Open_uses_prefs_db_in_the_data_folder()
    {
        using (IKeyValueStore store = KeyValueStores.Open(_folder.Path))
        {
            store.SetInt("level", 9);
        }
        using var direct = new SqliteKeyValueStore(Path.Combine(_folder.Path, "prefs.db"));
        Assert.Equal(9, direct.GetInt("level", 0));
    }

    [Fact]
    public void Closed_store_releases_the_file()
    {
        string path = _folder.File("prefs.db");
        var store = new SqliteKeyValueStore(path);
        store.SetInt("a", 1);
        store.Dispose();

        File.Move(path, path + ".moved");
        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 2));
        // The exact list also shows that no write-ahead log or shared-memory file stays behind,
        // and that the refused write did not create a new prefs.db.
        Assert.Equal(["prefs.db.moved"], _folder.FileNames());
    }
}

public sealed class KeyValueStoreBatchTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Several_integers_commit_together_or_not_at_all()
    {
        string path = _folder.File("prefs.db");
        using (var store = new SqliteKeyValueStore(path))
        {
            // Both rows must exist beforehand, as the trigger below fires on updates and not on
            // first inserts.
            store.SetInts([new("a", 1), new("b", 2)]);
        }
        // Without pooling, disposing the connection really closes the file before the store opens
        // it.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Fails the second write of the next batch, as a crash between the two would.
            command.CommandText = "CREATE TRIGGER refuse_b BEFORE UPDATE ON kv WHEN NEW.key = 'b' BEGIN SELECT RAISE(ABORT, 'refused'); END;";
            // A trigger is saved in the database, so it still acts on the store opened next.
            command.ExecuteNonQuery();
        }
        using (Ropefall.Engine.Logging.Log.Capture())
        using (var store = new SqliteKeyValueStore(path))
        {
            Assert.Equal((1, 2), (store.GetInt("a"), store.GetInt("b")));
            // The failed batch doesn't throw: the store keeps 10 and 20 in memory and reports
            // itself memory-only.
            store.SetInts([new("a", 10), new("b", 20)]);
            Assert.Equal((10, 20), (store.GetInt("a"), store.GetInt("b")));
            Assert.True(store.IsMemoryOnly);
        }
        using var reopened = new SqliteKeyValueStore(path);
        // The write of "a" was rolled back with that of "b"; a half-kept batch would read (10, 2).
        Assert.Equal((1, 2), (reopened.GetInt("a"), reopened.GetInt("b")));
    }
}
