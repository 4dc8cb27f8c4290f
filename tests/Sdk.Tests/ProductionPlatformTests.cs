/*
 * Checks what the GameAnalytics, Facebook and Adjust platforms record in the event outbox, and how
 * the outbox itself stores and prints entries. A platform test builds a PlatformFixture,
 * constructs a platform on its host component, calls Initialize, logs something and reads the
 * recorded calls back. GameAnalytics needs a stepped frame before it is ready, while the Facebook
 * and Adjust tests go on straight after Initialize. The SDK log level is static state that the
 * fixture raises to Debug and puts to Error on disposal, so fixtures must be disposed. The outbox
 * tests use temporary folders to show what survives on disk.
 */
using System.Globalization;
using System.Text.Json;
using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.Ads;
using Zendrik.MarketingSDK.Core.AppTracking;
using Zendrik.MarketingSDK.Production.Analytics;
using Zendrik.MarketingSDK.Production.AppTracking;
using Zendrik.MarketingSDK.Production.Utilities;

namespace Zendrik.MarketingSDK.Tests;

/// <summary>
/// Adds nothing to Component; it gives the platform constructors a host that lives in the harness
/// scene.
/// </summary>
public sealed class HostComponent : Component;

/// <summary>A platform under test on a bare host, with its calls read back from the outbox.</summary>
public sealed class PlatformFixture : IDisposable
{
    public PlatformFixture(Action<Settings>? configure = null)
    {
        H = new SdkHarness(s =>
        {
            // The harness poses as a desktop device by default, and there the Android key pair is
            // the one that counts: blanking its secret is enough to cancel initialisation in
            // Missing_keys_cancel_initialisation.
            s.SDKConfigs.GameAnalyticsAndroidGameKey = "test-game-key";
            s.SDKConfigs.GameAnalyticsAndroidSecretKey = "test-secret";
            s.SDKConfigs.FacebookAppId = "test-app-id";
            s.SDKConfigs.AdjustAppToken = "test-app-token";
            // Runs after the defaults above, so a test can blank a single key and keep the others.
            configure?.Invoke(s);
        });
        Host = H.Runtime.Scene.CreateObject("Host").AddComponent<HostComponent>();
        // Tests that capture log messages look for warnings and success messages, so the level is
        // lowered to Debug here. The setting is static and outlives this object until Dispose
        // changes it.
        SDKLog.SetLogLevel(Core.LogLevel.Debug);
    }

    public SdkHarness H { get; }
    public HostComponent Host { get; }
    public Settings Settings => H.Settings;

    /// <summary>
    /// Filters the whole outbox by service name and parses each entry's fields. Clone detaches the
    /// element from its JsonDocument, so callers can hold it without the document. Enabled is the
    /// submission flag stored with the entry, not the platform's present state.
    /// </summary>
    public List<(string Op, JsonElement Fields, bool Enabled)> Calls(string service) =>
        H.Outbox.ReadAll().Where(e => e.Service == service)
            .Select(e => (e.Operation, JsonDocument.Parse(e.FieldsJson).RootElement.Clone(), e.SubmissionEnabled)).ToList();

    public List<string> DesignEvents() =>
        Calls(OutboxGameAnalyticsClient.ServiceName).Where(c => c.Op == "designEvent").Select(c => c.Fields.GetProperty("eventId").GetString()!).ToList();

    /// <summary>
    /// Joins the field values in their stored order and drops the names, giving for example
    /// "Start,3,7,0". Reordering the recorded fields therefore breaks the expectations, and a field
    /// stored as a JSON number would make GetString throw.
    /// </summary>
    public List<string> Progressions() =>
        Calls(OutboxGameAnalyticsClient.ServiceName).Where(c => c.Op == "progressionEvent")
            .Select(c => string.Join(",", c.Fields.EnumerateObject().Select(p => p.Value.GetString()))).ToList();

