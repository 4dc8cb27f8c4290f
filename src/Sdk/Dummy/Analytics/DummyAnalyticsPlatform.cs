/*
 * Lets a game run its analytics calls with no service behind them. Initialize reports completion
 * through the base class before it returns, and the remaining overrides have empty bodies. They
 * keep no state and queue nothing, so they may be called in any order, before or after Initialize,
 * and an event logged early is not replayed later.
 */
using Ropefall.Engine;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.Ads;
using Zendrik.MarketingSDK.Core.Analytics;

namespace Zendrik.MarketingSDK.Dummy.Analytics;

/// <summary>Ready at once; discards every event.</summary>
public sealed class DummyAnalyticsPlatform : AnalyticsPlatformBase
{
    /// <summary>
    /// The host and settings go straight to the base class; this class reads neither itself.
    /// </summary>
    public DummyAnalyticsPlatform(Component host, Settings settings) : base(host, settings) => PlatformID = "Dummy";

    /// <summary>
    /// Completion is signalled whether or not data may be shared, so whatever waits for it is not
    /// held up by a refused consent.
    /// </summary>
    public override void Initialize(bool dataSharable) => InitializeFinished();
    // Nothing is sent anywhere, so consent changes, properties and events have nothing to do.
    public override void DataSharableChanged(bool dataSharable) { }
    public override void SetUserProperty(string propertyName, string value) { }
    /// <summary>
    /// These overrides do not call the base class, so any behaviour put there for an event will not
    /// run for this platform unless it is invoked here as well.
    /// </summary>
    public override void LogGenericEvent(string key) { }
    public override void LogGenericEventWithParams(string key, EventParameter[]? parameters) { }
    /// <summary>
    /// The time and parameters may be null; nothing here reads them, so no check is needed.
    /// </summary>
    public override void LogLevelEvent(int levelProgressIndex, string levelID, LevelStatus status, float? time, EventParameter[]? parameters) { }
    public override void LogBannerAdLoadRequestedEvent(string adPlatformID, string adUnitID) { }
    public override void LogBannerAdLoadedEvent(string adPlatformID, string adUnitID) { }
    public override void LogBannerAdShownEvent(string adPlatformID, string adUnitID) { }
    public override void LogBannerAdClickedEvent(string adPlatformID, string adUnitID) { }
    public override void LogBannerAdImpressionEvent(string adPlatformID, string adUnitID, AdInfo adInfo) { }
    public override void LogInterstitialAdLoadRequestedEvent(string adPlatformID, string adUnitID) { }
    public override void LogInterstitialAdLoadedEvent(string adPlatformID, string adUnitID) { }
    public override void LogInterstitialAdShownEvent(string adPlatformID, string adUnitID) { }
    public override void LogInterstitialAdShowFailedEvent(string adPlatformID, string adUnitID, AdFailReason reason) { }
    public override void LogInterstitialAdClickedEvent(string adPlatformID, string adUnitID) { }
    public override void LogInterstitialMissedOpportunityEvent(string adPlatformID, string adUnitID) { }
    public override void LogInterstitialAdImpressionEvent(string adPlatformID, string adUnitID, AdInfo adInfo) { }
    public override void LogRewardedAdLoadRequestedEvent(string adPlatformID, string adUnitID) { }
    public override void LogRewardedAdLoadedEvent(string adPlatformID, string adUnitID) { }
    public override void LogRewardedAdShownEvent(string adPlatformID, string adUnitID, string origin) { }
    public override void LogRewardedAdShowFailedEvent(string adPlatformID, string adUnitID, string origin, AdFailReason reason) { }
    public override void LogRewardedAdRewardEarnedEvent(string adPlatformID, string adUnitID, string origin) { }
    public override void LogRewardedMissedOpportunityEvent(string adPlatformID, string adUnitID, string origin) { }
    public override void LogRewardedAdImpressionEvent(string adPlatformID, string adUnitID, string origin, AdInfo adInfo) { }
}
