using Microsoft.Data.Sqlite;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Storage;

namespace Zendrik.MarketingSDK.Production.Utilities;

/// <summary>
/// Finished rows (uploaded, or held because submission was off and so never sent) are kept only
/// as a recent history; a row still waiting for upload is never removed.
/// </summary>
public sealed partial class EventOutbox
{
    /// <summary>How many finished rows the file keeps, newest first; older ones go when it opens.</summary>
    public const int KeptFinishedRows = 2000;

    private const string Finished = "(uploaded_utc IS NOT NULL OR submission_enabled = 0)";

    /// <summary>
    /// Removes the finished rows older than the newest <paramref name="keep"/>; the number removed.
    /// A damaged file throws, for the caller's recovery.
    /// </summary>
    public int PruneFinished(int keep = KeptFinishedRows)
    {
        using SqliteCommand c = _connection.CreateCommand();
        c.CommandText =
            $"DELETE FROM outbox WHERE {Finished} AND seq <= " +
            $"(SELECT seq FROM outbox WHERE {Finished} ORDER BY seq DESC LIMIT 1 OFFSET $keep)";
        c.Parameters.AddWithValue("$keep", Math.Max(0, keep));
        try
        {
            return c.ExecuteNonQuery();
        }
        catch (SqliteException ex) when (!SqliteFileRecovery.IsCorruption(ex))
        {
            // Only housekeeping: the outbox works on with the old rows in place.
            Log.Warning($"event outbox could not remove old finished rows ({ex.Message})");
            return 0;
        }
    }
}