    /// <summary>
    /// Uses the same format as Progressions. A failed show carries its reason as a fifth value,
    /// while the other ad events have four.
    /// </summary>
    public List<string> AdEvents() =>
        Calls(OutboxGameAnalyticsClient.ServiceName).Where(c => c.Op == "adEvent")
            .Select(c => string.Join(",", c.Fields.EnumerateObject().Select(p => p.Value.GetString()))).ToList();

    public void Dispose()
    {
        SDKLog.SetLogLevel(Core.LogLevel.Error);
        H.Dispose();
    }
}

public class GameAnalyticsPlatformTests
{
    /// <summary>
    /// Initialisation is not finished when Initialize returns; one engine step completes it, and
    /// both states are asserted. The caller takes over the fixture and must dispose it.
    /// </summary>
    private static (PlatformFixture, GameAnalyticsPlatform) Ready()
    {
        var f = new PlatformFixture();
        var p = new GameAnalyticsPlatform(f.Host, f.Settings);
        p.Initialize(true);
        Assert.False(p.IsInitialized);
        f.H.Host.Step();
        Assert.True(p.IsInitialized);
        return (f, p);
    }

    /// <summary>
    /// German and French cultures write 2.5 as "2,5", so formatting with the current culture would
    /// record "Shop:sword:2,5" and fail. The en-US row is the control in which both ways agree.
    /// </summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void Design_identifiers_use_invariant_numbers_in_any_culture(string culture)
    {
        // The culture is set on the running thread before the platform is built, so initialisation
        // runs under it too. The finally block restores it so that later tests on this thread
        // don't inherit it.
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            (PlatformFixture f, GameAnalyticsPlatform p) = Ready();
            using (f)
            {
                p.LogGenericEventWithParams("Shop", [new("item", "sword"), new("price", 2.5f)]);
                // A null parameter list sends only the progression event, which is why
                // DesignEvents holds nothing but the Shop entry.
                p.LogLevelEvent(3, "7", LevelStatus.Success, 12.5f, null);
                Assert.Equal(["Shop:sword:2.5"], f.DesignEvents());
                Assert.Equal(["Complete,3,7,12.5"], f.Progressions());
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// The parameter list decides whether a design event accompanies the progression: null means
    /// no, as in the culture test, and a list means yes, even when it is empty. A null level time
    /// is recorded as 0 in both events.
    /// </summary>
    [Fact]
    public void Level_event_with_an_empty_list_also_sends_the_design_event()
    {
        (PlatformFixture f, GameAnalyticsPlatform p) = Ready();
        using (f)
        {
            using CaptureSink cap = Log.Capture();
            p.LogLevelEvent(3, "7", LevelStatus.Start, null, []);
            Assert.Equal(["Start,3,7,0"], f.Progressions());
            Assert.Equal(["LevelEvent:3:7:Start:0"], f.DesignEvents());
            // Skip is recorded as Undefined. Index, level ID, status and time already fill the
            // four design parameters, so "extra" is dropped with the single warning asserted
            // below. The earlier call with an empty list must not warn.
            p.LogLevelEvent(3, "7", LevelStatus.Skip, 1f, [new("extra", 1)]);
            Assert.Equal("LevelEvent:3:7:Undefined:1", f.DesignEvents()[^1]);
            Assert.Single(cap.Messages, m => m.Contains("design event only supports up to four parameters"));
        }
    }

    [Fact]
    public void Five_parameters_warn_once_and_keep_the_first_four_and_none_sends_nothing()
    {
        (PlatformFixture f, GameAnalyticsPlatform p) = Ready();
        using (f)
        {
            using CaptureSink cap = Log.Capture();
            // Covers an int, a double, an enum written by name and a string. The fifth value, 5,
            // is left out of "K:1:2.25:Fail:x".
            p.LogGenericEventWithParams("K", [new("a", 1), new("b", 2.25), new("c", LevelStatus.Fail), new("d", "x"), new("e", 5)]);
            // An empty list is refused here with a warning, unlike in LogLevelEvent, where it
            // still produces a design event.
            p.LogGenericEventWithParams("K", []);
            Assert.Equal(["K:1:2.25:Fail:x"], f.DesignEvents());
            Assert.Single(cap.Messages, m => m.Contains("GameAnalytics, design event only supports up to four parameters. Ignoring other parameters."));
            Assert.Single(cap.Messages, m => m.Contains("GameAnalytics, no parameters found to send with event, use LogGenericEvent instead."));
        }
    }

    [Fact]
    public void Ad_events_map_actions_types_origins_and_reasons()
    {
        (PlatformFixture f, GameAnalyticsPlatform p) = Ready();
        using (f)
        {
            // The third value recorded is the ad origin for a rewarded ad, "DoubleCoins", but
            // "Max" for interstitials, whose calls pass no origin.
            p.LogRewardedAdShownEvent("Max", "unit-1", "DoubleCoins");
            // NotReady is translated to the reason NoFill.
            p.LogInterstitialAdShowFailedEvent("Max", "unit-2", AdFailReason.NotReady);
            // A missed opportunity is recorded twice: as an ad event with the action Undefined and
            // as a design event that carries the name.
            p.LogInterstitialMissedOpportunityEvent("Max", "unit-2");
            // A banner impression must leave no trace in either list; the exact comparisons below
            // would show an extra entry.
            p.LogBannerAdImpressionEvent("Max", "unit-3", new AdInfo("u", "n", "p", "c", 1));
            Assert.Equal(["Show,RewardedVideo,DoubleCoins,unit-1", "FailedShow,Interstitial,Max,unit-2,NoFill", "Undefined,Interstitial,Max,unit-2"], f.AdEvents());
            Assert.Equal(["InterstitialMissedOpportunity"], f.DesignEvents());
        }
    }

    [Fact]
    public void Missing_keys_cancel_initialisation()
    {
        using var f = new PlatformFixture(s => s.SDKConfigs.GameAnalyticsAndroidSecretKey = "");
        var p = new GameAnalyticsPlatform(f.Host, f.Settings);
        using CaptureSink cap = Log.Capture();
        p.Initialize(true);
        // A valid setup is ready after one step, so three frames show that initialisation was
        // cancelled and is not merely pending.
        f.H.Host.RunFrames(3);
        Assert.False(p.IsInitialized);
        Assert.Contains(cap.Messages, m => m.Contains("GameAnalytics, Game Analytics game key or secret key not set canceling initialization."));
        Assert.Empty(f.Calls(OutboxGameAnalyticsClient.ServiceName));
    }

    /// <summary>
    /// Withdrawing consent does not discard events. "B" is still written, but with its flag off,
    /// and "A" keeps the flag it was stored with.
    /// </summary>
    [Fact]
    public void Consent_switches_submission_and_the_outbox_marks_held_events()
    {
        (PlatformFixture f, GameAnalyticsPlatform p) = Ready();
        using (f)
        {
            p.LogGenericEvent("A");
            p.DataSharableChanged(false);
            p.LogGenericEvent("B");
            var design = f.Calls(OutboxGameAnalyticsClient.ServiceName).Where(c => c.Op == "designEvent").Select(c => c.Enabled).ToList();
            Assert.Equal([true, false], design);
        }
    }
}

public class FacebookPlatformTests
{
    /// <summary>
    /// Unlike the GameAnalytics helper, this one steps no frame: the platform must be initialised
    /// when Initialize returns. The caller disposes the fixture.
    /// </summary>
    private static (PlatformFixture, FacebookAnalyticsPlatform) Ready()
    {
        var f = new PlatformFixture();
        var p = new FacebookAnalyticsPlatform(f.Host, f.Settings);
        p.Initialize(true);
        Assert.True(p.IsInitialized);
        return (f, p);
    }

    /// <summary>
    /// Renders each event as "Name:key=value,...", or "Name:-" when the parameters are JSON null. A
    /// null value prints as nothing after the equals sign, as in "LevelTime=". The valueToSum
    /// argument is not shown, so these tests don't check it.
    /// </summary>
    private static List<string> Events(PlatformFixture f) =>
        f.Calls(OutboxFacebookClient.ServiceName).Where(c => c.Op == "logAppEvent")
            .Select(c => c.Fields.GetProperty("eventName").GetString() + ":" +
                (c.Fields.GetProperty("parameters").ValueKind == JsonValueKind.Null ? "-" :
                    string.Join(",", c.Fields.GetProperty("parameters").EnumerateObject().Select(x => x.Name + "=" + x.Value.ToString())))).ToList();

    [Fact]
    public void Parameters_keep_their_order_and_kinds()
    {
        (PlatformFixture f, FacebookAnalyticsPlatform p) = Ready();
        using (f)
        {
            p.LogRewardedAdImpressionEvent("Max", "u", "DoubleCoins", new AdInfo("u", "AppLovin", "Main", "c", 0.0125));
            p.LogInterstitialAdShowFailedEvent("Max", "u", AdFailReason.DisplayFailed);
            // A null level time stays null here, whereas GameAnalytics records 0; the next call
            // passes 0f to show that the two remain distinct. Custom parameters follow the four
            // built-in ones.
            p.LogLevelEvent(3, "7", LevelStatus.Start, null, null);
            p.LogLevelEvent(3, "7", LevelStatus.Success, 0f, [new("coins", 5)]);
            p.LogGenericEvent("Plain");
            Assert.Equal(
            [
                "RewardedAdImpression:AdOrigin=DoubleCoins,Network=AppLovin,Placement=Main,Revenue=0.0125",
                "InterstitialAdShowFailed:AdFailReason=DisplayFailed",
                "LevelEvent:LevelProgressIndex=3,LevelID=7,LevelStatus=Start,LevelTime=",
                "LevelEvent:LevelProgressIndex=3,LevelID=7,LevelStatus=Success,LevelTime=0,coins=5",
                "Plain:-",
            ], Events(f));
        }
    }

    /// <summary>
    /// The level event already has a LevelID of its own. A custom parameter with the same name
    /// makes the platform drop the whole event rather than just the duplicate.
    /// </summary>
    [Fact]
    public void A_repeated_parameter_name_is_not_sent()
    {
        (PlatformFixture f, FacebookAnalyticsPlatform p) = Ready();
        using (f)
        {
            p.LogLevelEvent(1, "1", LevelStatus.Start, 0f, [new("LevelID", "x")]);
            Assert.Empty(Events(f));
        }
    }

    [Fact]
    public void Resume_activates_the_app_only_once_the_client_has_started()
    {
        using var f = new PlatformFixture(s => s.SDKConfigs.FacebookAppId = "");
        var idle = new FacebookAnalyticsPlatform(f.Host, f.Settings);
        using (CaptureSink cap = Log.Capture())
        {
            idle.Initialize(true);
            Assert.Contains(cap.Messages, m => m.Contains("Facebook, Facebook app id not set canceling initialization."));
        }
        // Resuming a platform that cancelled its initialisation must not reach the client.
        idle.OnPauseChanged(false);
        Assert.DoesNotContain(f.Calls(OutboxFacebookClient.ServiceName), c => c.Op == "activateApp");

        // The same Settings object now gets an ID and a second platform is built on it. Both
        // platforms share one outbox, so the exact list below also proves that the idle one
        // recorded nothing.
        f.Settings.SDKConfigs.FacebookAppId = "id";
        var live = new FacebookAnalyticsPlatform(f.Host, f.Settings);
        live.Initialize(false);
        live.OnPauseChanged(true);
        live.OnPauseChanged(false);
        var ops = f.Calls(OutboxFacebookClient.ServiceName).Select(c => c.Op).ToList();
        // The order matters: the client starts before either switch is set, and activation comes
        // after both. Initialisation, one pause and one resume give two activations in total.
        Assert.Equal(["init", "setAutoLogAppEventsEnabled", "setAdvertiserIDCollectionEnabled", "activateApp", "activateApp"], ops);
        // Initialize(false) means that data may not be shared, so automatic logging ends up off.
        Assert.False(((OutboxFacebookClient)live.Client).AutoLogAppEventsEnabled);
    }

    /// <summary>A client whose start attempt ends without a started client, or that was started before.</summary>
    private sealed class StubClient(bool startedBefore) : IFacebookClient
    {
        public List<string> Ops { get; } = [];
        /// <summary>
        /// Fixed at construction and untouched by Init, so with startedBefore false the completion
        /// callback runs while the client still reports that it has not started.
        /// </summary>
        public bool IsInitialized { get; } = startedBefore;
        public void Init(Action onInitComplete)
        {
            Ops.Add("init");
            onInitComplete();
        }
        public void SetAutoLogAppEventsEnabled(bool enabled) => Ops.Add("auto-log");
        public void SetAdvertiserIDCollectionEnabled(bool enabled) => Ops.Add("advertiser-id");
        public void ActivateApp() => Ops.Add("activate");
        public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyList<KeyValuePair<string, object?>>? parameters) => Ops.Add("event");
    }

    /// <summary>
    /// With false, Init is called once, its callback finds no started client, and the later resume
    /// adds nothing. With true, Init is skipped because the client is already running, and only the
    /// resume is recorded. The platform itself stays uninitialised in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, "Facebook, failed to initialize SDK.", new[] { "init" })]
    [InlineData(true, "Facebook, SDK already initialized.", new[] { "activate" })] // a resume activates a started client
    public void A_client_that_did_not_start_for_us_leaves_the_platform_uninitialised(bool startedBefore, string message, string[] ops)
    {
        using var f = new PlatformFixture();
        var client = new StubClient(startedBefore);
        var p = new FacebookAnalyticsPlatform(f.Host, f.Settings, client);
        using (CaptureSink cap = Log.Capture())
        {
            p.Initialize(true);
            Assert.Contains(cap.Messages, m => m.Contains(message));
        }
        Assert.False(p.IsInitialized);
        // Neither switch is set; a resume activates the app only if the client did start.
        p.OnPauseChanged(false);
        // Compares the full call list, so an unexpected switch or event would fail the test as
        // well.
        Assert.Equal(ops, client.Ops);
    }
}

public class AdjustPlatformTests
{
    /// <summary>
    /// Only the environment follows the settings; the other options asserted below must come out
    /// the same in both rows.
    /// </summary>
    [Theory]
    [InlineData(ZDAdjustEnvironment.Sandbox, AdjustEnvironment.Sandbox)]
    [InlineData(ZDAdjustEnvironment.Production, AdjustEnvironment.Production)]
    public void Environment_follows_the_settings(ZDAdjustEnvironment setting, AdjustEnvironment expected)
    {
        using var f = new PlatformFixture(s => s.AdjustEnvironment = setting);
        var p = new AdjustAppTrackingPlatform(f.Host, f.Settings);
        p.Initialize(true);
        AdjustConfig config = ((OutboxAdjustClient)p.Client).Config!;
        Assert.Equal(expected, config.Environment);
        Assert.Equal(AdjustLogLevel.Error, config.LogLevel);
        Assert.False(config.EventBufferingEnabled);
        Assert.False(config.SendInBackground);
        Assert.True(config.LaunchDeferredDeeplink);
        Assert.False(config.AllowSuppressLogLevel);
        // The first recorded Adjust call carries the environment as its enum name, for example
        // "Sandbox".
        Assert.Equal(expected.ToString(), f.Calls(OutboxAdjustClient.ServiceName)[0].Fields.GetProperty("environment").GetString());
    }

