/*
 * Checks the SDK's outer surface: its log lines, the creation of managers and platforms from type
 * names in the settings, and the order in which they start. Most tests build the facade through
 * SdkHarness, then read it through the static properties of Core.MarketingSDK. Create only builds
 * the managers; their platforms start as frames are stepped, which the startup tests do one by
 * one. The log level is static too, so the tests that change it put it back.
 */
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Resources;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.Ads;
using Zendrik.MarketingSDK.Core.Analytics;
using Zendrik.MarketingSDK.Core.Utilities;
using Zendrik.MarketingSDK.Dummy.Ads;
using Zendrik.MarketingSDK.Dummy.Analytics;
using Zendrik.MarketingSDK.Dummy.AppTracking;
using Zendrik.MarketingSDK.Dummy.RemoteConfig;
using SdkLogLevel = Zendrik.MarketingSDK.Core.LogLevel;

namespace Zendrik.MarketingSDK.Tests;

public class SdkLogTests
{
    /// <summary>
    /// Each level lets through itself and the more severe ones. Editor lines ignore the level, so
    /// "EDITOR" is expected even with None.
    /// </summary>
    [Theory]
    [InlineData(SdkLogLevel.Debug, "DEBUG,INFO,WARNING,ERROR")]
    [InlineData(SdkLogLevel.Info, "INFO,WARNING,ERROR")]
    [InlineData(SdkLogLevel.Warning, "WARNING,ERROR")]
    [InlineData(SdkLogLevel.Error, "ERROR")]
    [InlineData(SdkLogLevel.None, "")]
    public void Level_gates_messages_and_editor_lines_always_pass(SdkLogLevel level, string expected)
    {
        using var host = new HeadlessHost();
        using CaptureSink cap = Log.Capture();
        SDKLog.SetLogLevel(level);
        try
        {
            SDKLog.Debug("d", "T");
            SDKLog.Info("i", "T");
            SDKLog.Warning("w", "T");
            SDKLog.Error("e", "T");
            SDKLog.Editor("x", "T");
        }
        finally
        {
            // The level is static and would carry over into later tests, so it is restored even if
            // a log call throws.
            SDKLog.SetLogLevel(SdkLogLevel.Error);
        }
        // Cuts out the level word: "[Zendrik-" is 9 characters long, so "[Zendrik-INFO] ..." gives
        // "INFO", up to the first closing bracket.
        string[] words = cap.Messages.Select(m => m[9..m.IndexOf(']')]).ToArray();
        // Without RemoveEmptyEntries the empty string for None would split into one empty word and
        // the comparison would fail.
        Assert.Equal([.. expected.Split(',', StringSplitOptions.RemoveEmptyEntries), "EDITOR"], words);
    }

    [Fact]
    public void Line_carries_the_frame_counter_message_and_tag()
    {
        using var host = new HeadlessHost();
        // The number in the log line is the engine's frame counter, so 120 steps must show as
        // Fr:120.
        host.RunFrames(120);
        using CaptureSink cap = Log.Capture();
        SDKLog.SetLogLevel(SdkLogLevel.Info);
        try
        {
            SDKLog.Info("Showing interstitial ad.", "ShowInterstitial");
        }
        finally
        {
            SDKLog.SetLogLevel(SdkLogLevel.Error);
        }
        Assert.Equal("[Zendrik-INFO] [Fr:120] Showing interstitial ad. | ShowInterstitial", Assert.Single(cap.Messages));
        Assert.Equal(Ropefall.Engine.Logging.LogLevel.Info, cap.Entries[0].Level);
    }
}

public class FacadeTests
{
    [Fact]
    public void The_dummy_app_tracking_answers_authorised_to_both_questions()
    {
        using var h = new SdkHarness();
        h.Create();
        var answers = new List<ATTStatus>();
        // The answer must arrive during the call, as no frame is run before the list is checked.
        Core.MarketingSDK.AppTracking!.ShowATTDialogOrGetStatus(answers.Add);
        Assert.Equal([ATTStatus.Authorized], answers);
        Assert.Equal(ATTStatus.Authorized, Core.MarketingSDK.AppTracking.GetATTStatus());
    }

    [Fact]
    public void Creates_the_managers_with_the_platforms_the_settings_name()
    {
        using var h = new SdkHarness();
        h.Create();
        Assert.IsType<DummyAdPlatform>(Core.MarketingSDK.Ads!.Platform);
        Assert.True(Core.MarketingSDK.Ads.IsDummy);
        Assert.IsType<DummyAnalyticsPlatform>(Assert.Single(Core.MarketingSDK.Analytics!.Platforms));
        Assert.IsType<DummyAppTrackingPlatform>(Core.MarketingSDK.AppTracking!.Platform);
        Assert.IsType<DummyRemoteConfigPlatform>(Core.MarketingSDK.RemoteConfig!.Platform);
        Assert.NotNull(Core.MarketingSDK.GDPRController);
        Assert.NotNull(Core.MarketingSDK.Native);
    }

