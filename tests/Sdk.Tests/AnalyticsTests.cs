/*
 * Checks what happens to analytics calls made before a platform is ready: each platform has its
 * own capped cache, replayed in order once that platform completes its initialisation.
 * AnalyticsCacheTests starts the SDK with two recording platforms held back through a static
 * switch, then releases one by hand and reads its Calls list. AnalyticsDispatchTests checks the
 * arguments that reach a platform that is already initialised.
 */
using Ropefall.Engine.Logging;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.Analytics;

namespace Zendrik.MarketingSDK.Tests;

public class AnalyticsCacheTests : IDisposable
{
    private readonly SdkHarness _h;

    public AnalyticsCacheTests()
    {
        // Must be set before Start, or the platforms would initialise at once and leave nothing to
        // cache. The switch is static and outlives the test, so Dispose has to reset it.
        RecordingAnalyticsPlatform.HoldInitialization = true;
        _h = new SdkHarness(s => s.AnalyticsPlatformTypeName = [typeof(RecordingAnalyticsPlatform).FullName!, typeof(RecordingAnalyticsPlatform).FullName!]);
        _h.Start();
    }

    public void Dispose()
    {
        RecordingAnalyticsPlatform.HoldInitialization = false;
        _h.Dispose();
    }

    private static AnalyticsManager Analytics => Core.MarketingSDK.Analytics!;
    private static RecordingAnalyticsPlatform P(int i) => (RecordingAnalyticsPlatform)Analytics.Platforms[i];

    [Fact]
    public void Calls_before_a_platform_is_ready_replay_in_order_once_then_first_session()
    {
        Analytics.LogLevelEvent(1, "1", LevelStatus.Start);
        Analytics.LogLevelEvent(1, "1", LevelStatus.Success, 12.5f, "coins", 3);
        Analytics.LogGenericEvent("Opened");
        Analytics.SetUserProperty("Early", "x");
        // Drops whatever was recorded before this point, so the exact list below holds only the
        // replay and what follows it.
        P(0).Calls.Clear();

        P(0).CompleteInitialization();
        Analytics.LogGenericEvent("Live");
        Assert.Equal(
        [
            "LogLevelEvent(1,1,Start,0,null)",
            "LogLevelEvent(1,1,Success,12.5,[coins=3])",
            "LogGenericEvent(Opened)",
            "LogGenericEvent(FirstSession)",
            "SetUserProperty(FirstSessionStartTime,31050623)",
            "LogGenericEvent(Live)",
        ], P(0).Calls);
        // SetUserProperty is not cached. That is also why the count below is 4: two level events,
        // Opened and Live.
        Assert.DoesNotContain(P(0).Calls, c => c.Contains("Early"));
        // The other platform still waits, with its own cache.
        Assert.Equal(4, Analytics.CachedRecordCount(1));
    }

    [Fact]
    public void The_8193rd_cached_call_is_dropped_with_its_message()
    {
        using CaptureSink cap = Log.Capture();
        // Makes one call more than fits: E0 to E8191 fill the 8192 places and E8192 is dropped, so
        // the newest call is lost, not the oldest.
        for (int i = 0; i < AnalyticsCacher.MaxRecordCount + 1; i++) Analytics.LogGenericEvent("E" + i);
        Assert.Contains(cap.Messages, m => m.Contains("Max record count reached at 8192, discarding analytic event for method : LogGenericEvent"));
        P(0).Calls.Clear();
        P(0).CompleteInitialization();
        List<string> replayed = P(0).Calls.Where(c => c.StartsWith("LogGenericEvent(E")).ToList();
        Assert.Equal(8192, replayed.Count);
        Assert.Equal("LogGenericEvent(E8191)", replayed[^1]);
        Assert.Contains(cap.Messages, m => m.Contains("Applying cached data to analytics platform : Recording with 8192 records."));
    }

    [Fact]
    public void Platform_index_outside_the_array_gives_nothing()
    {
        Assert.Null(Analytics.GetPlatformID(-1));
        Assert.Null(Analytics.GetPlatformID(Analytics.PlatformCount));
        Assert.Equal("Recording", Analytics.GetPlatformID(1));
        Assert.False(Analytics.GetPlatformInitializeStatus(5));
    }
}

public class AnalyticsDispatchTests
{
    [Fact]
    public void A_level_event_without_time_reaches_ready_platforms_with_0()
    {
        using var h = new SdkHarness(s => s.AnalyticsPlatformTypeName = [typeof(RecordingAnalyticsPlatform).FullName!]);
        h.Start();
        var p = (RecordingAnalyticsPlatform)Core.MarketingSDK.Analytics!.Platforms[0];
        Core.MarketingSDK.Analytics.LogLevelEvent(4, "9", LevelStatus.Fail);
        Core.MarketingSDK.Analytics.LogGenericEventWithParams("Shop", "item", "sword", "price", 2.5f);
        // Counting from the end skips what startup recorded. The omitted time arrives as 0 and the
        // omitted parameter as null.
        Assert.Equal("LogLevelEvent(4,9,Fail,0,null)", p.Calls[^2]);
        Assert.Equal("LogGenericEventWithParams(Shop,[item=sword,price=2.5])", p.Calls[^1]);
    }
}
