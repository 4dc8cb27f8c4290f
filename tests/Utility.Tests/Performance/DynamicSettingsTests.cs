/*
 * Runs the DynamicSettings frame-rate test in a headless host with a fixed frame time, so the
 * measured average is known beforehand. Make builds the host and component and collects the
 * verdicts raised through OnTestFinished. The tests then call Initialize before StartTest, and
 * check the verdict, the log and the stored result.
 */
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Logging;
using Zendrik.Utility.GenericUtilities;

namespace Zendrik.Utility.Tests.Performance;

public class DynamicSettingsTests
{
    private static (HeadlessHost host, DynamicSettings settings, List<bool> verdicts) Make(float frameDelta)
    {
        var host = new HeadlessHost(frameDelta);
        var settings = host.Scene.CreateObject("settings").AddComponent<DynamicSettings>();
        var verdicts = new List<bool>();
        settings.OnTestFinished += verdicts.Add;
        host.Step();
        return (host, settings, verdicts);
    }

    [Theory]
    [InlineData(1f / 52f, 40, true, "AverageFPS:52")]
    [InlineData(1f / 40f, 40, false, "AverageFPS:40")] // exactly the minimum fails
    public void A_timed_test_stops_by_itself_stores_its_verdict_and_tells_subscribers(float frame, int min, bool passed, string line)
    {
        var (host, settings, verdicts) = Make(frame);
        using var _ = host;
        using CaptureSink log = Log.Capture();
        // The average must lie above the minimum: 52 passes against 40, while exactly 40 fails.
        settings.Initialize(min, 5);
        settings.StartTest();
        host.RunUntil(() => !settings.IsTestActive, 1000);

        Assert.Equal([passed], verdicts);
        Assert.Contains(log.Entries, e => e.Message == line);
        Assert.Equal(passed ? DynamicSettings.TestResult.Passed : DynamicSettings.TestResult.Failed, settings.SavedTestResult);
        Assert.Equal(min, settings.SavedTestMinRequiredFPS);
    }

    [Fact]
    public void A_stored_verdict_is_replayed_for_the_same_minimum_and_a_new_minimum_tests_again()
    {
        var (host, settings, verdicts) = Make(1f / 60f);
        using var _ = host;
        settings.SavedTestResult = DynamicSettings.TestResult.Failed;
        settings.SavedTestMinRequiredFPS = 40;

        // The stored minimum is also 40, so Initialize raises the stored verdict at once and the
        // StartTest below does nothing.
        settings.Initialize(40, 0);
        Assert.Equal([false], verdicts);
        settings.StartTest();
        Assert.False(settings.IsTestActive);

        // A minimum of 30 doesn't match the stored 40, so no verdict is replayed and StartTest
        // really starts.
        settings.Initialize(30, 0);
        Assert.Single(verdicts);
        settings.StartTest();
        Assert.True(settings.IsTestActive);
        host.RunFrames(120); // duration 0: runs until a caller stops it
        Assert.True(settings.IsTestActive);
        // With no duration, StopTest is what produces the verdict: 60 frames per second beats 30,
        // and the new minimum replaces the stored 40.
        settings.StopTest();
        Assert.Equal([false, true], verdicts);
        Assert.Equal(30, settings.SavedTestMinRequiredFPS);
    }
}
