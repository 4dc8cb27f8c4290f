/*
 * Exercises what the SDK reports to analytics and attribution, and how impressions feed the iOS
 * conversion value. Each test builds an SdkHarness whose settings name recording or scripted
 * platforms, drives the SDK through its static Core.MarketingSDK entry points, and then compares
 * the calls those platforms recorded. Time passes only as the harness host runs frames or seconds,
 * so cooldowns and time windows are stepped explicitly. ReportingTests covers ads, experiments and
 * consent; AppTrackingTests covers conversion values and the Android review flow. The remote
 * config fields are static, so tests that change them restore them afterwards.
 */
using Ropefall.Engine.Logging;
using Ropefall.Engine.Platform;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.AppTracking;
using Zendrik.MarketingSDK.Core.Native;
using Zendrik.MarketingSDK.Core.RemoteConfig;

namespace Zendrik.MarketingSDK.Tests;

public class ReportingTests
{
    /// <summary>
    /// Builds a harness without starting it, so a test can still change settings or choose between
    /// Start and Create. Each Adjust token is distinct, which lets a recorded TrackEvent be matched
    /// to the ad event that caused it.
    /// </summary>
    private static SdkHarness Recording(bool scriptedAds, ConsentStatus consent = ConsentStatus.NotRequired) => new(s =>
    {
        s.AnalyticsPlatformTypeName = [typeof(RecordingAnalyticsPlatform).FullName!];
        s.AppTrackingPlatformTypeName = typeof(RecordingAppTrackingPlatform).FullName!;
        if (scriptedAds) s.AdPlatformTypeName = typeof(ScriptedAdPlatform).FullName!;
        s.SDKConfigs.AdjustInterstitialImpressionEvent = "tok-int-imp";
        s.SDKConfigs.AdjustInterstitialMissedOpportunityEvent = "tok-int-miss";
        s.SDKConfigs.AdjustInterstitialClickEvent = "tok-int-click";
        s.SDKConfigs.AdjustRewardedMissedOpportunityEvent = "tok-rew-miss";
    }, storedConsent: consent);

    /// <summary>
    /// Both accessors read the SDK's static state, so they belong to whichever harness is running
    /// and can be used only once its managers exist.
    /// </summary>
    private static RecordingAnalyticsPlatform Analytics => (RecordingAnalyticsPlatform)Core.MarketingSDK.Analytics!.Platforms[0];
    private static RecordingAppTrackingPlatform Tracking => (RecordingAppTrackingPlatform)Core.MarketingSDK.AppTracking!.Platform;

    private static List<string> AdCalls() =>
        Analytics.Calls.Where(c => c.Contains("Interstitial") || c.Contains("Rewarded") || c.Contains("Banner") || c.Contains("Reward")).ToList();

    [Fact]
    public void The_dummy_ad_platform_reports_nothing()
    {
        using SdkHarness h = Recording(scriptedAds: false);
        // With no ad platform named in the settings, the dummy one handles both show calls, and
        // neither recorder may see an ad event from it.
        h.Start();
        Core.MarketingSDK.Ads!.ShowInterstitial();
        Core.MarketingSDK.Ads.ShowRewarded(_ => { }, "Shop");
        Assert.Empty(AdCalls());
        Assert.DoesNotContain(Tracking.Calls, c => c.StartsWith("TrackEvent"));
    }

