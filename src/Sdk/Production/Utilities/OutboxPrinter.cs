using Microsoft.Data.Sqlite;
using Zendrik.MarketingSDK.Core.Analytics;

namespace Zendrik.MarketingSDK.Production.Utilities;

/// <summary>Prints the event outbox of a data folder (for the "events" command), tokens masked.</summary>
public static class OutboxPrinter
{
    /// <summary>Analytics calls kept for a platform that was not ready yet, oldest first.</summary>
    private static int PrintWaitingCalls(TextWriter output, SqliteConnection connection)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT id, time_utc, platform, operation, arguments FROM pending_calls ORDER BY id";
        int n = 0;
        try
        {
            using SqliteDataReader r = command.ExecuteReader();
            while (r.Read())
            {
                output.WriteLine($"{r.GetString(1)} #{r.GetInt64(0)} {r.GetString(3)}({CachedCallCodec.Describe(r.GetString(4))}) waiting for {r.GetString(2)}");
                n++;
            }
        }
        catch (SqliteException)
        {
            return 0; // an outbox from before calls were kept for later
        }
        if (n > 0) output.WriteLine($"{n} analytics calls waiting for their platforms.");
        return n;
    }

    /// <summary>Writes one line per entry and per waiting analytics call, oldest first; returns how many were printed.</summary>
    public static int Print(TextWriter output, string dataDir)
    {
        string path = EventOutbox.PathIn(dataDir);
        if (!File.Exists(path))
        {
            output.WriteLine($"No event outbox at {path}.");
            return 0;
        }
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT * FROM outbox ORDER BY seq";
        List<OutboxEntry> entries;
        try
        {
            entries = EventOutbox.ReadEntries(command);
        }
        catch (SqliteException ex)
        {
            output.WriteLine($"The event outbox at {path} could not be read: {ex.Message}");
            return 0;
        }
        foreach (OutboxEntry e in entries) output.WriteLine(e.ToString());
        int pending = entries.Count(e => e.UploadedUtc is null && e.SubmissionEnabled);
        output.WriteLine($"{entries.Count} events, {pending} waiting for upload.");
        int waiting = PrintWaitingCalls(output, connection);
        return entries.Count + waiting;
    }
}
