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
        Assert.Equal(["prefs.db.moved"], _folder.FileNames());
    }
}