    [Fact]
    public void Tokens_before_initialisation_or_without_an_app_token_are_dropped_silently()
    {
        using var f = new PlatformFixture(s => s.SDKConfigs.AdjustAppToken = "");
        var p = new AdjustAppTrackingPlatform(f.Host, f.Settings);
        using CaptureSink cap = Log.Capture();
        p.TrackEvent("tok1");
        p.Initialize(true);
        p.TrackEvent("tok2");
        Assert.False(p.IsInitialized);
        Assert.Empty(f.Calls(OutboxAdjustClient.ServiceName));
        // Compares the complete log, so the one warning from Initialize is allowed but a message
        // about tok1 or tok2 would fail. The frame number is 0 because no frame has been stepped.
        Assert.Equal(["[Zendrik-WARNING] [Fr:0] Adjust, adjust app token not set canceling initialization. | Initialize"], cap.Messages);
    }

    [Fact]
    public void Consent_disables_and_enables_the_client_and_tracking_is_recorded_with_its_state()
    {
        using var f = new PlatformFixture();
        var p = new AdjustAppTrackingPlatform(f.Host, f.Settings);
        p.Initialize(true);
        p.DataSharableChanged(false);
        // Tracking while sharing is off still records the event, with its flag false; the flag
        // turns true again for the next token.
        p.TrackEvent("abc123");
        p.DataSharableChanged(true);
        p.TrackEvent("def456");
        var tracks = f.Calls(OutboxAdjustClient.ServiceName).Where(c => c.Op == "trackEvent").ToList();
        Assert.Equal(["abc123", "def456"], tracks.Select(t => t.Fields.GetProperty("eventToken").GetString()));
        Assert.Equal([false, true], tracks.Select(t => t.Enabled));
        ATTStatus? answer = null;
        // The callback must run before the call returns, because no frame is stepped before the
        // answer is checked.
        p.ShowATTDialogOrGetStatus(s => answer = s);
        Assert.Equal(ATTStatus.NotAvailable, answer);
        Assert.Equal(ATTStatus.NotAvailable, p.GetATTStatus());
    }