    [Fact]
    public void A_real_ad_platform_reports_attribution_then_analytics()
    {
        using SdkHarness h = Recording(scriptedAds: true);
        h.Start();
        var ads = (ScriptedAdPlatform)Core.MarketingSDK.Ads!.Platform;
        // Both recorders write to this one list. Their separate Calls lists could not show whether
        // the attribution call or the analytics call came first.
        var journal = new List<string>();
        Analytics.Journal = journal;
        Tracking.Journal = journal;
        Core.MarketingSDK.Ads.ShowInterstitial();
        ads.ClickInterstitial();
        // Closing with false stands for a failed display, which appears in the journal as
        // DisplayFailed.
        ads.CloseInterstitial(false);
        // The wait separates the two attempts, and readiness is switched off only afterwards, so
        // the second show is turned down as NotReady and counted as a missed opportunity.
        h.Host.RunSeconds(31);
        ads.InterstitialReady = false;
        Core.MarketingSDK.Ads.ShowInterstitial();
        // Each event's attribution token goes out before its analytics event.
        Assert.Equal(
        [
            "TrackEvent(tok-int-imp)", "InterstitialShown(Scripted,I)",
            "TrackEvent(tok-int-click)", "InterstitialClicked(Scripted,I)",
            "InterstitialShowFailed(Scripted,I,DisplayFailed)",
            "InterstitialLoaded(Scripted,I)",
            "TrackEvent(tok-int-miss)", "InterstitialMissed(Scripted,I)", "InterstitialShowFailed(Scripted,I,NotReady)",
        ], journal.Where(c => c.StartsWith("TrackEvent") || c.Contains("Interstitial")));
    }

    [Fact]
    public void Rewarded_missed_opportunities_count_once_per_5_seconds_of_game_time()
    {
        using SdkHarness h = Recording(scriptedAds: true);
        h.Start();
        ((ScriptedAdPlatform)Core.MarketingSDK.Ads!.Platform).RewardedReady = false;
        // Drops what Start recorded, so the counts below cover only the three attempts.
        Analytics.Calls.Clear();
        Core.MarketingSDK.Ads.ShowRewarded(_ => { }, "Revive");
        h.Host.RunSeconds(2);
        Core.MarketingSDK.Ads.ShowRewarded(_ => { }, "Revive");
        // The attempts fall at about 0, 2 and 5.1 seconds. The second is inside the window and is
        // not counted as missed. The third is only 3.1 seconds after the second but is counted, so
        // the window runs from the last counted miss and not from the last attempt. That gives 2
        // misses, while all 3 attempts report a failed show.
        h.Host.RunSeconds(3.1);
        Core.MarketingSDK.Ads.ShowRewarded(_ => { }, "Revive");
        Assert.Equal(2, AdCalls().Count(c => c.StartsWith("RewardedMissed(Scripted,R,Revive)")));
        Assert.Equal(3, AdCalls().Count(c => c == "RewardedShowFailed(Scripted,R,Revive,NotReady)"));
        Assert.Equal(2, Tracking.Calls.Count(c => c == "TrackEvent(tok-rew-miss)"));
    }

    [Fact]
    public void Loading_completed_applies_the_remote_cooldown_and_reports_the_experiment_in_the_first_session()
    {
        int savedCooldown = MarketingSDKRemoteConfigs.InterstitialCooldown;
        // Must be set before SetLoadingCompleted, which carries the value over to the ad manager.
        MarketingSDKRemoteConfigs.InterstitialCooldown = 0;
        try
        {
            using SdkHarness h = Recording(scriptedAds: true);
            h.Start();
            var ads = (ScriptedAdPlatform)Core.MarketingSDK.Ads!.Platform;
            Core.MarketingSDK.RemoteConfig!.SetLoadingCompleted();
            Assert.True(RemoteConfigManager.IsLoadingCompleted);
            Assert.Contains("LogGenericEvent(Experiment_)", Analytics.Calls);
            Assert.Contains("SetUserProperty(ExperimentID,)", Analytics.Calls);
            Assert.Equal(0f, Core.MarketingSDK.Ads.InterstitialCooldown);
            Core.MarketingSDK.Ads.ShowInterstitial();
            ads.CloseInterstitial(true);
            // With a cooldown of zero, a show straight after the close reaches the platform again,
            // hence two calls.
            Core.MarketingSDK.Ads.ShowInterstitial();
            Assert.Equal(2, ads.ShowInterstitialCalls);
        }
        finally
        {
            MarketingSDKRemoteConfigs.InterstitialCooldown = savedCooldown;
        }
    }

