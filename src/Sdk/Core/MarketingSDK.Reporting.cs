/*
 * Forwards what the ad, consent, app tracking and remote config managers report to analytics, and
 * part of it to app tracking as well. SubscribeToManagers attaches the handlers after OnCreate has
 * built the managers; from then on, data flows from a manager's event through one handler to the
 * Log, Track or SetUserProperty calls. Each ad handler first checks SkipAdReport, while the
 * consent, conversion and remote config handlers run whatever the ad platform is. The handlers
 * share the time of the last rewarded missed opportunity, the first-session flag and the stored
 * experiment ID, which decide whether some events are sent again.
 */
using System.Globalization;
using Zendrik.MarketingSDK.Core.Ads;
using Zendrik.MarketingSDK.Core.AppTracking;
using Zendrik.MarketingSDK.Core.RemoteConfig;

namespace Zendrik.MarketingSDK.Core;

// The managers never call each other; the facade turns their events into calls on the others.
public sealed partial class MarketingSDK
{
    /// <summary>
    /// The experiment ID is appended to this prefix, so the ID "B" is logged as the event
    /// "Experiment_B".
    /// </summary>
    public const string ExperimentEventPrefix = "Experiment_";
    public const string ExperimentIDUserPropertyKey = "ExperimentID";

    /// <summary>
    /// Call it once, after OnCreate has assigned the managers: the fields are dereferenced without
    /// a null check, and a second call would attach each handler twice and double the reports.
    /// </summary>
    private void SubscribeToManagers()
    {
        _gdpr!.OnConsentCheckFinished += GDPRController_OnConsentCheckFinished;
        _gdpr.OnGDPRConsentPanelShown += GDPRController_OnGDPRConsentPanelShown;
        _gdpr.OnGDPRConsentPanelClosed += GDPRController_OnGDPRConsentPanelClosed;
        _gdpr.OnATTDialogResult += GDPRController_OnATTDialogResult;
        _appTracking!.OnConversionValueUpdated += AppTrackingManager_OnConversionValueUpdated;
        _remoteConfig!.OnLoadingCompleted += RemoteConfigManager_OnLoadingCompleted;

        AdManager a = _ads!;
        a.OnBannerLoadRequested += AdManager_OnBannerLoadRequested;
        a.OnBannerLoaded += AdManager_OnBannerLoaded;
        a.OnBannerShowed += AdManager_OnBannerShowed;
        a.OnBannerClicked += AdManager_OnBannerClicked;
        a.OnBannerImpression += AdManager_OnBannerImpression;
        a.OnInterstitialLoadRequested += AdManager_OnInterstitialLoadRequested;
        a.OnInterstitialLoaded += AdManager_OnInterstitialLoaded;
        a.OnInterstitialShowed += AdManager_OnInterstitialShowed;
        a.OnInterstitialShowFailed += AdManager_OnInterstitialShowFailed;
        a.OnInterstitialClicked += AdManager_OnInterstitialClicked;
        a.OnInterstitialImpression += AdManager_OnInterstitialImpression;
        a.OnRewardedLoadRequested += AdManager_OnRewardedLoadRequested;
        a.OnRewardedLoaded += AdManager_OnRewardedLoaded;
        a.OnRewardedShowed += AdManager_OnRewardedShowed;
        a.OnRewardedShowFailed += AdManager_OnRewardedShowFailed;
        a.OnRewardedRewardEarned += AdManager_OnRewardedRewardEarned;
        a.OnRewardedImpression += AdManager_OnRewardedImpression;
    }

    // With the dummy ad platform nothing is reported: its events are not real ads.
    private bool SkipAdReport => _ads!.IsDummy;

    private void AdManager_OnBannerLoadRequested(string platformID, string unit)
    {
        if (SkipAdReport) return;
        _analytics!.LogBannerAdLoadRequestedEvent(platformID, unit);
    }

    private void AdManager_OnBannerLoaded(string platformID, string unit)
    {
        if (SkipAdReport) return;
        _analytics!.LogBannerAdLoadedEvent(platformID, unit);
    }

