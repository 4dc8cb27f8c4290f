/*
 * Runs the event uploader against a local collector and checks batching, retry timing, restarts
 * and address rules. Fill appends rows to the outbox, Run hosts an uploader over a data directory,
 * and Pump steps frames until a condition holds. Rows stay pending until a successful answer marks
 * them, so the tests read both the collector's batches and the outbox. Backoff follows game time,
 * whereas requests take real time, and this is why Pump waits for a request between frames.
 */
using Zendrik.MarketingSDK.Production.Utilities;

namespace Zendrik.MarketingSDK.Tests.Robustness;

/// <summary>The uploader against a real collector on 127.0.0.1: answers, failures, restarts.</summary>
public sealed class EventUploaderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so tests do not share a directory,
    /// while several Runs inside one test do and so act as restarts.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private sealed class Run : IDisposable
    {
        public readonly SdkHarness H;
        public readonly EventUploader Uploader;

        /// <summary>
        /// The uploader is configured before any frame is stepped through Pump or the host. Jitter
        /// is fixed at 1.0, which selects the longest wait for each failure count and makes the
        /// timing exact.
        /// </summary>
        public Run(string dataDir, string url, float timeout = 30f)
        {
            H = new SdkHarness(dataDir: dataDir);
            Outbox = EventOutbox.For(H.Runtime);
            Uploader = H.Runtime.Scene.CreateObject("Uploader").AddComponent<EventUploader>();
            Uploader.CollectorUrl = url;
            Uploader.RequestTimeoutSeconds = timeout;
            Uploader.Jitter = () => 1.0;
        }

        public EventOutbox Outbox { get; }

        public int Waiting => Outbox.ReadPending(10_000).Count;

        /// <summary>Steps frames, waiting between them for a request in flight to end.</summary>
        public void Pump(Func<bool> done, int maxFrames = 600)
        {
            // Running out of frames ends the loop without an error, so callers have to assert the
            // result themselves.
            for (int i = 0; i < maxFrames && !done(); i++)
            {
                if (Uploader.InFlight is { } t) t.Wait(TimeSpan.FromSeconds(20));
                H.Host.Step();
            }
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// Returns the ids in the order the rows were appended, which is also the order expected at the
    /// collector.
    /// </summary>
    private static string[] Fill(EventOutbox outbox, int rows) =>
        [.. Enumerable.Range(0, rows).Select(i => outbox.Append("GameAnalytics", "designEvent", [new("eventId", "E" + i)], true))];

    [Fact]
    public void Waiting_rows_go_in_batches_of_at_most_500_with_their_ids_and_are_marked_on_2xx()
    {
        using var collector = new LoopbackCollector(_ => CollectorAnswer.Ok);
        using var run = new Run(_dir.Path, collector.Url);
        string[] ids = Fill(run.Outbox, 1200);
        run.Outbox.Append("Adjust", "trackEvent", [new("eventToken", "held")], false); // held: never sent
        run.Pump(() => run.Waiting == 0);
        Assert.Equal([500, 500, 200], collector.Batches.Select(b => b.Length));
        Assert.Equal(ids, collector.Batches.SelectMany(b => b));
        Assert.All(run.Outbox.ReadAll().Where(e => e.SubmissionEnabled), e => Assert.NotNull(e.UploadedUtc));
    }

    [Theory]
    [InlineData(CollectorAnswer.ServerError)]
    [InlineData(CollectorAnswer.Stall)]
    [InlineData(null)] // refused: nothing listens
    public void A_failed_attempt_keeps_the_rows_and_waits_longer_each_time(CollectorAnswer? answer)
    {
        using var collector = new LoopbackCollector(_ => answer ?? CollectorAnswer.Ok);
        // In the refused case the collector exists but is not the target, so its request count is
        // left out of the last check.
        string url = answer is null ? LoopbackHttpServer.RefusedUrl() : collector.Url;
        using var run = new Run(_dir.Path, url, timeout: 0.5f);
        Fill(run.Outbox, 3);
        double[] waits = new double[3];
        for (int attempt = 0; attempt < waits.Length; attempt++)
        {
            run.Pump(() => run.Uploader.Failures == attempt + 1);
            Assert.Equal(attempt + 1, run.Uploader.Failures);
            waits[attempt] = run.Uploader.NextAttemptAt - run.H.Runtime.Time.UnscaledTimeAsDouble;
            Assert.Null(run.Uploader.InFlight);
            // Stops 0.1 seconds short of the deadline to show that nothing is sent early; the 0.2
            // seconds after it cross the deadline and let the next attempt begin.
            run.H.Host.RunSeconds(waits[attempt] - 0.1);
            Assert.Null(run.Uploader.InFlight); // not before its time
            run.H.Host.RunSeconds(0.2);
        }
        Assert.Equal([1, 2, 4], waits.Select(w => Math.Round(w)));
        Assert.Equal(3, run.Waiting);
        if (answer is not null) Assert.True(collector.Requests >= 3);
    }

    /// <summary>
    /// The full wait is 2 to the power of failures - 1, capped at 600, and jitter picks a point
    /// between half of it and all of it. Four failures give 8, or 4 with no jitter. Eleven would
    /// give 1024, so they are capped to 600, or 300 with no jitter. The result does not drop below
    /// one second: a single failure with jitter 0 gives 1, not 0.5.
    /// </summary>
    [Theory]
    [InlineData(1, 0.0, 1)]
    [InlineData(1, 1.0, 1)]
    [InlineData(4, 0.0, 4)]
    [InlineData(4, 1.0, 8)]
    [InlineData(10, 1.0, 512)]
    [InlineData(11, 1.0, 600)]
    [InlineData(11, 0.0, 300)]
    [InlineData(1000, 1.0, 600)]
    public void Backoff_doubles_from_one_second_to_ten_minutes_with_jitter(int failures, double jitter, double expected) =>
        Assert.Equal(expected, EventUploader.BackoffSeconds(failures, jitter), 3);

    [Fact]
    public void A_stalled_collector_never_holds_up_a_frame()
    {
        using var collector = new LoopbackCollector(_ => CollectorAnswer.Stall);
        // The long timeout keeps the request open for the whole test, so it cannot end by itself
        // and hide a blocked frame.
        using var run = new Run(_dir.Path, collector.Url, timeout: 600f);
        Fill(run.Outbox, 2);
        run.H.Host.RunFrames(5);
        Assert.NotNull(run.Uploader.InFlight);
        long before = run.H.Runtime.Time.FrameCount;
        run.H.Host.RunFrames(300); // would hang here if a frame waited on the request
        Assert.Equal(before + 300, run.H.Runtime.Time.FrameCount);
        Assert.False(run.Uploader.InFlight!.IsCompleted);
    }

    [Fact]
    public void A_slow_body_after_a_2xx_status_does_not_delay_the_mark()
    {
        using var collector = new LoopbackCollector(_ => CollectorAnswer.SlowBody);
        using var run = new Run(_dir.Path, collector.Url, timeout: 5f);
        Fill(run.Outbox, 4);
        run.Pump(() => run.Waiting == 0, maxFrames: 20);
        Assert.Equal(0, run.Waiting);
    }

    [Fact]
    public void Rows_left_by_a_run_that_ended_between_send_and_mark_go_again_and_only_they_repeat()
    {
        string[] first;
        using (var collector = new LoopbackCollector(_ => CollectorAnswer.Stall))
        using (var run = new Run(_dir.Path, collector.Url))
        {
            first = Fill(run.Outbox, 3);
            run.H.Host.RunFrames(3);
            // The request arrives in real time, not frame time, so the test waits for the
            // collector without stepping frames; a step could let the uploader act on a result.
            SpinWait.SpinUntil(() => collector.Requests == 1, TimeSpan.FromSeconds(20));
            Assert.Equal(first, collector.Batches[0]);
        } // the run ends with the batch sent and not marked

        using var again = new LoopbackCollector(_ => CollectorAnswer.Ok);
        string[] later;
        using (var run = new Run(_dir.Path, again.Url))
        {
            later = Fill(run.Outbox, 2);
            run.Pump(() => run.Waiting == 0);
        }
        // The three unmarked rows go first and the two new ones follow, so age decides the order
        // across restarts.
        Assert.Equal([.. first, .. later], again.Batches.SelectMany(b => b));

        using (var run = new Run(_dir.Path, again.Url))
        {
            run.H.Host.RunSeconds(EventUploader.IdlePollSeconds * 2);
        }
        Assert.Single(again.Batches); // nothing is sent twice once marked
    }

    /// <summary>
    /// The refused cases are plain http to a remote host, a scheme other than http even on
    /// loopback, and text that is no address. The https check shows that the parser does not simply
    /// refuse everything.
    /// </summary>
    [Theory]
    [InlineData("http://collector.example.com/events")]
    [InlineData("ftp://127.0.0.1/events")]
    [InlineData("not an address")]
    public void Only_https_or_loopback_http_addresses_are_used(string url)
    {
        Assert.False(EventUploader.TryParseCollector(url, out _));
        Assert.True(EventUploader.TryParseCollector("https://collector.example.com/events", out _));
    }
}