    /// <summary>
    /// The names cover a type that does not exist, an empty name, a class of the wrong kind, the
    /// platform base itself and a framework type. All must end in the dummy, so a wrong setting
    /// does not stop the SDK.
    /// </summary>
    [Theory]
    [InlineData("Zendrik.MarketingSDK.Dummy.Ads.NoSuchPlatform")]
    [InlineData("")]
    [InlineData("Zendrik.MarketingSDK.Tests.NotAPlatform")]
    [InlineData("Zendrik.MarketingSDK.Core.Ads.AdPlatformBase")]
    [InlineData("System.IO.File")]
    public void A_name_that_is_not_a_platform_of_that_kind_yields_the_dummy(string name)
    {
        // The counter is static, so it is reset first. It must still be 0 at the end: a wrong type
        // has to be refused before its constructor runs, not after a failed cast.
        NotAPlatform.Constructed = 0;
        using var h = new SdkHarness(s =>
        {
            s.AdPlatformTypeName = name;
            s.AnalyticsPlatformTypeName = [name];
        });
        h.Create();
        Assert.IsType<DummyAdPlatform>(Core.MarketingSDK.Ads!.Platform);
        Assert.IsType<DummyAnalyticsPlatform>(Assert.Single(Core.MarketingSDK.Analytics!.Platforms));
        Assert.Equal(0, NotAPlatform.Constructed);
    }

    [Fact]
    public void Creation_by_name_checks_the_base_before_constructing()
    {
        NotAPlatform.Constructed = 0;
        var created = GenericUtilities.CreateInstanceFromTypeName<AnalyticsPlatformBase>(
            "Zendrik.MarketingSDK.Tests.NotAPlatform", null, null, new Settings());
        // The factory itself answers a wrong type with null; choosing the dummy instead is left to
        // its caller.
        Assert.Null(created);
        Assert.Equal(0, NotAPlatform.Constructed);
    }

    [Fact]
    public void A_second_facade_is_destroyed_and_the_first_keeps_working()
    {
        using var h = new SdkHarness();
        Core.MarketingSDK first = h.Start();
        using CaptureSink cap = Log.Capture();
        // The second component is destroyed while it is being added, as no frame runs before the
        // check. The first must stay the registered instance.
        Core.MarketingSDK second = h.Runtime.Scene.CreateObject("Second").AddComponent<Core.MarketingSDK>();
        Assert.True(second == null);
        Assert.Same(first, Core.MarketingSDK.Instance);
        Assert.Contains(cap.Messages, m => m.Contains("Can only have one Marketing SDK component at a time! Destroying second instance!"));
        bool called = false;
        // The dummy platform calls back at once, so the flag shows that the static Ads property
        // still leads to a working manager.
        Core.MarketingSDK.Ads!.ShowInterstitial(() => called = true);
        Assert.True(called);
    }

    [Fact]
    public void A_missing_settings_asset_stops_the_sdk_with_the_engine_error()
    {
        // Uses a bare host with an empty resource directory, so that the facade finds no settings
        // asset.
        using var host = new HeadlessHost();
        using var dir = new TempDir();
        host.Runtime.Resources = new ResourceStore(dir.Path);
        using CaptureSink cap = Log.Capture();
        host.Runtime.Scene.CreateObject("SDK").AddComponent<Core.MarketingSDK>();
        host.RunFrames(2);
        Assert.True(cap.Contains(Ropefall.Engine.Logging.LogLevel.Error,
            "Could not find Marketing Settings file in Resources folder. You can use top bar menu to create one. Aborting Marketing SDK initialization!"));
        // Startup has to stop before anything is published: neither the instance nor a manager may
        // be visible afterwards.
        Assert.Null(Core.MarketingSDK.Instance);
        Assert.Null(Core.MarketingSDK.Ads);
    }

    [Fact]
    public void The_committed_asset_loads_through_the_resource_store_without_credentials()
    {
        using var host = new HeadlessHost();
        host.Runtime.Resources = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "Content"));
        Settings raw = host.Runtime.Resources.Load<Settings>("MarketingSettings")!;
        Assert.NotNull(raw);
        Assert.Equal("Zendrik.MarketingSDK.Dummy.Ads.DummyAdPlatform", raw.AdPlatformTypeName);
        Assert.Equal(2, raw.AnalyticsPlatformTypeName.Length);
        // Picks the credential fields by name and reads them by reflection, so each chosen name
        // must be a public field of SDKConfigs. All must be empty in the committed asset.
        foreach (string field in SDKCredentials.FieldNames.Where(f => f.Contains("Key") || f.Contains("Token") || f.Contains("Event") || f.EndsWith("Id")))
            Assert.Equal("", typeof(SDKConfigs).GetField(field)!.GetValue(raw.SDKConfigs));
    }

    [Fact]
    public void Destroying_the_facade_clears_the_live_instance()
    {
        using var h = new SdkHarness();
        Core.MarketingSDK sdk = h.Start();
        // The facade goes with its owner object. The static instance must be cleared with it, or
        // later code would reach a destroyed component.
        h.Runtime.Scene.DestroyImmediate(sdk.Owner);
        Assert.Null(Core.MarketingSDK.Instance);
    }

    [Fact]
    public void First_session_is_recorded_once()
    {
        using var dir = new TempDir();
        using (var h = new SdkHarness(dataDir: dir.Path))
        {
            // Create is enough here, since the first-session values are set before any frame runs.
            h.Create();
            Assert.True(Core.MarketingSDK.IsFirstSession);
            string stamp = h.Runtime.Store.GetString(Core.MarketingSDK.FirstSessionTimeKey, "");
            Assert.Matches("^[0-9]{10}$", stamp);
            Assert.Equal(long.Parse(stamp), Core.MarketingSDK.FirstSessionTime);
            // The fixed wall clock makes the stamp predictable. It is stored as text, and
            // FirstSessionTime is the same ten digits read as a number.
            Assert.Equal("3105062359", stamp);
            Assert.Equal(FixedWallClock.Default.UtcDateTime, Core.MarketingSDK.FirstSessionDateTime);
        }
        // A second run over the same directory finds the stored stamp and so no longer counts as
        // the first session.
        using (var h = new SdkHarness(dataDir: dir.Path))
        {
            h.Create();
            Assert.False(Core.MarketingSDK.IsFirstSession);
        }
    }
}

