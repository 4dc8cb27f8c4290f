/*
 * Checks that replaying stored analytics calls survives sudden process death. The test fills an
 * outbox with numbered calls, then repeatedly starts a replayer process on the same directory,
 * kills it and tallies the outbox. All runs share that directory, so each one continues from where
 * the last was killed. The tally opens the outbox itself, so it runs only after the replayer has
 * exited.
 */
using System.Diagnostics;
using System.Text.Json;
using Ropefall.Tests.Shared;
using Zendrik.MarketingSDK.Core.Analytics;
using Zendrik.MarketingSDK.Production.Utilities;

namespace Zendrik.MarketingSDK.Tests.Robustness;

/// <summary>
/// A process replaying waiting analytics calls into a ready platform, killed (SIGKILL) at
/// various moments: every call is either still waiting or recorded by the platform, never both,
/// never twice; a last run replays the rest.
/// </summary>
public sealed class ReplayKillTests : IDisposable
{
    private const int Calls = 200;
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>How often each call E0..E199 is waiting and how often the platform recorded it.</summary>
    private (int[] Waiting, int[] Recorded) Count()
    {
        var waiting = new int[Calls];
        var recorded = new int[Calls];
        using EventOutbox outbox = EventOutbox.Open(_dir.Path);
        // The first argument is an id such as E17; dropping the letter gives index 17. Counting up
        // instead of setting a flag makes duplicates visible as 2.
        foreach (PendingCall c in outbox.ReadPending("GameAnalytics"))
            waiting[int.Parse(((string)CachedCallCodec.Decode(c.Arguments)[0]!)[1..])]++;
        foreach (OutboxEntry e in outbox.ReadAll().Where(e => e.Operation == "designEvent"))
        {
            string id = JsonDocument.Parse(e.FieldsJson).RootElement.GetProperty("eventId").GetString()!;
            // Design events with other ids are skipped, so only the numbered calls are tallied.
            if (id.StartsWith('E')) recorded[int.Parse(id[1..])]++;
        }
        return (waiting, recorded);
    }

    [Fact]
    public async Task A_kill_at_any_moment_loses_no_call_and_replays_none_twice()
    {
        using (EventOutbox outbox = EventOutbox.Open(_dir.Path))
            for (int i = 0; i < Calls; i++) outbox.AddPending("GameAnalytics", "LogGenericEvent", CachedCallCodec.Encode(["E" + i]));
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2));

        foreach (int delayMs in (int[])[0, 250, 300, 350, 400, 500])
        {
            using (Process replayer = StoreWriterProcess.Start("--replay", _dir.Path))
            {
                // Waiting for this line makes the delay count from the replayer's own start
                // signal, not from the slower process launch.
                Assert.Equal("started", await replayer.StandardOutput.ReadLineAsync(guard.Token));
                await Task.Delay(delayMs, guard.Token);
                replayer.Kill();
                // Kill only requests the end; without this wait the tally could read while the
                // replayer still writes.
                await replayer.WaitForExitAsync(guard.Token);
            }
            (int[] waiting, int[] recorded) = Count();
            // A sum of 0 would be a lost call and 2 a call that is both waiting and recorded, or
            // present twice on one side.
            for (int i = 0; i < Calls; i++)
                Assert.True(waiting[i] + recorded[i] == 1, $"after a kill at {delayMs} ms, E{i} is waiting {waiting[i]} and recorded {recorded[i]} times");
        }

        using (Process last = StoreWriterProcess.Start("--replay", _dir.Path))
        {
            // Output is drained before waiting for the exit, since a child blocked on a full pipe
            // would never end.
            string output = await last.StandardOutput.ReadToEndAsync(guard.Token);
            await last.WaitForExitAsync(guard.Token);
            Assert.True(last.ExitCode == 0, output);
        }
        (int[] left, int[] done) = Count();
        Assert.All(left, n => Assert.Equal(0, n));
        Assert.All(done, n => Assert.Equal(1, n));
    }
}
