using Microsoft.Data.Sqlite;
using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Storage;

/// <summary>
/// The durable store: one SQLite file in WAL mode with full syncs, so a write that has
/// returned survives a crash or a power cut. Every write is its own small transaction through
/// a prepared statement; reads come from a cache loaded at open. If the file stops taking
/// writes (read-only, disk full), that is logged once and the store carries on in memory.
/// </summary>
/// <remarks>
/// The constructor is strict: a damaged or foreign file throws
/// <see cref="KeyValueStoreCorruptException"/>, and a file that cannot be opened at all throws
/// <see cref="SqliteException"/>. <see cref="KeyValueStores.Open"/> turns both into recovery.
/// </remarks>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    public const string DefaultFileName = "prefs.db";

    // Marks the file as ours in the SQLite header ("RFKV"), so a foreign database is not mistaken for it.
    internal const long ApplicationId = 0x52464B56;
    internal const long SchemaVersion = 1;

    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _upsertKey;
    private readonly SqliteParameter _upsertKind;
    private readonly SqliteParameter _upsertValue;
    private readonly SqliteCommand _delete;
    private readonly SqliteParameter _deleteKey;
    private readonly SqliteCommand _deleteAll;
    private readonly ValueTable _values = new();
    private bool _disposed;

    public SqliteKeyValueStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // No pooling: a closed store must release the file so it can be moved aside.
            Pooling = false,
        };
        _connection = new SqliteConnection(builder.ToString());
        try
        {
            // Judge the file on a read-only connection first: a read-write one would switch a
            // foreign file to WAL mode, or checkpoint and delete a log it should not touch.
            SqliteFileRecovery.Inspect(FilePath, c => EnsureSchema(c, FilePath, create: false));
            _connection.Open();
            bool readOnly = SQLitePCL.raw.sqlite3_db_readonly(_connection.Handle, "main") == 1;
            if (!readOnly) ConfigureDurability();
            if (EnsureSchema(_connection, FilePath, create: !readOnly)) Load(_connection, FilePath, _values);

            _upsert = Prepare(
                "INSERT INTO kv (key, kind, value) VALUES ($key, $kind, $value) " +
                "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value");
            _upsertKey = _upsert.Parameters.Add("$key", SqliteType.Text);
            _upsertKind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
            _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Integer);
            _delete = Prepare("DELETE FROM kv WHERE key = $key");
            _deleteKey = _delete.Parameters.Add("$key", SqliteType.Text);
            _deleteAll = Prepare("DELETE FROM kv");
            _upsert.Prepare();
            _delete.Prepare();
            _deleteAll.Prepare();

            if (readOnly)
            {
                IsMemoryOnly = true;
                Log.Error($"prefs store {FilePath} is read-only: its saved values are loaded, but changes this run are kept in memory only");
            }
        }
        catch (SqliteException ex) when (SqliteFileRecovery.IsCorruption(ex))
        {
            _connection.Dispose();
            throw new KeyValueStoreCorruptException(FilePath, ex.Message, ex);
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    /// <summary>The database file's full path.</summary>
    public string FilePath { get; }

    /// <summary>True once the file stopped taking writes; values then live in memory until exit.</summary>
    public bool IsMemoryOnly { get; private set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.GetInt(key, defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.GetFloat(key, defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.GetString(key, defaultValue);
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _values.Contains(key);
    }

    public void SetInt(string key, int value) => Write(key, StoredValue.OfInt(value));

    public void SetFloat(string key, float value) => Write(key, StoredValue.OfFloat(value));

    public void SetInts(ReadOnlySpan<KeyValuePair<string, int>> values)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsMemoryOnly)
        {
            foreach (KeyValuePair<string, int> pair in values) Write(pair.Key, StoredValue.OfInt(pair.Value));
            return;
        }
        SqliteTransaction transaction;
        try
        {
            transaction = _connection.BeginTransaction();
        }
        catch (SqliteException ex)
        {
            GoMemoryOnly("begin a transaction", null, ex);
            foreach (KeyValuePair<string, int> pair in values) Write(pair.Key, StoredValue.OfInt(pair.Value));
            return;
        }
        using (transaction)
        {
            _upsert.Transaction = transaction;
            try
            {
                foreach (KeyValuePair<string, int> pair in values) Write(pair.Key, StoredValue.OfInt(pair.Value));
                if (!IsMemoryOnly) transaction.Commit();
            }
            catch (SqliteException ex)
            {
                GoMemoryOnly("commit", null, ex);
            }
            finally
            {
                _upsert.Transaction = null;
            }
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, StoredValue.OfString(value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_values.Contains(key)) return;
        if (!IsMemoryOnly)
        {
            _deleteKey.Value = key;
            Execute(_delete, "delete", key);
        }
        _values.Remove(key);
    }

    public void DeleteAll()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsMemoryOnly) Execute(_deleteAll, "delete all keys", null);
        _values.Clear();
    }

    public void Save() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _upsert.Dispose();
        _delete.Dispose();
        _deleteAll.Dispose();
        _connection.Dispose();
    }

    /// <summary>Runs a PRAGMA and returns its first value; tests use it to see the settings in force.</summary>
    internal string Pragma(string name)
    {
        using SqliteCommand command = _connection.CreateCommand();
        command.CommandText = "PRAGMA " + name;
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>Caps the file at its current size, so tests can make the disk look full.</summary>
    internal void LimitToCurrentSize() => Pragma("max_page_count = " + Pragma("page_count"));

    private void Write(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        // The cache mirrors what is committed, so an unchanged value needs no disk write.
        if (_values.TryGet(key, out StoredValue current) && current.SameAs(value)) return;
        if (!IsMemoryOnly)
        {
            _upsertKey.Value = key;
            _upsertKind.Value = (long)value.Kind;
            if (value.Kind == ValueKind.String)
            {
                _upsertValue.SqliteType = SqliteType.Text;
                _upsertValue.Value = value.Text;
            }
            else
            {
                _upsertValue.SqliteType = SqliteType.Integer;
                _upsertValue.Value = (long)value.Bits;
            }
            Execute(_upsert, "write", key);
        }
        _values.Set(key, value);
    }

    private void Execute(SqliteCommand command, string action, string? key)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException ex)
        {
            GoMemoryOnly(action, key, ex);
        }
    }

    private void GoMemoryOnly(string action, string? key, SqliteException ex)
    {
        if (IsMemoryOnly) return;
        IsMemoryOnly = true;
        string what = key is null ? action : $"{action} key \"{key}\"";
        Log.Error($"prefs store {FilePath}: could not {what} ({ex.Message}); " +
            "changes this run are kept in memory only");
    }

    private SqliteCommand Prepare(string sql)
    {
        SqliteCommand command = _connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    /// <summary>
    /// Reads a store's values without writing anything: plain read-only first, then immutable,
    /// which needs no shared-memory index (a read-only folder or a full disk cannot make one).
    /// </summary>
    internal static InMemoryKeyValueStore ReadSnapshot(string path)
    {
        SqliteException? last = null;
        foreach (bool immutable in (ReadOnlySpan<bool>)[false, true])
        {
            try
            {
                using SqliteConnection connection = SqliteFileRecovery.OpenReadOnly(path, immutable);
                SqliteFileRecovery.QuickCheck(connection, path);
                var values = new ValueTable();
                if (EnsureSchema(connection, path, create: false)) Load(connection, path, values);
                return new InMemoryKeyValueStore(values);
            }
            catch (SqliteException ex) when (!SqliteFileRecovery.IsCorruption(ex))
            {
                last = ex;
            }
        }
        throw last!;
    }

    private void ConfigureDurability()
    {
        string mode = Pragma("journal_mode = WAL");
        if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            Log.Warning($"prefs store {FilePath}: write-ahead log unavailable, using journal mode {mode}");
        Pragma("synchronous = FULL");
        if (OperatingSystem.IsMacOS() || OperatingSystem.IsIOS())
        {
            // Plain fsync there leaves data in the drive's cache; a power cut could lose it.
            Pragma("fullfsync = ON");
            Pragma("checkpoint_fullfsync = ON");
        }
    }

    /// <summary>Creates the schema in a new file or checks an existing one; false if there is no table to read.</summary>
    private static bool EnsureSchema(SqliteConnection connection, string path, bool create)
    {
        long applicationId = ScalarLong(connection, "PRAGMA application_id");
        long version = ScalarLong(connection, "PRAGMA user_version");
        long objects = ScalarLong(connection, "SELECT count(*) FROM sqlite_master");
        if (applicationId == 0 && version == 0 && objects == 0)
        {
            if (!create) return false;
            using SqliteTransaction transaction = connection.BeginTransaction();
            using SqliteCommand command = connection.CreateCommand();
            command.Transaction = transaction;
            // BLOB affinity: SQLite keeps integers and texts exactly as bound, with no conversion.
            command.CommandText =
                "CREATE TABLE kv (" +
                " key TEXT NOT NULL PRIMARY KEY," +
                " kind INTEGER NOT NULL," +
                " value BLOB NOT NULL," +
                " CHECK ((kind IN (1, 2) AND typeof(value) = 'integer' AND value BETWEEN -2147483648 AND 2147483647)" +
                "  OR (kind = 3 AND typeof(value) = 'text'))" +
                ") WITHOUT ROWID;" +
                $"PRAGMA application_id = {ApplicationId};" +
                $"PRAGMA user_version = {SchemaVersion};";
            command.ExecuteNonQuery();
            transaction.Commit();
            return true;
        }

        if (applicationId != ApplicationId)
            throw new KeyValueStoreCorruptException(path, $"not a preferences database (application id {applicationId})");
        if (version != SchemaVersion)
            throw new KeyValueStoreCorruptException(path, $"unsupported preferences schema version {version}");

        using (SqliteCommand columns = connection.CreateCommand())
        {
            columns.CommandText = "SELECT group_concat(name, ',') FROM (SELECT name FROM pragma_table_info('kv') ORDER BY cid)";
            if (columns.ExecuteScalar() as string != "key,kind,value")
                throw new KeyValueStoreCorruptException(path, "preferences table missing or malformed");
        }
        return true;
    }

    private static void Load(SqliteConnection connection, string path, ValueTable values)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM kv";
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            // The table's check rules these out; a hand edit or bit rot can still put one there.
            // Losing that one key is better than losing every other.
            if (!TryDecode(reader.GetInt64(1), reader.GetValue(2), out StoredValue value))
            {
                Log.Error($"prefs store {path}: key \"{key}\" holds an unreadable value; it is skipped");
                continue;
            }
            values.Set(key, value);
        }
    }

    private static bool TryDecode(long kind, object raw, out StoredValue value)
    {
        switch (kind, raw)
        {
            case ((long)ValueKind.Int, long n) when n is >= int.MinValue and <= int.MaxValue:
                value = StoredValue.OfInt((int)n);
                return true;
            case ((long)ValueKind.Float, long n) when n is >= int.MinValue and <= int.MaxValue:
                value = StoredValue.OfFloat(BitConverter.Int32BitsToSingle((int)n));
                return true;
            case ((long)ValueKind.String, string s):
                value = StoredValue.OfString(s);
                return true;
            default:
                value = default;
                return false;
        }
    }

    private static long ScalarLong(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
