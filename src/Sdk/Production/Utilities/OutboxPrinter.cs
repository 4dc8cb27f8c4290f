using Microsoft.Data.Sqlite;

namespace Zendrik.MarketingSDK.Production.Utilities;

/// <summary>Prints the event outbox of a data folder (for the "events" command), tokens masked.</summary>
public static class OutboxPrinter
{
    /// <summary>Writes one line per entry, oldest first; returns how many were printed.</summary>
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
        return entries.Count;
    }
}