    [Fact]
    public void A_known_experiment_outside_the_first_session_is_not_reported_again()
    {
        // Both harnesses use this directory, so the second finds the first one's stored data and
        // runs as a later session that already knows experiment "B".
        using var dir = new TempDir();
        string saved = MarketingSDKRemoteConfigs.ExperimentID;
        MarketingSDKRemoteConfigs.ExperimentID = "B";
        try
        {
            // The first harness is disposed before the second is built, since both use the same
            // static SDK state and the same directory.
            using (var h = new SdkHarness(s => s.AnalyticsPlatformTypeName = [typeof(RecordingAnalyticsPlatform).FullName!], dataDir: dir.Path))
            {
                h.Start();
                Core.MarketingSDK.RemoteConfig!.SetLoadingCompleted();
                Assert.Equal("B", Core.MarketingSDK.LastExperimentID);
            }
            using (var h = new SdkHarness(s => s.AnalyticsPlatformTypeName = [typeof(RecordingAnalyticsPlatform).FullName!], dataDir: dir.Path))
            {
                h.Start();
                Core.MarketingSDK.RemoteConfig!.SetLoadingCompleted();
                Assert.DoesNotContain(Analytics.Calls, c => c.Contains("Experiment_"));
            }
        }
        finally
        {
            MarketingSDKRemoteConfigs.ExperimentID = saved;
        }
    }

    [Fact]
    public void Consent_events_made_before_analytics_is_ready_reach_it_later_in_order()
    {
        using var server = LoopbackHttpServer.Json("{\"countryCode\":\"FR\"}");
        using SdkHarness h = Recording(scriptedAds: false, consent: ConsentStatus.None);
        // Set before Create, so that the country check goes to the local server. Its answer, FR,
        // makes the consent panel appear with the user's country as the reason.
        h.Settings.GeoLocationCheckUrl = server.Url;
        h.Create();
        h.RunUntilGeoAnswered();
        // The answer is given before analytics is ready, so both consent events have to be held
        // back and delivered during the frames that follow.
        Core.MarketingSDK.GDPRController!.Panel!.OnMainPanelAcceptPressed();
        h.Host.RunFrames(2);
        List<string> consent = Analytics.Calls.Where(c => c.Contains("Consent")).ToList();
        Assert.Equal(["LogGenericEventWithParams(ConsentPanelShown,[ConsentRequirmentReason=UserCountryObligation])", "LogGenericEvent(UserAcceptedConsent)"], consent);
        // Consent events must come before FirstSession. If FirstSession were missing, IndexOf
        // would return -1 and the comparison would fail, so its presence is checked as well.
        Assert.True(Analytics.Calls.IndexOf(consent[1]) < Analytics.Calls.IndexOf("LogGenericEvent(FirstSession)"));
    }

    [Fact]
    public void Tracking_permission_answer_is_reported()
    {
        using SdkHarness h = Recording(scriptedAds: false);
        h.Start();
        // The answer is both kept on the controller and sent as an event parameter, and the two
        // assertions below check one each.
        Core.MarketingSDK.GDPRController!.ATTConsentDialogResultRequired();
        Assert.Contains("LogGenericEventWithParams(ATTDialogResult,[Status=Authorized])", Analytics.Calls);
        Assert.Equal(ATTStatus.Authorized, Core.MarketingSDK.GDPRController.ATTConsentStatus);
    }
}

public class AppTrackingTests
{
    /// <summary>
    /// Returns a harness that is already started. A given firstSession is written to the store
    /// before Start, so the SDK sees a returning user whose first session began at that time;
    /// without it the store is left as it is and the run counts as the first session.
    /// </summary>
    private static SdkHarness Make(DevicePlatform platform, DateTime? firstSession = null)
    {
        var h = new SdkHarness(s =>
        {
            s.AnalyticsPlatformTypeName = [typeof(RecordingAnalyticsPlatform).FullName!];
            s.AppTrackingPlatformTypeName = typeof(RecordingAppTrackingPlatform).FullName!;
        }, platform: platform);
        if (firstSession is { } t)
        {
            h.Runtime.Store.SetInt(Core.MarketingSDK.FirstSessionFlagKey, 1);
            h.Runtime.Store.SetString(Core.MarketingSDK.FirstSessionDateTimeKey, t.Ticks.ToString());
        }
        h.Start();
        return h;
    }

