/*
 * Puts the preferences store in front of damaged files, bad rows, a full disk and places it cannot
 * write, then checks three things: the values callers see, the log and what is left on disk. Most
 * tests prepare PrefsPath, open it through KeyValueStores while Log.Capture records, and reopen it
 * or read the files afterwards. The store under test is closed before such a reopening, so the
 * final values come from disk and not from memory. Throughout, a failure may produce only one
 * entry at Warning or above.
 */
using System.Runtime.Versioning;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Storage;
using Ropefall.Engine.Tests.Storage;

namespace Ropefall.Engine.Tests.Robustness;

/// <summary>Bad files and unwritable places: nothing is lost, one clear error, the game goes on.</summary>
public sealed class KeyValueStoreRecoveryTests : IDisposable
{
    /// <summary>
    /// Stored as a value so that tests can assert it never shows up in an error message; messages
    /// may name the file and the key, but not the content.
    /// </summary>
    private const string Secret = "consent=granted;id=8f3a";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string PrefsPath => _folder.File("prefs.db");

    private static void WithConnection(string path, string sql)
    {
        // A pooled connection would keep the file open after Dispose, while the tests go on to
        // read, move or reopen it.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static void WithRows(string path, string rows)
    {
        // The store creates the kv table and one good row, and must be closed before the raw
        // connection adds the bad rows.
        using (var store = new SqliteKeyValueStore(path))
        {
            store.SetString("key1", Secret);
        }
        WithConnection(path, "PRAGMA ignore_check_constraints = ON; INSERT INTO kv VALUES " + rows);
    }

    /// <summary>
    /// Maps each case name to an action that writes a bad file at the given path. The test data
    /// carries only the names, and the test looks up the action by name.
    /// </summary>
    private static readonly Dictionary<string, Action<string>> DamagedFiles = new()
    {
        ["garbage bytes"] = path =>
        {
            var bytes = new byte[8192];
            // The fixed seed gives the same bytes on every run, so a failure can be repeated.
            new Random(7).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
        },
        ["text file"] = path => File.WriteAllText(path, "volume=0.5\nlevel=3\n"),
        ["another program's database"] = path =>
            WithConnection(path, "CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('a', 1);"),
        ["our header but no table"] = path =>
            WithConnection(path, $"PRAGMA application_id = {SqliteKeyValueStore.ApplicationId}; PRAGMA user_version = 1; CREATE TABLE other (x);"),
        ["newer schema version"] = path =>
            WithConnection(path, $"PRAGMA application_id = {SqliteKeyValueStore.ApplicationId}; PRAGMA user_version = 9; CREATE TABLE kv (key, kind, value);"),
        // A store we made always has a header; an empty file is one whose contents were lost.
        ["empty file"] = path => File.WriteAllBytes(path, []),
        ["damaged page"] = path =>
        {
            using (var store = new SqliteKeyValueStore(path))
            {
                // 400 values of 223 characters come to about 89,000 characters, so the table spans
                // many pages and the one overwritten below really exists.
                for (int i = 0; i < 400; i++) store.SetString("key" + i, Secret + new string('x', 200));
            }
            using FileStream file = File.Open(path, FileMode.Open);
            // The first page, with the file header, stays intact, so checking the header alone
            // would not reveal this damage.
            file.Position = 4096; // page 2, the table's root
            file.Write(new byte[4096].Select((_, i) => (byte)(i * 37 + 11)).ToArray());
        },
    };

    public static TheoryData<string> DamagedFileNames() => new(DamagedFiles.Keys);

    [Theory]
    [MemberData(nameof(DamagedFileNames))]
    public void Damaged_file_is_moved_aside_and_a_fresh_store_starts(string damage)
    {
        DamagedFiles[damage](PrefsPath);
        // Taken after the damage and before Open, which moves the file, so the moved copy can be
        // compared byte for byte.
        byte[] original = File.ReadAllBytes(PrefsPath);

        using (CaptureSink log = Log.Capture())
        using (IKeyValueStore store = KeyValueStores.Open(_folder.Path))
        {
            var fresh = Assert.IsType<SqliteKeyValueStore>(store);
            Assert.False(fresh.IsMemoryOnly);
            // The damaged-page case did store key1, so this shows that the new store starts empty
            // and not with salvaged rows.
            Assert.False(store.HasKey("key1"));
            store.SetInt("level", 3);

            // Anchored at both ends, so companions ending in -wal or -shm do not count as a second
            // moved file.
            var movedName = new Regex(@"^prefs\.db\.corrupt-\d{8}-\d{6}$");
            string moved = Assert.Single(_folder.FileNames(), movedName.IsMatch);
            Assert.Equal(original, File.ReadAllBytes(_folder.File(moved)));

            // The filter includes warnings so that an extra one fails the test; the single entry
            // must then be an Error.
            LogEntry error = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
            Assert.Equal(LogLevel.Error, error.Level);
            Assert.Contains(PrefsPath, error.Message);
            Assert.Contains(moved, error.Message);
            Assert.DoesNotContain(Secret, error.Message);
        }

        using IKeyValueStore reopened = KeyValueStores.Open(_folder.Path);
        // Proves that the replacement store was written to disk, and that a second Open accepts it
        // and does not set it aside again.
        Assert.Equal(3, reopened.GetInt("level", 0));
    }

    /// <summary>
    /// The rows hold an unknown kind 7, a number of 2 to the 40th, which does not fit an int, and
    /// text in place of a number.
    /// </summary>
    [Theory]
    [InlineData("('odd', 7, 'x')")]
    [InlineData("('huge', 1, 1099511627776)")]
    [InlineData("('text', 1, 'not a number')")]
    public void A_value_of_the_wrong_kind_is_skipped_and_logged_and_the_other_keys_stay(string row)
    {
        // Only a hand edit or bit rot can put these rows there; the table's check forbids them.
        WithRows(PrefsPath, row);
        using CaptureSink log = Log.Capture();
        using IKeyValueStore store = KeyValueStores.Open(_folder.Path);
        Assert.IsType<SqliteKeyValueStore>(store);
        Assert.Equal(Secret, store.GetString("key1", ""));
        // Splitting at the quotes puts the key second: ('odd', 7, 'x') gives "(", then "odd".
        string badKey = row.Split('\'')[1];
        Assert.False(store.HasKey(badKey));
        LogEntry error = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains($"\"{badKey}\"", error.Message);
        // One bad row must not condemn the file: it stays in place and key1 is still readable.
        Assert.DoesNotContain(_folder.FileNames(), n => n.Contains(".corrupt-"));
    }

    [Fact]
    public void Companion_files_move_too_and_an_earlier_moved_file_is_never_overwritten()
    {
        // A fixed time makes the suffix predictable as 20310405-060708, so the file created below
        // is certain to collide with it.
        var now = new DateTime(2031, 4, 5, 6, 7, 8, DateTimeKind.Utc);
        File.WriteAllText(PrefsPath, "not a database");
        File.WriteAllText(PrefsPath + "-wal", "old log");
        File.WriteAllText(PrefsPath + "-shm", "old index");
        File.WriteAllText(_folder.File("prefs.db.corrupt-20310405-060708"), "from an earlier run");

        using (Log.Capture())
        using (IKeyValueStore store = KeyValueStores.OpenFile(PrefsPath, now))
        {
            Assert.IsType<SqliteKeyValueStore>(store);
        }

        Assert.Equal("from an earlier run", File.ReadAllText(_folder.File("prefs.db.corrupt-20310405-060708")));
        // The counter goes right after the time stamp and before -wal or -shm, so the moved
        // database and its companions still share one base name.
        Assert.Equal("not a database", File.ReadAllText(_folder.File("prefs.db.corrupt-20310405-060708-2")));
        Assert.Equal("old log", File.ReadAllText(_folder.File("prefs.db.corrupt-20310405-060708-2-wal")));
        Assert.Equal("old index", File.ReadAllText(_folder.File("prefs.db.corrupt-20310405-060708-2-shm")));
    }

    [Fact]
    public void Data_folder_that_cannot_be_created_gives_a_memory_store()
    {
        // An ordinary file stands where a parent folder is needed, so creating the data folder
        // fails whatever the user's permissions.
        string blocker = _folder.File("not-a-folder");
        File.WriteAllText(blocker, "");

        using CaptureSink log = Log.Capture();
        using IKeyValueStore store = KeyValueStores.Open(Path.Combine(blocker, "data"));
        Assert.IsType<InMemoryKeyValueStore>(store);
        store.SetString("consent", Secret);
        Assert.Equal(Secret, store.GetString("consent", ""));
        LogEntry error = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Contains(blocker, error.Message);
    }

    [Fact]
    public void Full_disk_mid_run_is_logged_once_and_values_stay_in_memory()
    {
        using (var store = new SqliteKeyValueStore(PrefsPath))
        {
            store.SetInt("level", 1);
            // From here the database file cannot grow, which stands in for a full disk; the
            // 50,000-character value below cannot fit.
            store.LimitToCurrentSize();

            using CaptureSink log = Log.Capture();
            string big = Secret + new string('z', 50_000);
            store.SetString("consent", big);
            // These small changes might fit in the existing pages. They come after the failed
            // write to show that the store then works from memory and logs no further errors.
            store.SetInt("level", 2);
            store.DeleteKey("level");
            store.SetInt("level", 3);

            Assert.True(store.IsMemoryOnly);
            Assert.Equal(big, store.GetString("consent", ""));
            Assert.Equal(3, store.GetInt("level", 0));
            LogEntry error = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
            Assert.Equal(LogLevel.Error, error.Level);
            Assert.Contains(PrefsPath, error.Message);
            // The error names the key whose write failed first, though not its value.
            Assert.Contains("\"consent\"", error.Message);
            Assert.DoesNotContain(Secret, error.Message);
        }

        using var reopened = new SqliteKeyValueStore(PrefsPath);
        // The file keeps the last value written before the failure; the later 2, the deletion and
        // the 3 existed only in memory.
        Assert.Equal(1, reopened.GetInt("level", 0));
        Assert.False(reopened.HasKey("consent"));
    }

    [PermissionsFact]
    [UnsupportedOSPlatform("windows")]
    public void Read_only_folder_gives_a_working_store_one_error_and_leaves_the_file_alone()
    {
        // The order matters: the first pass must leave no file behind, and the second creates one.
        foreach (bool existing in (bool[])[false, true])
        {
            File.SetUnixFileMode(_folder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            if (existing)
            {
                using var before = new SqliteKeyValueStore(PrefsPath);
                before.SetInt("level", 1);
            }
            // Without write permission, entries in the folder can be listed and opened but not
            // created, renamed or deleted.
            File.SetUnixFileMode(_folder.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);

            using (CaptureSink log = Log.Capture())
            using (IKeyValueStore store = KeyValueStores.Open(_folder.Path))
            {
                Assert.Equal(existing ? 1 : 0, store.GetInt("level", 0));
                store.SetInt("level", 4);
                store.SetString("consent", Secret);
                Assert.Equal(4, store.GetInt("level", 0));
                Assert.Equal(Secret, store.GetString("consent", ""));
                // Opening and two writes all meet the same obstacle, yet only one error may be
                // logged.
                LogEntry error = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
                Assert.Equal(LogLevel.Error, error.Level);
                Assert.Contains(PrefsPath, error.Message);
                Assert.DoesNotContain(Secret, error.Message);
            }

            // Write permission has to return before the saved file is reopened and before Dispose
            // removes the folder.
            File.SetUnixFileMode(_folder.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Assert.Equal(existing, File.Exists(PrefsPath));
            if (!existing) continue;
            using var after = new SqliteKeyValueStore(PrefsPath);
            Assert.Equal(1, after.GetInt("level", 0));
        }
    }

    [ReadOnlyMountTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_read_only_file_system_gives_a_working_store_with_the_saved_values_and_one_error(bool existing)
    {
        if (existing)
        {
            // Disposed at the end of this block, so the value is saved and the file closed before
            // the read-only mount is made.
            using var before = new SqliteKeyValueStore(PrefsPath);
            before.SetInt("level", 3);
        }
        using ReadOnlyMount mount = ReadOnlyMount.TryOf(_folder.Path)!;
        using (CaptureSink log = Log.Capture())
        using (IKeyValueStore store = KeyValueStores.Open(mount.Path))
        {
            // Saved values must still be readable here; with no file, the caller's default of 0
            // comes back.
            Assert.Equal(existing ? 3 : 0, store.GetInt("level", 0));
            store.SetInt("level", 5);
            Assert.Equal(5, store.GetInt("level", 0));
            LogEntry error = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
            Assert.Equal(LogLevel.Error, error.Level);
        }
        Assert.Equal(existing, File.Exists(PrefsPath));
    }

    [PermissionsFact]
    [UnsupportedOSPlatform("windows")]
    public void Read_only_file_keeps_its_values_and_changes_stay_in_memory()
    {
        using (var store = new SqliteKeyValueStore(PrefsPath))
        {
            store.SetInt("level", 7);
        }
        // Only the file is read-only. The folder still allows renaming, so reading 7 below shows
        // that the file was not mistaken for a damaged one and moved aside.
        File.SetUnixFileMode(PrefsPath, UnixFileMode.UserRead);

        using (CaptureSink log = Log.Capture())
        using (IKeyValueStore store = KeyValueStores.Open(_folder.Path))
        {
            Assert.Equal(7, store.GetInt("level", 0));
            store.SetInt("level", 8);
            store.SetString("consent", Secret);
            Assert.Equal(8, store.GetInt("level", 0));
            LogEntry error = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
            Assert.Contains(PrefsPath, error.Message);
            Assert.DoesNotContain(Secret, error.Message);
        }

        File.SetUnixFileMode(PrefsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        using var reopened = new SqliteKeyValueStore(PrefsPath);
        // The 8 was visible while the store was open but never reached the file.
        Assert.Equal(7, reopened.GetInt("level", 0));
    }
}