    /// <summary>
    /// App tracking counts a banner impression here, when the banner is shown. The separate
    /// impression event, which carries the AdInfo, goes to analytics alone.
    /// </summary>
    private void AdManager_OnBannerShowed(string platformID, string unit)
    {
        if (SkipAdReport) return;
        _appTracking!.TrackBannerImpressionEvent();
        _analytics!.LogBannerAdShownEvent(platformID, unit);
    }

    private void AdManager_OnBannerClicked(string platformID, string unit)
    {
        if (SkipAdReport) return;
        _analytics!.LogBannerAdClickedEvent(platformID, unit);
    }

    private void AdManager_OnBannerImpression(string platformID, string unit, AdInfo info)
    {
        if (SkipAdReport) return;
        _analytics!.LogBannerAdImpressionEvent(platformID, unit, info);
    }

    private void AdManager_OnInterstitialLoadRequested(string platformID, string unit)
    {
        if (SkipAdReport) return;
        _analytics!.LogInterstitialAdLoadRequestedEvent(platformID, unit);
    }

    private void AdManager_OnInterstitialLoaded(string platformID, string unit)
    {
        if (SkipAdReport) return;
        _analytics!.LogInterstitialAdLoadedEvent(platformID, unit);
    }

    /// <summary>
    /// As with banners, app tracking counts the impression when the ad is shown, not in
    /// AdManager_OnInterstitialImpression.
    /// </summary>
    private void AdManager_OnInterstitialShowed(string platformID, string unit)
    {
        if (SkipAdReport) return;
        _appTracking!.TrackInterstitialImpressionEvent();
        _analytics!.LogInterstitialAdShownEvent(platformID, unit);
    }

    /// <summary>
    /// A NotReady failure makes three calls: a missed opportunity to app tracking, the same to
    /// analytics, then the show failure. Other reasons make only the last call. There is no minimum
    /// interval as there is for rewarded ads, so each NotReady failure counts.
    /// </summary>
    private void AdManager_OnInterstitialShowFailed(string platformID, string unit, AdFailReason reason)
    {
        if (SkipAdReport) return;
        if (reason == AdFailReason.NotReady)
        {
            _appTracking!.TrackInterstitialMissedOpportunityEvent();
            _analytics!.LogInterstitialMissedOpportunityEvent(platformID, unit);
        }
        _analytics!.LogInterstitialAdShowFailedEvent(platformID, unit, reason);
    }

    /// <summary>
    /// Interstitial clicks reach app tracking too, whereas banner clicks go to analytics only.
    /// </summary>
    private void AdManager_OnInterstitialClicked(string platformID, string unit)
    {
        if (SkipAdReport) return;
        _appTracking!.TrackInterstitialClickEvent();
        _analytics!.LogInterstitialAdClickedEvent(platformID, unit);
    }

    private void AdManager_OnInterstitialImpression(string platformID, string unit, AdInfo info)
    {
        if (SkipAdReport) return;
        _analytics!.LogInterstitialAdImpressionEvent(platformID, unit, info);
    }

    private void AdManager_OnRewardedLoadRequested(string platformID, string unit)
    {
        if (SkipAdReport) return;
        _analytics!.LogRewardedAdLoadRequestedEvent(platformID, unit);
    }

    private void AdManager_OnRewardedLoaded(string platformID, string unit)
    {
        if (SkipAdReport) return;
        _analytics!.LogRewardedAdLoadedEvent(platformID, unit);
    }

    private void AdManager_OnRewardedShowed(string platformID, string unit, string origin)
    {
        if (SkipAdReport) return;
        _appTracking!.TrackRewardedImpressionEvent();
        _analytics!.LogRewardedAdShownEvent(platformID, unit, origin);
    }