    [Fact]
    public void On_iOS_impressions_raise_the_conversion_value_by_the_factor_tables()
    {
        using SdkHarness h = Make(DevicePlatform.IOS);
        AppTrackingManager t = Core.MarketingSDK.AppTracking!;
        var tracking = (RecordingAppTrackingPlatform)t.Platform;
        Assert.Contains("UpdateConversionValue(0)", tracking.Calls);
        // The first impression adds 3 and the second 2.85, making 5.85. The platform receives a
        // whole number, and 5.85 goes out as 6, so the value is not cut down to 5.
        t.TrackInterstitialImpressionEvent();
        Assert.Equal(3f, t.ConversionValue, 3);
        t.TrackInterstitialImpressionEvent();
        Assert.Equal(5.85f, t.ConversionValue, 3);
        Assert.Equal(2, t.ShownInterstitialCount);
        Assert.Equal("UpdateConversionValue(6)", tracking.Calls.Last(c => c.StartsWith("UpdateConversionValue")));

        // By the default tables, 40 rewarded impressions add 50.58 for the 25 entries and 15 times
        // 1.02 beyond them, or 65.88. With the earlier 5.85 that makes 71.73, yet the integer form
        // stops at 63. The float is not capped, as the next step shows by raising it further.
        for (int i = 0; i < 40; i++) t.TrackRewardedImpressionEvent();
        Assert.Equal(63, t.ConversionValueInt);
        float before = t.ConversionValue;
        // 30 lies beyond the 22 interstitial entries, so the last factor, 1.02, is added.
        t.UpdateConversionValueForImpression(30, MarketingSDKRemoteConfigs.InterstitialConversionValueFactors);
        Assert.Equal(before + 1.02f, t.ConversionValue, 3);
        Assert.Contains(((RecordingAnalyticsPlatform)Core.MarketingSDK.Analytics!.Platforms[0]).Calls, c => c == "SetUserProperty(ConversionRewardedCount,40)");
    }

    // The published default tables, written out here so that a changed default in the code shows.
    private static readonly float[] Banner = [0.2f, 0.15f, 0.1f, 0.09f, 0.08f, 0.07f, 0.07f, 0.06f, 0.05f, 0.05f, 0.04f, 0.04f, 0.03f, 0.03f, 0.03f, 0.03f, 0.02f, 0.02f, 0.02f, 0.02f, 0.02f, 0.01f];
    private static readonly float[] Interstitial = [3f, 2.85f, 2.71f, 2.57f, 2.44f, 2.32f, 2.21f, 2.1f, 1.99f, 1.89f, 1.8f, 1.71f, 1.62f, 1.54f, 1.46f, 1.39f, 1.32f, 1.25f, 1.19f, 1.13f, 1.08f, 1.02f];
    /// <summary>
    /// Three larger factors followed by the whole interstitial table, 25 entries in all.
    /// </summary>
    private static readonly float[] Rewarded = [3.5f, 3.33f, 3.16f, .. Interstitial];

    [Theory]
    [InlineData("banner")]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    public void Each_impression_adds_its_default_factor_and_the_last_one_beyond_the_table(string kind)
    {
        using SdkHarness h = Make(DevicePlatform.IOS);
        AppTrackingManager t = Core.MarketingSDK.AppTracking!;
        (float[] table, Action track) = kind switch
        {
            "banner" => (Banner, (Action)t.TrackBannerImpressionEvent),
            "interstitial" => (Interstitial, t.TrackInterstitialImpressionEvent),
            _ => (Rewarded, t.TrackRewardedImpressionEvent),
        };
        // Runs two impressions past the end of the table. For interstitials, n = 1 reads index 0
        // and expects 3, while n = 23 and n = 24 both read index 21 and expect 1.02.
        for (int n = 1; n <= table.Length + 2; n++)
        {
            float before = t.ConversionValue;
            track();
            float expected = table[Math.Min(n, table.Length) - 1];
            // Compares the growth of a running float sum, so a small tolerance absorbs the
            // rounding.
            Assert.True(Math.Abs(t.ConversionValue - before - expected) < 1e-4f, $"{kind} impression {n} added {t.ConversionValue - before}, not {expected}.");
        }
    }