public class StartupTests
{
    [Fact]
    public void Managers_start_in_order_first_frame_then_remote_config_then_consent_result()
    {
        using var h = new SdkHarness(s =>
        {
            s.AnalyticsPlatformTypeName = [typeof(RecordingAnalyticsPlatform).FullName!];
            s.AppTrackingPlatformTypeName = typeof(RecordingAppTrackingPlatform).FullName!;
        });
        // Going offline holds startup at the connectivity check, which separates what starts
        // without a network from what waits for the consent result.
        h.Network.IsReachable = false;
        using CaptureSink cap = Log.Capture();
        h.Create();
        var tracking = (RecordingAppTrackingPlatform)Core.MarketingSDK.AppTracking!.Platform;
        var analytics = (RecordingAnalyticsPlatform)Core.MarketingSDK.Analytics!.Platforms[0];
        Assert.Empty(tracking.Calls);

        // The first frame starts app tracking only; remote config is still not initialised after
        // it.
        h.Host.Step();
        Assert.Equal("Initialize(True)", tracking.Calls[0]);
        Assert.False(Core.MarketingSDK.RemoteConfig!.IsInitialized);

        h.Host.RunSeconds(3);
        Assert.True(Core.MarketingSDK.RemoteConfig.IsRemoteFetched);
        // No network: still in the connectivity loop, consent-gated managers idle.
        Assert.Empty(analytics.Calls);
        Assert.False(Core.MarketingSDK.Ads!.IsInitialized);
        // The check repeats every second, so 3 seconds offline give at least three messages.
        Assert.True(cap.Messages.Count(m => m.Contains("No internet connection found rechecking in 1 sec.")) >= 3);

        h.Network.IsReachable = true;
        // Slightly more than one recheck interval, so the loop is sure to notice the network.
        h.Host.RunSeconds(1.05);
        // The consent result reaches every manager first, then the consent-gated ones start.
        Assert.Equal(["DataSharableChanged(True)", "Initialize(True)"], analytics.Calls.Take(2));
        Assert.True(Core.MarketingSDK.Ads.IsInitialized);
        Assert.Contains(cap.Messages, m => m.Contains("GDPR consent check procedure completed with result NotRequired."));
    }

    [Fact]
    public void Ads_start_one_frame_after_analytics()
    {
        using var h = new SdkHarness(s => s.AnalyticsPlatformTypeName = [typeof(RecordingAnalyticsPlatform).FullName!]);
        h.Create();
        var analytics = (RecordingAnalyticsPlatform)Core.MarketingSDK.Analytics!.Platforms[0];
        h.Host.Step(); // first frame: connectivity, consent at once, analytics at once
        Assert.True(analytics.IsInitialized);
        Assert.False(Core.MarketingSDK.Ads!.IsInitialized);
        // Analytics was ready after the first step and ads were not, so this second step proves
        // the gap is exactly one frame.
        h.Host.Step();
        Assert.True(Core.MarketingSDK.Ads.IsInitialized);
    }

    [Fact]
    public void Pause_reaches_the_analytics_platforms()
    {
        using var h = new SdkHarness(s => s.AnalyticsPlatformTypeName = [typeof(PauseRecordingPlatform).FullName!]);
        h.Start();
        // Both changes must be passed on, in order, with the new state as the argument.
        h.Runtime.SetPaused(true);
        h.Runtime.SetPaused(false);
        Assert.Equal([true, false], ((PauseRecordingPlatform)Core.MarketingSDK.Analytics!.Platforms[0]).Pauses);
    }
}

/// <summary>
/// The settings name this type and the SDK constructs it from that name, so it must stay public and
/// keep the constructor taking the host component and the settings.
/// </summary>
public sealed class PauseRecordingPlatform(Ropefall.Engine.Component host, Settings settings) : RecordingAnalyticsPlatform(host, settings)
{
    public List<bool> Pauses { get; } = [];
    public override void OnPauseChanged(bool pause) => Pauses.Add(pause);
}
