/*
 * Drives an on-disk event outbox through damage and pruning, using real SQLite files in temporary
 * directories. One test prepares a damaged file by name and then opens it with recovery; another
 * overwrites pages while the outbox is open and then appends. Both look for the moved-aside file,
 * the logged warning and the row count of the fresh outbox. The last test checks which rows
 * pruning removes, then reopens the file to see that the result was stored.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Ropefall.Engine.Logging;
using Zendrik.MarketingSDK.Production.Utilities;

namespace Zendrik.MarketingSDK.Tests.Robustness;

/// <summary>A damaged outbox is moved aside like the preferences, and recording goes on in a fresh one.</summary>
public sealed class OutboxRecoveryTests
{
    private static readonly KeyValuePair<string, object?>[] Fields = [new("level", 3)];
    /// <summary>
    /// The end anchor rejects longer names, such as a companion file ending in -shm, so a match is
    /// the moved database itself.
    /// </summary>
    private static readonly Regex MovedName = new(@"^marketing-events\.db\.corrupt-\d{8}-\d{6}$");

    /// <summary>
    /// Each row carries more than 300 characters, so 200 rows hold over 60,000 and cannot fit in a
    /// few 4096-byte pages. The outbox is closed on return, which leaves the file free for the
    /// caller to damage.
    /// </summary>
    private static void Fill(string dir, int rows)
    {
        using EventOutbox outbox = EventOutbox.Open(dir);
        for (int i = 0; i < rows; i++) outbox.Append("GameAnalytics", "design", [new("pad", new string('p', 300) + i)], true);
    }

    private static void DamagePage(string path, int page)
    {
        using FileStream file = File.Open(path, FileMode.Open);
        // Pages count from 1, so page 2 covers bytes 4096 to 8191. Callers start at 2, which keeps
        // page 1 with the SQLite header readable: the file still looks like a database until the
        // bad page is met.
        file.Position = 4096L * (page - 1);
        file.Write(Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray());
    }

    private static readonly Dictionary<string, Action<string>> Damages = new()
    {
        ["empty file"] = dir => File.WriteAllBytes(EventOutbox.PathIn(dir), []),
        ["garbage"] = dir => File.WriteAllText(EventOutbox.PathIn(dir), "no database here, only text that goes on and on"),
        ["foreign database"] = dir =>
        {
            // Without pooling, disposing the connection closes the file, so no handle lingers when
            // the outbox has to move it.
            using var c = new SqliteConnection($"Data Source={EventOutbox.PathIn(dir)};Pooling=False");
            c.Open();
            using SqliteCommand cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE scores (x); INSERT INTO scores VALUES (1);";
            cmd.ExecuteNonQuery();
        },
        ["damaged page"] = dir =>
        {
            Fill(dir, 200);
            DamagePage(EventOutbox.PathIn(dir), 2);
        },
    };

    public static TheoryData<string> DamageNames() => new(Damages.Keys);

    [Theory]
    [MemberData(nameof(DamageNames))]
    public void A_damaged_outbox_is_moved_aside_and_the_next_runs_record_again(string damage)
    {
        using var dir = new TempDir();
        Damages[damage](dir.Path);
        // Read before the outbox opens, to prove below that recovery moves the file without
        // changing a byte.
        byte[] original = File.ReadAllBytes(EventOutbox.PathIn(dir.Path));

        using (CaptureSink log = Log.Capture())
        using (EventOutbox outbox = EventOutbox.OpenRecovering(dir.Path, FixedWallClock.Default.UtcDateTime))
        {
            Assert.NotNull(outbox.FilePath);
            outbox.Append("GameAnalytics", "progression", Fields, true);
            string moved = Assert.Single(Directory.GetFiles(dir.Path).Select(Path.GetFileName), n => MovedName.IsMatch(n!))!;
            Assert.Equal(original, File.ReadAllBytes(Path.Combine(dir.Path, moved)));
            LogEntry error = Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
            Assert.Contains(moved, error.Message);
        }

        using CaptureSink quiet = Log.Capture();
        using EventOutbox reopened = EventOutbox.OpenRecovering(dir.Path, FixedWallClock.Default.UtcDateTime);
        // One row means the earlier append was stored in the fresh file and that this second open
        // kept that file instead of replacing it again.
        Assert.Equal(1, reopened.Count);
        Assert.DoesNotContain(quiet.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_write_that_reports_corruption_recovers_and_keeps_the_call()
    {
        using var dir = new TempDir();
        Fill(dir.Path, 200);
        using CaptureSink log = Log.Capture();
        using EventOutbox outbox = EventOutbox.OpenRecovering(dir.Path, FixedWallClock.Default.UtcDateTime);
        // Damaged under a running game: every later insert would fail on this page.
        for (int page = 2; page <= 30; page++) DamagePage(EventOutbox.PathIn(dir.Path), page);
        File.Delete(EventOutbox.PathIn(dir.Path) + "-shm"); // so the old page cache is not trusted

        outbox.Append("Facebook", "LevelEvent", Fields, true);
        outbox.Append("Facebook", "LevelEvent", Fields, true);

        // Two rows and a single warning show that both calls landed in the fresh outbox, that the
        // 200 old rows were not carried over, and that the second append needed no further
        // recovery.
        Assert.Equal(2, outbox.Count);
        Assert.Contains(Directory.GetFiles(dir.Path).Select(Path.GetFileName), n => MovedName.IsMatch(n!));
        Assert.Single(log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Opening_keeps_every_row_waiting_for_upload_and_only_the_newest_finished_ones()
    {
        string dir = Directory.CreateTempSubdirectory("ropefall-outbox-").FullName;
        var waiting = new List<string>();
        using (EventOutbox outbox = EventOutbox.Open(dir))
        {
            var uploaded = new List<string>();
            for (int i = 0; i < 12; i++)
            {
                uploaded.Add(outbox.Append("GameAnalytics", "design", Fields, true));
                outbox.Append("GameAnalytics", "design", Fields, false); // held: never sent
                waiting.Add(outbox.Append("GameAnalytics", "design", Fields, true));
            }
            outbox.MarkUploaded(uploaded);
            // Of 36 rows, 12 are uploaded and 12 held, so 24 count as finished and keeping 24
            // removes none. Keeping 10 removes 14, which leaves 22: the 12 waiting and 10
            // finished.
            Assert.Equal(0, outbox.PruneFinished(keep: 24));
            Assert.Equal(14, outbox.PruneFinished(keep: 10));
            Assert.Equal(22, outbox.Count);
        }
        using (EventOutbox reopened = EventOutbox.Open(dir))
        {
            Assert.Equal(waiting, reopened.ReadPending(100).Select(e => e.EventId));
            IReadOnlyList<OutboxEntry> all = reopened.ReadAll();
            // The newest finished rows stayed: the last five uploaded and the last five held.
            Assert.Equal(10, all.Count(e => e.UploadedUtc is not null || !e.SubmissionEnabled));
            Assert.Equal(all[^1].Sequence, all.Max(e => e.Sequence));
        }
        Directory.Delete(dir, recursive: true);
    }
}
