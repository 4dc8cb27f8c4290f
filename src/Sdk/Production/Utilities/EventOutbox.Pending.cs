/*
 * Holds analytics calls in the pending_calls table until their platform can take them. AddPending
 * stores a call, ReadPending returns one platform's calls in id order, and Complete runs a call's
 * replay and then deletes its row. Everything goes through the _connection that also records
 * service calls, which is what lets one transaction cover both.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Zendrik.MarketingSDK.Core.Analytics;

namespace Zendrik.MarketingSDK.Production.Utilities;

/// <summary>
/// The analytics calls waiting for a platform that is not ready, in the outbox's file, so a
/// replay and the service calls it records commit together.
/// </summary>
public sealed partial class EventOutbox
{
    /// <summary>
    /// EnsureSchema runs this on each writable open, so an existing file without the table gains
    /// it. AUTOINCREMENT never reuses an id, so an id read earlier cannot come to mean a newer
    /// call.
    /// </summary>
    private const string PendingCallsSchema =
        "CREATE TABLE IF NOT EXISTS pending_calls (" +
        " id INTEGER PRIMARY KEY AUTOINCREMENT," +
        " platform TEXT NOT NULL," +
        " operation TEXT NOT NULL," +
        " arguments TEXT NOT NULL," +
        " time_utc TEXT NOT NULL);" +
        "CREATE INDEX IF NOT EXISTS pending_calls_by_platform ON pending_calls (platform, id);";

    public int PendingCount(string platform)
    {
        using SqliteCommand c = _connection.CreateCommand();
        c.CommandText = "SELECT count(*) FROM pending_calls WHERE platform = $p";
        c.Parameters.AddWithValue("$p", platform);
        return Convert.ToInt32(c.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Every platform with waiting calls and how many, for printing.</summary>
    public IReadOnlyList<(string Platform, int Count)> PendingByPlatform()
    {
        using SqliteCommand c = _connection.CreateCommand();
        // Platforms come in order of their oldest waiting call: ids 1 (B), 2 (A), 3 (B) give B
        // with 2, then A with 1.
        c.CommandText = "SELECT platform, count(*) FROM pending_calls GROUP BY platform ORDER BY min(id)";
        var list = new List<(string, int)>();
        using SqliteDataReader r = c.ExecuteReader();
        while (r.Read()) list.Add((r.GetString(0), r.GetInt32(1)));
        return list;
    }

    public void AddPending(string platform, string operation, string arguments)
    {
        try
        {
            InsertPending(platform, operation, arguments);
        }
        catch (SqliteException ex) when (Ropefall.Engine.Storage.SqliteFileRecovery.IsCorruption(ex) && FilePath is not null)
        {
            // Recover replaces _connection, so the second insert lands in the new database. If
            // that insert throws, the exception reaches the caller, as the catch below does not
            // cover it.
            Recover(ex.Message);
            InsertPending(platform, operation, arguments);
        }
        catch (SqliteException ex)
        {
            // The flag is shared with TryAppend: after a logged failure in either, later ones stay
            // silent.
            if (!_writeFailed) Ropefall.Engine.Logging.Log.Error($"event outbox could not keep a {platform} call for later ({ex.Message})");
            _writeFailed = true;
        }
    }

    private void InsertPending(string platform, string operation, string arguments)
    {
        using SqliteCommand c = _connection.CreateCommand();
        c.CommandText = "INSERT INTO pending_calls (platform, operation, arguments, time_utc) VALUES ($p, $o, $a, $t)";
        c.Parameters.AddWithValue("$p", platform);
        c.Parameters.AddWithValue("$o", operation);
        c.Parameters.AddWithValue("$a", arguments);
        c.Parameters.AddWithValue("$t", NowText());
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// The rows are copied to a list and the reader closed before returning, so a caller can
    /// Complete each call while looping.
    /// </summary>
    public IReadOnlyList<PendingCall> ReadPending(string platform)
    {
        using SqliteCommand c = _connection.CreateCommand();
        c.CommandText = "SELECT id, operation, arguments FROM pending_calls WHERE platform = $p ORDER BY id";
        c.Parameters.AddWithValue("$p", platform);
        var list = new List<PendingCall>();
        using SqliteDataReader r = c.ExecuteReader();
        while (r.Read()) list.Add(new PendingCall(r.GetInt64(0), r.GetString(1), r.GetString(2)));
        return list;
    }

    public void Complete(long id, Action replay)
    {
        // Plain SQL rather than a transaction object: the service clients' own inserts, made
        // inside the replay on this connection, then belong to the same transaction.
        bool inTransaction = TryExec("BEGIN IMMEDIATE");
        // Without a transaction of its own, for instance inside one already open, the replay and
        // delete still run, but commit and rollback are left out.
        try
        {
            // Runs before the delete, so a replay that throws leaves its call waiting.
            replay();
            using (SqliteCommand c = _connection.CreateCommand())
            {
                c.CommandText = "DELETE FROM pending_calls WHERE id = $id";
                c.Parameters.AddWithValue("$id", id);
                c.ExecuteNonQuery();
            }
            if (inTransaction) Exec(_connection, "COMMIT");
        }
        catch
        {
            // TryExec keeps a failed rollback from hiding the exception rethrown below.
            if (inTransaction) TryExec("ROLLBACK");
            throw;
        }
    }

    private bool TryExec(string sql)
    {
        try
        {
            Exec(_connection, sql);
            return true;
        }
        catch (SqliteException)
        {
            return false;
        }
    }
}
