/*
 * Checks what an uploader process repeats after being killed between sending and marking. A local
 * collector takes the first batch but withholds its answer, which gives a fixed moment for the
 * kill. A second process then uploads from the same outbox directory to the same collector, now
 * answering normally, and the collector's batches are compared with the stored ids.
 */
using System.Diagnostics;
using Ropefall.Tests.Shared;
using Zendrik.MarketingSDK.Production.Utilities;

namespace Zendrik.MarketingSDK.Tests.Robustness;

/// <summary>
/// An uploading process killed (SIGKILL) after its batch reached the collector and before the
/// answer: the next process sends that batch again, and only that batch repeats.
/// </summary>
public sealed class UploaderKillTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private Process StartUploader(string url) => StoreWriterProcess.Start("--upload", _dir.Path, url);

    [Fact]
    public async Task A_kill_between_send_and_mark_repeats_only_that_batch()
    {
        string[] ids;
        using (EventOutbox outbox = EventOutbox.Open(_dir.Path))
            ids = [.. Enumerable.Range(0, 3).Select(i => outbox.Append("GameAnalytics", "designEvent", [new("eventId", "E" + i)], true))];
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2));

        var received = new TaskCompletionSource();
        using var collector = new LoopbackCollector(_ =>
        {
            // The signal may be given more than once: TrySetResult ignores a repeat, where
            // SetResult would throw if another request came in.
            received.TrySetResult();
            return CollectorAnswer.Stall;
        });
        using (Process first = StartUploader(collector.Url))
        {
            await received.Task.WaitAsync(guard.Token);
            first.Kill(); // the batch was sent; the mark never happens
            await first.WaitForExitAsync(guard.Token);
        }

        // Switched before the second process starts, or its request would be stalled as well.
        collector.Answer = _ => CollectorAnswer.Ok;
        using (Process second = StartUploader(collector.Url))
        {
            string output = await second.StandardOutput.ReadToEndAsync(guard.Token);
            await second.WaitForExitAsync(guard.Token);
            Assert.True(second.ExitCode == 0, output + await second.StandardError.ReadToEndAsync(guard.Token));
        }

        // Exactly two batches, each with the same three ids in the order they were appended: the
        // second process neither split the batch nor added to it.
        Assert.Equal([ids, ids], collector.Batches);
        using EventOutbox after = EventOutbox.Open(_dir.Path);
        Assert.All(after.ReadAll(), e => Assert.NotNull(e.UploadedUtc));
    }
}