    [Theory]
    [InlineData(true, "Adjust, session successfully tracked - session recorded in the event outbox | SessionSuccessCallback", "Adjust, event successfully tracked - event recorded in the event outbox | EventSuccessCallback")]
    [InlineData(false, "Adjust, session track failed - session not recorded:", "Adjust, event track failed - event not recorded:")]
    public void The_client_calls_back_when_its_work_succeeds_or_fails(bool writable, string session, string tracked)
    {
        using var f = new PlatformFixture();
        // Writes are refused before the platform starts, so the session record made during
        // Initialize fails as well as the later event.
        if (!writable) f.H.Outbox.RefuseWrites();
        var p = new AdjustAppTrackingPlatform(f.Host, f.Settings);
        using CaptureSink cap = Log.Capture();
        p.Initialize(true);
        p.TrackEvent("abc123");
        Assert.Contains(cap.Messages, m => m.Contains(session));
        Assert.Contains(cap.Messages, m => m.Contains(tracked));
        // Neither the event token nor the app token may appear in the log, whether the work
        // succeeds or fails.
        Assert.DoesNotContain(cap.Messages, m => m.Contains("abc123") || m.Contains("test-app-token"));
    }

    [Theory]
    [InlineData(null, "Adjust, session track failed - Null Response")]
    [InlineData("timeout", "Adjust, session track failed - timeout")]
    public void Client_callbacks_log_the_message_or_null_response(string? message, string expected)
    {
        // The callback is static and needs no platform, so the test uses a bare host instead of
        // PlatformFixture and has to set and restore the log level itself.
        using var h = new Ropefall.Engine.Hosting.HeadlessHost();
        SDKLog.SetLogLevel(Core.LogLevel.Debug);
        using CaptureSink cap = Log.Capture();
        try
        {
            AdjustAppTrackingPlatform.SessionFailureCallback(message is null ? null : new AdjustResult(message));
        }
        finally
        {
            SDKLog.SetLogLevel(Core.LogLevel.Error);
        }
        Assert.Contains(cap.Messages, m => m.Contains(expected + " | SessionFailureCallback"));
    }
}

public class OutboxTests
{
    /// <summary>
    /// Follows two entries through closing, reopening, uploading and printing. The first may be
    /// submitted and the second is held, which separates what is pending from what is merely
    /// stored.
    /// </summary>
    [Fact]
    public void Entries_survive_a_restart_with_unique_ids_and_print_with_tokens_masked()
    {
        using var dir = new TempDir();
        string[] ids;
        using (EventOutbox outbox = EventOutbox.Open(dir.Path))
        {
            ids =
            [
                outbox.Append("Adjust", "trackEvent", [new("eventToken", "secret-token")], true),
                outbox.Append("GameAnalytics", "designEvent", [new("eventId", "Shop:sword:2.5")], false),
            ];
        }
        using (EventOutbox reopened = EventOutbox.Open(dir.Path))
        {
            IReadOnlyList<OutboxEntry> all = reopened.ReadAll();
            Assert.Equal(ids, all.Select(e => e.EventId));
            Assert.Equal(2, ids.Distinct().Count());
            Assert.Equal("{\"eventToken\":\"secret-token\"}", all[0].FieldsJson);
            Assert.False(all[1].SubmissionEnabled);
            // Only the first entry is pending, since the held one does not count. Marking the
            // first as uploaded empties the pending list, yet ReadLatest still returns the held
            // entry.
            Assert.Single(reopened.ReadPending(10));
            reopened.MarkUploaded(ids[0]);
            Assert.Empty(reopened.ReadPending(10));
            Assert.Equal("Shop:sword:2.5", JsonDocument.Parse(reopened.ReadLatest(1)[0].FieldsJson).RootElement.GetProperty("eventId").GetString());
        }
        var output = new StringWriter();
        // The outbox is closed by now and the printer works from the folder path. It returns the
        // number of entries printed, 2 here, so uploaded and held entries are both included.
        Assert.Equal(2, OutboxPrinter.Print(output, dir.Path));
        string text = output.ToString();
        Assert.Contains("Adjust.trackEvent", text);
        Assert.Contains("Shop:sword:2.5", text);
        // The token is stored in full, as the FieldsJson check above shows, and is masked only in
        // printed output. An eventId is printed as it is.
        Assert.DoesNotContain("secret-token", text);
        Assert.Contains("\"eventToken\":\"***\"", text);
    }

