/*
 * Checks that analytics calls made before a platform is ready survive the end of the run in an
 * EventOutbox and are replayed when it initialises. The end-to-end test starts the SDK several
 * times over one directory, with the static HoldInitialization switch deciding whether the
 * platform gets ready. Others work on the outbox directly to show that a failed replay is undone,
 * or use an in-memory store to reach the limit. The codec test checks that the arguments come back
 * with the same values and types.
 */
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.Ads;
using Zendrik.MarketingSDK.Core.Analytics;
using Zendrik.MarketingSDK.Production.Utilities;

namespace Zendrik.MarketingSDK.Tests;

/// <summary>Calls made while a platform is not ready are on disk and reach it in a later run, once.</summary>
public sealed class DurableCacheTests : IDisposable
{
    /// <summary>
    /// Shared by all runs within a test; it is what carries the waiting calls from one run to the
    /// next.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        RecordingAnalyticsPlatform.HoldInitialization = false;
        _dir.Dispose();
    }

    /// <summary>
    /// Starts one run of the game. The switch is set and the outbox attached before Start, because
    /// the platform may initialise during Start and must then find the calls that earlier runs
    /// left.
    /// </summary>
    private SdkHarness Run(bool platformReady)
    {
        RecordingAnalyticsPlatform.HoldInitialization = !platformReady;
        var h = new SdkHarness(s => s.AnalyticsPlatformTypeName = [typeof(RecordingAnalyticsPlatform).FullName!], dataDir: _dir.Path);
        EventOutbox.For(h.Runtime); // as the game's composition root does
        h.Start();
        return h;
    }

    private static AnalyticsManager Analytics => Core.MarketingSDK.Analytics!;
    private static RecordingAnalyticsPlatform P => (RecordingAnalyticsPlatform)Analytics.Platforms[0];

    [Fact]
    public void Calls_waiting_at_exit_replay_in_a_later_run_in_order_and_only_once()
    {
        // Each using block is one run. Leaving it disposes the harness, so the next run can know
        // of these calls only from the directory.
        using (SdkHarness first = Run(platformReady: false))
        {
            Analytics.LogLevelEvent(0, "0", LevelStatus.Start);
            Analytics.LogLevelEvent(0, "0", LevelStatus.Success, 12.5f, [new("coins", 3), new("ratio", 0.25), new("reason", AdFailReason.Offline)]);
            Analytics.LogRewardedAdImpressionEvent("net", "unit", "shop", new AdInfo("unit", "net", "place", "c1", 0.002));
            // Two level events and one ad impression wait under the platform's own name.
            Assert.True(first.Outbox.PendingCount("Recording") == 3);
            Assert.DoesNotContain(P.Calls, c => c.StartsWith("LogLevelEvent"));
        }

        using (Run(platformReady: true))
        {
            Assert.Equal(
            [
                "LogLevelEvent(0,0,Start,0,null)",
                "LogLevelEvent(0,0,Success,12.5,[coins=3,ratio=0.25,reason=Offline])",
            ], P.Calls.Where(c => c.StartsWith("LogLevelEvent")));
            Assert.Single(P.Calls, c => c.StartsWith("RewardedImpression"));
            Assert.Equal(0, Analytics.CachedRecordCount(0));
        }

        // The second run delivered everything, so a third run with a ready platform must get
        // nothing. This would fail if replayed calls were not removed from the disk.
        using (Run(platformReady: true))
        {
            Assert.DoesNotContain(P.Calls, c => c.StartsWith("LogLevelEvent") || c.StartsWith("RewardedImpression"));
        }
    }

    [Fact]
    public void A_replay_that_fails_midway_keeps_the_rest_waiting_and_replays_none_twice()
    {
        using (Run(platformReady: false))
        {
            for (int i = 0; i < 3; i++) Analytics.LogGenericEvent("E" + i);
        }
        using EventOutbox outbox = EventOutbox.Open(_dir.Path);
        IReadOnlyList<PendingCall> calls = outbox.ReadPending("Recording");
        var seen = new List<string>();
        // Complete runs the delivery and removes the call as one unit: when the delivery returns
        // normally, the call is gone for good.
        outbox.Complete(calls[0].Id, () => seen.Add(calls[0].Arguments));
        Assert.Throws<InvalidOperationException>(() => outbox.Complete(calls[1].Id, () =>
        {
            // Writes a record inside the delivery before it throws. Both must be undone together:
            // the call stays pending, and the record is missing from Count below.
            outbox.Append("Facebook", "partial", [], true);
            throw new InvalidOperationException("killed here");
        }));
        Assert.Equal([calls[1].Id, calls[2].Id], outbox.ReadPending("Recording").Select(c => c.Id));
        Assert.Equal(0, outbox.Count); // the half-done replay left nothing behind
    }

    [Fact]
    public void The_8193rd_kept_call_is_dropped_with_its_message_and_the_first_8192_replay()
    {
        RecordingAnalyticsPlatform.HoldInitialization = true;
        using var h = new SdkHarness(s => s.AnalyticsPlatformTypeName = [typeof(RecordingAnalyticsPlatform).FullName!]);
        using EventOutbox store = EventOutbox.InMemory();
        // Registered before Start so that the SDK keeps waiting calls in this store, whose count
        // the test can read.
        h.Runtime.SetService<IPendingCallStore>(store);
        h.Start();
        using Ropefall.Engine.Logging.CaptureSink cap = Ropefall.Engine.Logging.Log.Capture();
        // The loop includes the limit itself, so it makes 8193 calls, E0 to E8192, and only the
        // last is refused.
        for (int i = 0; i <= AnalyticsCacher.MaxRecordCount; i++) Analytics.LogGenericEvent("E" + i);
        Assert.Equal(AnalyticsCacher.MaxRecordCount, store.PendingCount("Recording"));
        Assert.Single(cap.Messages, m => m.Contains("Max record count reached at 8192, discarding analytic event for method : LogGenericEvent"));
        P.CompleteInitialization();
        List<string> replayed = [.. P.Calls.Where(c => c.StartsWith("LogGenericEvent(E"))];
        Assert.Equal(8192, replayed.Count);
        Assert.Equal("LogGenericEvent(E8191)", replayed[^1]);
        Assert.Equal(0, store.PendingCount("Recording"));
    }

    [Theory]
    [MemberData(nameof(Arguments))]
    public void Arguments_keep_their_kinds(object?[] args)
    {
        object?[] back = CachedCallCodec.Decode(CachedCallCodec.Encode(args));
        Assert.Equal(args.Length, back.Length);
        for (int i = 0; i < args.Length; i++)
        {
            // Arrays are compared element by element. An AdInfo is compared by its ad unit and
            // revenue.
            if (args[i] is EventParameter[] list) Assert.Equal(list, (EventParameter[])back[i]!);
            else if (args[i] is AdInfo ad) Assert.Equal((ad.AdUnitID, ad.Revenue), (((AdInfo)back[i]!).AdUnitID, ((AdInfo)back[i]!).Revenue));
            else
            {
                Assert.Equal(args[i], back[i]);
                // Equal values are not enough: 7 must come back as an int and LevelStatus.Fail as
                // that enum, because the platform method is later called with these objects.
                Assert.Equal(args[i]?.GetType(), back[i]?.GetType());
            }
        }
    }

    /// <summary>
    /// Each inner array is passed whole, as the single argument of one test case. The rows mix
    /// nulls, enums, nested lists and extremes such as NaN and long.MaxValue, where a text format
    /// could lose the type or the value.
    /// </summary>
    public static TheoryData<object?[]> Arguments() => new()
    {
        new object?[] { 7, "7", LevelStatus.Fail, null, null },
        new object?[] { 1, "x", LevelStatus.Success, 0.1f, new EventParameter[] { new("a", 1), new("b", 1.5f), new("c", 2.25), new("d", "t"), new("e", ConsentStatus.Rejected) } },
        new object?[] { float.NaN, double.NegativeInfinity, long.MaxValue, true },
        new object?[] { "net", "unit", new AdInfo("u", "n", "p", "c", 1e-9) },
    };
}
