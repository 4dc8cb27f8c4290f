using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Storage;
using Zendrik.MarketingSDK.Core.Analytics;

namespace Zendrik.MarketingSDK.Production.Utilities;

/// <summary>One recorded service call.</summary>
public sealed record OutboxEntry(
    long Sequence,
    string EventId,
    DateTime TimeUtc,
    string Service,
    string Operation,
    string FieldsJson,
    bool SubmissionEnabled,
    DateTime? UploadedUtc)
{
    /// <summary>Field names whose values are credentials or tokens: shown masked, never in clear.</summary>
    public static readonly IReadOnlySet<string> SecretFieldNames = new HashSet<string>(StringComparer.Ordinal) { "eventToken", "appToken" };

    /// <summary>The fields as JSON with secret values replaced, for printing and the debug panel.</summary>
    public string DisplayFields()
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(FieldsJson);
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
                WriteMasked(w, doc.RootElement);
            return Encoding.UTF8.GetString(buffer.ToArray());
        }
        catch (JsonException)
        {
            return "(unreadable fields)";
        }
    }

    private static void WriteMasked(Utf8JsonWriter w, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            e.WriteTo(w);
            return;
        }
        w.WriteStartObject();
        foreach (JsonProperty p in e.EnumerateObject())
        {
            w.WritePropertyName(p.Name);
            if (SecretFieldNames.Contains(p.Name) && p.Value.ValueKind == JsonValueKind.String) w.WriteStringValue("***");
            else WriteMasked(w, p.Value);
        }
        w.WriteEndObject();
    }

    public override string ToString() =>
        $"{TimeUtc:yyyy-MM-dd HH:mm:ss.fff}Z #{Sequence} {Service}.{Operation} {(SubmissionEnabled ? "enabled" : "held")} {DisplayFields()} id={EventId}";
}

/// <summary>
/// Durable record of every call the service clients receive, in its own SQLite file in the data
/// folder. Each call is written and synced before it returns, under a unique event ID, so a later
/// uploader can send each one at least once and the service can drop duplicates.
/// </summary>
public sealed partial class EventOutbox : IDisposable, IPendingCallStore
{
    public const string FileName = "marketing-events.db";

    // Marks the file as ours in the SQLite header ("RFEV").
    private const long ApplicationId = 0x52464556;

    private const string MemoryOnlyNote = "service calls are kept in memory only this run";

    private SqliteConnection _connection;
    private SqliteCommand _insert;
    private bool _writeFailed;

    private EventOutbox(SqliteConnection connection, string? path)
    {
        _connection = connection;
        FilePath = path;
        _insert = PrepareInsert(connection);
        if (path is null) return;
        try
        {
            PruneFinished();
        }
        catch (SqliteException ex) when (SqliteFileRecovery.IsCorruption(ex))
        {
            _insert.Dispose();
            connection.Dispose();
            throw new KeyValueStoreCorruptException(path, ex.Message, ex);
        }
    }

    private static SqliteCommand PrepareInsert(SqliteConnection connection)
    {
        SqliteCommand insert = connection.CreateCommand();
        insert.CommandText =
            "INSERT INTO outbox (event_id, time_utc, service, operation, fields, submission_enabled) " +
            "VALUES ($id, $time, $service, $operation, $fields, $enabled)";
        insert.Parameters.Add("$id", SqliteType.Text);
        insert.Parameters.Add("$time", SqliteType.Text);
        insert.Parameters.Add("$service", SqliteType.Text);
        insert.Parameters.Add("$operation", SqliteType.Text);
        insert.Parameters.Add("$fields", SqliteType.Text);
        insert.Parameters.Add("$enabled", SqliteType.Integer);
        insert.Prepare();
        return insert;
    }

    /// <summary>The clock of the recorded times; the runtime's wall clock once registered with one.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    private string NowText() => Clock.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture);

    /// <summary>The database file, or null for an in-memory outbox.</summary>
    public string? FilePath { get; }

    public static string PathIn(string dataDir) => Path.Combine(Path.GetFullPath(dataDir), FileName);

    /// <summary>
    /// Opens (or creates) the outbox in <paramref name="dataDir"/>; strict: a damaged or foreign
    /// file throws <see cref="KeyValueStoreCorruptException"/>. <see cref="OpenRecovering"/> recovers.
    /// </summary>
    public static EventOutbox Open(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        string path = PathIn(dataDir);
        return new EventOutbox(OpenConnection(path), path);
    }