    /// <summary>
    /// Missed opportunities are limited by CanTrackRewardedMissedOpportunity, the show failure is
    /// not. With NotReady failures at 10 s, 13 s and 15 s of game time, the first and third count
    /// as missed opportunities (15 - 10 reaches the 5 s interval), while all three are logged as
    /// show failures.
    /// </summary>
    private void AdManager_OnRewardedShowFailed(string platformID, string unit, string origin, AdFailReason reason)
    {
        if (SkipAdReport) return;
        if (reason == AdFailReason.NotReady && CanTrackRewardedMissedOpportunity)
        {
            _appTracking!.TrackRewardedMissedOpportunityEvent();
            _analytics!.LogRewardedMissedOpportunityEvent(platformID, unit, origin);
            // Stored only when a missed opportunity is reported, so failures inside the interval
            // do not prolong it.
            _lastRewardedMissedOpportunityTime = Time.Time;
        }
        _analytics!.LogRewardedAdShowFailedEvent(platformID, unit, origin, reason);
    }

    /// <summary>
    /// Earning the reward is an analytics event only; app tracking counts the ad in
    /// AdManager_OnRewardedShowed.
    /// </summary>
    private void AdManager_OnRewardedRewardEarned(string platformID, string unit, string origin)
    {
        if (SkipAdReport) return;
        _analytics!.LogRewardedAdRewardEarnedEvent(platformID, unit, origin);
    }

    private void AdManager_OnRewardedImpression(string platformID, string unit, string origin, AdInfo info)
    {
        if (SkipAdReport) return;
        _analytics!.LogRewardedAdImpressionEvent(platformID, unit, origin, info);
    }

    private void RemoteConfigManager_OnLoadingCompleted()
    {
        // Applied before the early return below, so every completed load updates the cooldown even
        // when the experiment is unchanged.
        _ads!.SetInterstitialCooldown(MarketingSDKRemoteConfigs.InterstitialCooldown);
        string experiment = MarketingSDKRemoteConfigs.ExperimentID ?? "";
        // After the first session an experiment is reported only when it changes: with "A" stored,
        // loading "A" stops here, while loading "B" logs the event, sets the user property and
        // stores "B". During the first session each completed load reports, changed or not.
        if (experiment == LastExperimentID && !_isFirstSession) return;
        _analytics!.LogGenericEvent(ExperimentEventPrefix + experiment);
        _analytics.SetUserProperty(ExperimentIDUserPropertyKey, experiment);
        // Kept in the runtime's store, so the comparison above also works in later sessions.
        LastExperimentID = experiment;
    }

    private void AppTrackingManager_OnConversionValueUpdated()
    {
        AppTrackingManager t = _appTracking!;
        SDKLog.Info($"Sending conversion value params as user property to analytics with the value : {t.ConversionValueInt}",
            nameof(AppTrackingManager_OnConversionValueUpdated));
        // The four values are sent together, so the user properties describe the same moment as
        // the conversion value. Invariant formatting keeps the text independent of the device's
        // culture.
        _analytics!.SetUserProperty("ConversionValue", t.ConversionValueInt.ToString(CultureInfo.InvariantCulture));
        _analytics.SetUserProperty("ConversionBannerCount", t.ShownBannerCount.ToString(CultureInfo.InvariantCulture));
        _analytics.SetUserProperty("ConversionInterstitialCount", t.ShownInterstitialCount.ToString(CultureInfo.InvariantCulture));
        _analytics.SetUserProperty("ConversionRewardedCount", t.ShownRewardedCount.ToString(CultureInfo.InvariantCulture));
    }

    private void GDPRController_OnGDPRConsentPanelShown(GDPRConsentRequirmentReason reason) =>
        _analytics!.LogGenericEventWithParams("ConsentPanelShown", "ConsentRequirmentReason", reason);

    /// <summary>
    /// Only acceptance is logged; closing the panel without accepting sends nothing from here.
    /// </summary>
    private void GDPRController_OnGDPRConsentPanelClosed(bool accepted)
    {
        if (accepted) _analytics!.LogGenericEvent("UserAcceptedConsent");
    }

    private void GDPRController_OnATTDialogResult(ATTStatus status) =>
        _analytics!.LogGenericEventWithParams("ATTDialogResult", "Status", status);
}
