/*
 * Plants symbolic links where the log file and the preferences database belong, then checks that
 * the files they point to are unchanged. Each test keeps the link in one temporary folder and its
 * target in another, so a write that follows the link shows up as a change outside the data
 * folder. The log sink reports its refusal on standard error, while the store replaces the link
 * and carries on.
 */
using Ropefall.Engine.Logging;
using Ropefall.Engine.Storage;
using Ropefall.Engine.Tests.Storage;

namespace Ropefall.Engine.Tests.Robustness;

/// <summary>A symbolic link planted in the data folder never makes the game write outside it.</summary>
public sealed class SymlinkRefusalTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly TempFolder _outside = new();

    public void Dispose()
    {
        _data.Dispose();
        _outside.Dispose();
    }

    [Fact]
    public void The_log_file_is_not_written_through_a_link()
    {
        string target = _outside.File("victim.txt");
        File.WriteAllText(target, "keep me");
        Directory.CreateDirectory(_data.File("logs"));
        File.CreateSymbolicLink(_data.File("logs/ropefall.log"), target);

        using var sink = new RotatingFileSink(_data.File("logs/ropefall.log"));
        var oldError = Console.Error;
        using var captured = new StringWriter();
        // Console.Error is shared by the whole process, so the finally block puts it back even if
        // Write throws.
        Console.SetError(captured);
        try
        {
            sink.Write(new LogEntry(DateTime.UnixEpoch, LogLevel.Info, "hello", 0));
        }
        finally
        {
            Console.SetError(oldError);
        }
        Assert.Equal("keep me", File.ReadAllText(target));
        Assert.Contains("symbolic link", captured.ToString());
    }

    [Fact]
    public void A_linked_prefs_file_is_set_aside_and_its_target_left_alone()
    {
        string target = _outside.File("elsewhere.db");
        using (var store = new SqliteKeyValueStore(target)) store.SetInt("level", 9);
        // Read once the store is closed, so the comparison covers the finished database.
        byte[] before = File.ReadAllBytes(target);
        File.CreateSymbolicLink(_data.File("prefs.db"), target);

        using (Log.Capture())
        using (IKeyValueStore store = KeyValueStores.Open(_data.Path))
        {
            store.SetInt("level", 1);
        }
        Assert.Equal(before, File.ReadAllBytes(target));
        // LinkTarget is null for anything but a link, so the name prefs.db no longer leads
        // outside; the link was renamed, not followed.
        Assert.Null(new FileInfo(_data.File("prefs.db")).LinkTarget);
        Assert.Contains(_data.FileNames(), n => n.StartsWith("prefs.db.corrupt-", StringComparison.Ordinal));
    }
}