    /// <summary>
    /// Runs the whole SDK with the platform chosen by type name and preferences and outbox in one
    /// folder. The harness stores a NotRequired consent status by default, which lets the managers
    /// start without an answer from the player.
    /// </summary>
    [Fact]
    public void The_game_run_records_beside_the_preferences_and_a_restart_keeps_them()
    {
        using var dir = new TempDir();
        using (var h = new SdkHarness(s =>
               {
                   s.AnalyticsPlatformTypeName = ["Zendrik.MarketingSDK.Production.Analytics.GameAnalyticsPlatform"];
                   s.SDKConfigs.GameAnalyticsAndroidGameKey = "k";
                   s.SDKConfigs.GameAnalyticsAndroidSecretKey = "s";
               }, dataDir: dir.Path))
        {
            h.Start(frames: 4);
            Core.MarketingSDK.Analytics!.LogLevelEvent(0, "1", LevelStatus.Start);
        }
        // The harness is disposed at this point, so the checks from here on read what reached the
        // disk.
        Assert.True(File.Exists(EventOutbox.PathIn(dir.Path)));
        var output = new StringWriter();
        OutboxPrinter.Print(output, dir.Path);
        Assert.Contains("progressionEvent", output.ToString());
        // The test logs only the level event, so this entry must come from the SDK's own startup.
        Assert.Contains("FirstSession", output.ToString());
    }

    /// <summary>
    /// The folder exists but holds no outbox; the printer must report that and return 0 instead of
    /// throwing.
    /// </summary>
    [Fact]
    public void Printing_a_folder_without_an_outbox_says_so()
    {
        using var dir = new TempDir();
        var output = new StringWriter();
        Assert.Equal(0, OutboxPrinter.Print(output, dir.Path));
        Assert.StartsWith("No event outbox at ", output.ToString());
    }
}