    /// <summary>
    /// Each case breaks one condition. Android and Desktop are inside the first day but on the
    /// wrong platform; iOS is the right platform, but its first session began 25 hours ago.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Android, 0)]
    [InlineData(DevicePlatform.Desktop, 0)]
    [InlineData(DevicePlatform.IOS, 25)]
    public void Conversion_value_stays_put_off_iOS_and_after_the_first_day(DevicePlatform platform, int hoursAgo)
    {
        using SdkHarness h = Make(platform, FixedWallClock.Default.UtcDateTime.AddHours(-hoursAgo));
        AppTrackingManager t = Core.MarketingSDK.AppTracking!;
        t.TrackInterstitialImpressionEvent();
        Assert.Equal(0f, t.ConversionValue);
        Assert.Equal(0, t.ShownInterstitialCount);
        // The attribution event still goes out. Being the last call, it also shows that no
        // conversion update followed it.
        Assert.Equal("TrackEvent()", ((RecordingAppTrackingPlatform)t.Platform).Calls[^1]);
    }

    /// <summary>
    /// A review service with scripted results: a null error means that the step succeeds. Both
    /// tasks are already complete when returned, and Launches shows whether the flow got as far as
    /// the second step.
    /// </summary>
    private sealed class FailingReview(string? requestError, string? launchError) : IInAppReview
    {
        public int Launches;

        public Task<InAppReviewResult> RequestReviewFlowAsync() => Task.FromResult(new InAppReviewResult(requestError, "info"));

        public Task<InAppReviewResult> LaunchReviewFlowAsync(object? reviewInfo)
        {
            Launches++;
            return Task.FromResult(new InAppReviewResult(launchError, null));
        }
    }

    /// <summary>
    /// An error in the request step ends the flow before any launch, an error in the launch step
    /// comes after one launch, and a run with no errors must log none.
    /// </summary>
    [Theory]
    [InlineData("PlayStoreNotFound", null, "Error at android rate us popup request review flow with error : PlayStoreNotFound", 0)]
    [InlineData(null, "NetworkError", "Error at android rate us popup launch review flow with error : NetworkError", 1)]
    [InlineData(null, null, null, 1)]
    public void Rate_us_on_Android_runs_the_review_flow(string? requestError, string? launchError, string? expectedLog, int launches)
    {
        using SdkHarness h = Make(DevicePlatform.Android);
        var review = new FailingReview(requestError, launchError);
        h.Runtime.SetService<IInAppReview>(review);
        using CaptureSink cap = Log.Capture();
        Core.MarketingSDK.Native!.ShowRateUsPopup();
        // The frames give the asynchronous review flow a chance to finish before its outcome is
        // checked.
        h.Host.RunFrames(3);
        Assert.Equal(launches, review.Launches);
        if (expectedLog is null) Assert.DoesNotContain(cap.Entries, e => e.Level == Ropefall.Engine.Logging.LogLevel.Error);
        else Assert.Contains(cap.Messages, m => m.Contains(expectedLog));
    }

    [Fact]
    public void Rate_us_elsewhere_does_nothing()
    {
        using SdkHarness h = Make(DevicePlatform.Desktop);
        // Neither step is set to fail, so zero launches cannot be blamed on a failed request.
        var review = new FailingReview(null, null);
        h.Runtime.SetService<IInAppReview>(review);
        Core.MarketingSDK.Native!.ShowRateUsPopup();
        h.Host.RunFrames(3);
        Assert.Equal(0, review.Launches);
        Assert.IsType<DummyNativePlatform>(Core.MarketingSDK.Native.Platform);
    }
}