    /// <summary>
    /// Opens the outbox with the stores' recovery: a damaged file is moved aside and a fresh one
    /// started; one that cannot be opened at all gives an in-memory outbox for the run.
    /// </summary>
    public static EventOutbox OpenRecovering(string dataDir, DateTime nowUtc)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"event outbox in {dataDir} could not be opened ({ex.Message}); {MemoryOnlyNote}");
            return InMemory();
        }
        return SqliteFileRecovery.Open(PathIn(dataDir), "event outbox", MemoryOnlyNote,
            p => new EventOutbox(OpenConnection(p), p), (_, _) => null, InMemory, nowUtc);
    }

    private static SqliteConnection OpenConnection(string path)
    {
        SqliteFileRecovery.Inspect(path, c => EnsureSchema(c, path, create: false));
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            Exec(connection, "PRAGMA journal_mode = WAL");
            Exec(connection, "PRAGMA synchronous = FULL");
            EnsureSchema(connection, path, create: true);
            return connection;
        }
        catch (SqliteException ex) when (SqliteFileRecovery.IsCorruption(ex))
        {
            connection.Dispose();
            throw new KeyValueStoreCorruptException(path, ex.Message, ex);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>An outbox that lasts as long as the process (tests, or no usable data folder).</summary>
    public static EventOutbox InMemory() => new(InMemoryConnection(), null);

    private static SqliteConnection InMemoryConnection()
    {
        var connection = new SqliteConnection("Data Source=:memory:");
        connection.Open();
        EnsureSchema(connection, ":memory:", create: true);
        return connection;
    }

    /// <summary>
    /// The runtime's outbox: a registered one, else one beside the durable preferences store, else
    /// in memory. Registered with the runtime, which disposes it.
    /// </summary>
    public static EventOutbox For(Runtime runtime)
    {
        if (runtime.GetService<EventOutbox>() is { } existing) return existing;
        EventOutbox outbox = runtime.Store is SqliteKeyValueStore durable && Path.GetDirectoryName(durable.FilePath) is { } dir
            ? OpenRecovering(dir, runtime.WallClock.GetUtcNow().UtcDateTime)
            : InMemory();
        outbox.Clock = runtime.WallClock;
        runtime.SetService(outbox);
        runtime.SetService<IPendingCallStore>(outbox);
        return outbox;
    }

    private static void EnsureSchema(SqliteConnection c, string path, bool create)
    {
        long appId = ScalarLong(c, "PRAGMA application_id");
        long objects = ScalarLong(c, "SELECT count(*) FROM sqlite_master WHERE name = 'outbox'");
        long anyObjects = ScalarLong(c, "SELECT count(*) FROM sqlite_master");
        if (appId != ApplicationId && anyObjects > 0)
            throw new KeyValueStoreCorruptException(path, $"not an event outbox (application id {appId})");
        if (!create) return;
        Exec(c, PendingCallsSchema);
        if (objects > 0) return;
        Exec(c,
            "CREATE TABLE outbox (" +
            " seq INTEGER PRIMARY KEY AUTOINCREMENT," +
            " event_id TEXT NOT NULL UNIQUE," +
            " time_utc TEXT NOT NULL," +
            " service TEXT NOT NULL," +
            " operation TEXT NOT NULL," +
            " fields TEXT NOT NULL," +
            " submission_enabled INTEGER NOT NULL," +
            " uploaded_utc TEXT NULL);" +
            $"PRAGMA application_id = {ApplicationId};");
    }

    /// <summary>Records one call; returns its event ID. The row is on disk when this returns.</summary>
    public string Append(string service, string operation, IEnumerable<KeyValuePair<string, object?>> fields, bool submissionEnabled) =>
        TryAppend(service, operation, fields, submissionEnabled, out _);

    /// <summary>As <see cref="Append"/>; <paramref name="error"/> says why the row could not be written, or is null.</summary>
    public string TryAppend(string service, string operation, IEnumerable<KeyValuePair<string, object?>> fields, bool submissionEnabled, out string? error)
    {
        error = null;
        string id = Guid.CreateVersion7().ToString("N");
        _insert.Parameters["$id"].Value = id;
        _insert.Parameters["$time"].Value = NowText();
        _insert.Parameters["$service"].Value = service;
        _insert.Parameters["$operation"].Value = operation;
        _insert.Parameters["$fields"].Value = ToJson(fields);
        _insert.Parameters["$enabled"].Value = submissionEnabled ? 1 : 0;
        try
        {
            _insert.ExecuteNonQuery();
        }
        catch (SqliteException ex) when (SqliteFileRecovery.IsCorruption(ex) && FilePath is not null)
        {
            // A damaged page fails every later write too: recover now and record the call in the fresh file.
            Recover(ex.Message);
            return TryAppend(service, operation, fields, submissionEnabled, out error);
        }
        catch (SqliteException ex)
        {
            if (!_writeFailed) Log.Error($"event outbox could not record a {service} call ({ex.Message})");
            _writeFailed = true;
            error = ex.Message;
        }
        return id;
    }

    public int Count => (int)ScalarLong(_connection, "SELECT count(*) FROM outbox");

    /// <summary>Every entry, oldest first.</summary>
    public IReadOnlyList<OutboxEntry> ReadAll() => Read("SELECT * FROM outbox ORDER BY seq", null);

    /// <summary>The newest <paramref name="count"/> entries, oldest first (for the debug panel).</summary>
    public IReadOnlyList<OutboxEntry> ReadLatest(int count) =>
        Read("SELECT * FROM (SELECT * FROM outbox ORDER BY seq DESC LIMIT $n) ORDER BY seq", Math.Max(0, count));

    /// <summary>Entries not yet uploaded whose submission was enabled, oldest first.</summary>
    public IReadOnlyList<OutboxEntry> ReadPending(int max) =>
        Read("SELECT * FROM outbox WHERE uploaded_utc IS NULL AND submission_enabled = 1 ORDER BY seq LIMIT $n", Math.Max(0, max));

    /// <summary>Marks a whole batch uploaded in one transaction.</summary>
    public void MarkUploaded(IReadOnlyList<string> eventIds)
    {
        using SqliteTransaction transaction = _connection.BeginTransaction();
        using SqliteCommand c = _connection.CreateCommand();
        c.Transaction = transaction;
        c.CommandText = "UPDATE outbox SET uploaded_utc = $t WHERE event_id = $id";
        c.Parameters.AddWithValue("$t", NowText());
        SqliteParameter id = c.Parameters.Add("$id", SqliteType.Text);
        foreach (string eventId in eventIds)
        {
            id.Value = eventId;
            c.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    public void MarkUploaded(string eventId)
    {
        using SqliteCommand c = _connection.CreateCommand();
        c.CommandText = "UPDATE outbox SET uploaded_utc = $t WHERE event_id = $id";
        c.Parameters.AddWithValue("$t", NowText());
        c.Parameters.AddWithValue("$id", eventId);
        c.ExecuteNonQuery();
    }

    private List<OutboxEntry> Read(string sql, int? n)
    {
        using SqliteCommand c = _connection.CreateCommand();
        c.CommandText = sql;
        if (n is not null) c.Parameters.AddWithValue("$n", n.Value);
        return ReadEntries(c);
    }

    internal static List<OutboxEntry> ReadEntries(SqliteCommand c)
    {
        var list = new List<OutboxEntry>();
        using SqliteDataReader r = c.ExecuteReader();
        while (r.Read())
        {
            list.Add(new OutboxEntry(
                r.GetInt64(r.GetOrdinal("seq")),
                r.GetString(r.GetOrdinal("event_id")),
                ParseTime(r.GetString(r.GetOrdinal("time_utc"))),
                r.GetString(r.GetOrdinal("service")),
                r.GetString(r.GetOrdinal("operation")),
                r.GetString(r.GetOrdinal("fields")),
                r.GetInt64(r.GetOrdinal("submission_enabled")) != 0,
                r.IsDBNull(r.GetOrdinal("uploaded_utc")) ? null : ParseTime(r.GetString(r.GetOrdinal("uploaded_utc")))));
        }
        return list;
    }

    private static DateTime ParseTime(string s) =>
        DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out DateTime t) ? t.ToUniversalTime() : default;

    internal static string ToJson(IEnumerable<KeyValuePair<string, object?>> fields)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach ((string name, object? value) in fields)
            {
                w.WritePropertyName(name);
                WriteValue(w, value);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case IEnumerable<KeyValuePair<string, object?>> nested:
                w.WriteStartObject();
                foreach ((string n, object? v) in nested)
                {
                    w.WritePropertyName(n);
                    WriteValue(w, v);
                }
                w.WriteEndObject();
                break;
            case IFormattable f: w.WriteStringValue(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }

    private static long ScalarLong(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using SqliteCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Makes every later write fail, as a full disk would (for tests).</summary>
    internal void RefuseWrites() => Exec(_connection, "PRAGMA query_only = ON");

    /// <summary>Moves the damaged file aside and carries on in a fresh one (in memory if none can be made).</summary>
    private void Recover(string reason)
    {
        string path = FilePath!;
        _insert.Dispose();
        _connection.Dispose();
        _connection = SqliteFileRecovery.MoveAsideAndStartFresh(path, "event outbox", MemoryOnlyNote, reason,
            OpenConnection, InMemoryConnection, Clock.GetUtcNow().UtcDateTime);
        _insert = PrepareInsert(_connection);
    }

    public void Dispose()
    {
        _insert.Dispose();
        _connection.Dispose();
    }
}
