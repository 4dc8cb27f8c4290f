using System.Globalization;
using Ropefall.Engine;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.Ads;
using Zendrik.MarketingSDK.Core.Analytics;
using Zendrik.MarketingSDK.Core.AppTracking;

namespace Zendrik.MarketingSDK.Tests;

/// <summary>Records every call as one line of text. Initialises at once unless <see cref="HoldInitialization"/>.</summary>
public class RecordingAnalyticsPlatform : AnalyticsPlatformBase
{
    /// <summary>
    /// Static, so a test can set it before the SDK creates the platform. It holds for later
    /// instances too, until it is cleared.
    /// </summary>
    public static bool HoldInitialization;

    public RecordingAnalyticsPlatform(Component host, Settings settings) : base(host, settings) => PlatformID = "Recording";

    public List<string> Calls { get; } = [];

    /// <summary>When set, also gets every call, shared with other platforms to show the order across them.</summary>
    public List<string>? Journal { get; set; }

    private void R(string text)
    {
        Calls.Add(text);
        Journal?.Add(text);
    }

    /// <summary>
    /// Tells a missing list from an empty one: null gives "null", no entries give "[]", and level =
    /// 3 with time = 1.5 gives "[level=3,time=1.5]". The invariant culture keeps the decimal point
    /// the same on every machine, and a null value leaves nothing after the equals sign.
    /// </summary>
    private static string P(EventParameter[]? list) =>
        list is null ? "null" : "[" + string.Join(",", list.Select(p => p.Name + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture))) + "]";

    /// <summary>
    /// Ends an initialisation that was held back; the test calls it when it wants the platform to
    /// become ready.
    /// </summary>
    public void CompleteInitialization() => InitializeFinished();

    public override void Initialize(bool dataSharable)
    {
        // Recorded before finishing, so that this line precedes any calls the SDK sends as soon as
        // the platform reports ready.
        R($"Initialize({dataSharable})");
        if (!HoldInitialization) InitializeFinished();
    }

    public override void DataSharableChanged(bool dataSharable) => R($"DataSharableChanged({dataSharable})");
    public override void SetUserProperty(string propertyName, string value) => R($"SetUserProperty({propertyName},{value})");
    public override void LogGenericEvent(string key) => R($"LogGenericEvent({key})");
    public override void LogGenericEventWithParams(string key, EventParameter[]? parameters) => R($"LogGenericEventWithParams({key},{P(parameters)})");

    /// <summary>
    /// A missing time is written as "none", which keeps it apart from a time of 0.
    /// </summary>
    public override void LogLevelEvent(int levelProgressIndex, string levelID, LevelStatus status, float? time, EventParameter[]? parameters) =>
        R($"LogLevelEvent({levelProgressIndex},{levelID},{status},{(time is null ? "none" : time.Value.ToString(CultureInfo.InvariantCulture))},{P(parameters)})");

    public override void LogBannerAdLoadRequestedEvent(string adPlatformID, string adUnitID) => R($"BannerLoadRequested({adPlatformID},{adUnitID})");
    public override void LogBannerAdLoadedEvent(string adPlatformID, string adUnitID) => R($"BannerLoaded({adPlatformID},{adUnitID})");
    public override void LogBannerAdShownEvent(string adPlatformID, string adUnitID) => R($"BannerShown({adPlatformID},{adUnitID})");
    public override void LogBannerAdClickedEvent(string adPlatformID, string adUnitID) => R($"BannerClicked({adPlatformID},{adUnitID})");
    /// <summary>
    /// The ad info is left out of the text, here and in the other impression events, so comparing
    /// lines does not check its contents.
    /// </summary>
    public override void LogBannerAdImpressionEvent(string adPlatformID, string adUnitID, AdInfo adInfo) => R($"BannerImpression({adPlatformID},{adUnitID})");
    public override void LogInterstitialAdLoadRequestedEvent(string adPlatformID, string adUnitID) => R($"InterstitialLoadRequested({adPlatformID},{adUnitID})");
    public override void LogInterstitialAdLoadedEvent(string adPlatformID, string adUnitID) => R($"InterstitialLoaded({adPlatformID},{adUnitID})");
    public override void LogInterstitialAdShownEvent(string adPlatformID, string adUnitID) => R($"InterstitialShown({adPlatformID},{adUnitID})");
    public override void LogInterstitialAdShowFailedEvent(string adPlatformID, string adUnitID, AdFailReason reason) => R($"InterstitialShowFailed({adPlatformID},{adUnitID},{reason})");
    public override void LogInterstitialAdClickedEvent(string adPlatformID, string adUnitID) => R($"InterstitialClicked({adPlatformID},{adUnitID})");
    public override void LogInterstitialMissedOpportunityEvent(string adPlatformID, string adUnitID) => R($"InterstitialMissed({adPlatformID},{adUnitID})");
    public override void LogInterstitialAdImpressionEvent(string adPlatformID, string adUnitID, AdInfo adInfo) => R($"InterstitialImpression({adPlatformID},{adUnitID})");
    public override void LogRewardedAdLoadRequestedEvent(string adPlatformID, string adUnitID) => R($"RewardedLoadRequested({adPlatformID},{adUnitID})");
    public override void LogRewardedAdLoadedEvent(string adPlatformID, string adUnitID) => R($"RewardedLoaded({adPlatformID},{adUnitID})");
    /// <summary>
    /// The origin, the place in the game that asked for the ad, is part of the line from the show
    /// onwards; load events have none.
    /// </summary>
    public override void LogRewardedAdShownEvent(string adPlatformID, string adUnitID, string origin) => R($"RewardedShown({adPlatformID},{adUnitID},{origin})");
    public override void LogRewardedAdShowFailedEvent(string adPlatformID, string adUnitID, string origin, AdFailReason reason) => R($"RewardedShowFailed({adPlatformID},{adUnitID},{origin},{reason})");
    public override void LogRewardedAdRewardEarnedEvent(string adPlatformID, string adUnitID, string origin) => R($"RewardEarned({adPlatformID},{adUnitID},{origin})");
    public override void LogRewardedMissedOpportunityEvent(string adPlatformID, string adUnitID, string origin) => R($"RewardedMissed({adPlatformID},{adUnitID},{origin})");
    public override void LogRewardedAdImpressionEvent(string adPlatformID, string adUnitID, string origin, AdInfo adInfo) => R($"RewardedImpression({adPlatformID},{adUnitID},{origin})");
}

/// <summary>An ad platform the test drives: it reports what the test tells it to, when it tells it.</summary>
public sealed class ScriptedAdPlatform : AdPlatformBase
{
    public ScriptedAdPlatform(Component host, Settings settings) : base(host, settings) => PlatformID = "Scripted";

    /// <summary>
    /// Applies to interstitial and rewarded loads alike; banner loads follow their own setting.
    /// </summary>
    public bool FailLoads { get; set; }
    /// <summary>
    /// Set by the test alone: a failed load does not change it, so a test that wants no ad
    /// available must also set this to false.
    /// </summary>
    public bool InterstitialReady { get; set; } = true;
    public bool RewardedReady { get; set; } = true;
    public int InterstitialLoads { get; private set; }
    public List<double> InterstitialLoadTimes { get; } = [];
    public int ShowInterstitialCalls { get; private set; }
    public List<double> RewardedLoadTimes { get; } = [];
    /// <summary>How a banner load ends; null: it never reports back.</summary>
    public bool? BannerLoadSucceeds { get; set; }
    public int ShowBannerCalls { get; private set; }

    public override void Initialize(bool dataSharable) => InitializeFinished();
    public override void DataSharableChanged(bool dataSharable) { }

    public override void LoadBanner()
    {
        // True reports a loaded banner and false a failed one. With null the pattern does not
        // match and the load stays open, as with a network that never answers.
        if (BannerLoadSucceeds is { } success) BannerLoadFinished("B", success);
    }

    public override void ShowBanner()
    {
        ShowBannerCalls++;
        BannerShowed("B");
    }

    public override void HideBanner() { }
    public override float GetBannerHeight() => 0;

    public override void LoadInterstitial()
    {
        // The attempt is counted and timed before its result is reported, because the report runs
        // inside this call and may lead to further work that should already see it. Unscaled time
        // is used so that a paused game does not distort the gaps between attempts.
        InterstitialLoads++;
        InterstitialLoadTimes.Add(Host.Time.UnscaledTimeAsDouble);
        InterstitialLoadFinished("I", !FailLoads);
    }

    public override bool IsInterstitialAvailable() => InterstitialReady;

    public override void ShowInterstitial()
    {
        // Counts attempts, including those that end as a missed opportunity.
        ShowInterstitialCalls++;
        if (!InterstitialReady)
        {
            InterstitialMissedOpportunity("I");
            return;
        }
        // Only the showing is reported; the ad counts as open until the test calls
        // CloseInterstitial.
        InterstitialShowed("I");
    }

    public void CloseInterstitial(bool success) => InterstitialShowFinished("I", success);
    public void ClickInterstitial() => InterstitialClicked("I");

    public override void LoadRewarded()
    {
        RewardedLoadTimes.Add(Host.Time.UnscaledTimeAsDouble);
        RewardedLoadFinished("R", !FailLoads);
    }
    public override bool IsRewardedAvailable() => RewardedReady;

    public override void ShowRewarded()
    {
        if (!RewardedReady)
        {
            RewardedMissedOpportunity("R");
            return;
        }
        // The start is reported before the showing, and the ad then stays open until
        // CloseRewarded.
        RewardedShowStarted();
        RewardedShowed("R");
    }

    /// <summary>
    /// The reward is reported first, while the ad is still open, and then repeated in the closing
    /// report. With success true and earned false, only the closing report is sent, as when a
    /// player leaves early.
    /// </summary>
    public void CloseRewarded(bool success, bool earned)
    {
        if (earned) RewardEarned();
        RewardedShowFinished("R", success, earned);
    }
}

/// <summary>Records attribution calls.</summary>
public sealed class RecordingAppTrackingPlatform(Component host, Settings settings) : AppTrackingPlatformBase(host, settings)
{
    public List<string> Calls { get; } = [];

    /// <summary>When set, also gets every call, shared with other platforms to show the order across them.</summary>
    public List<string>? Journal { get; set; }

    private void R(string text)
    {
        Calls.Add(text);
        Journal?.Add(text);
    }

    public override void Initialize(bool dataSharable)
    {
        R($"Initialize({dataSharable})");
        // Ready at once; this platform has no way to hold its initialisation back.
        IsInitialized = true;
    }

    public override void DataSharableChanged(bool dataSharable) => R($"DataSharableChanged({dataSharable})");
    public override void TrackEvent(string eventKey) => R($"TrackEvent({eventKey})");
    public override void UpdateConversionValue(int conversionValue) => R($"UpdateConversionValue({conversionValue})");
    /// <summary>
    /// Answers inside the call, without a dialog, and accepts a null callback. Neither this nor the
    /// status query is recorded, so neither shows up in Calls or the journal.
    /// </summary>
    public override void ShowATTDialogOrGetStatus(Action<ATTStatus>? callback) => callback?.Invoke(ATTStatus.Authorized);
    public override ATTStatus GetATTStatus() => ATTStatus.Authorized;
}

/// <summary>Not a platform: naming it in the settings must not run its constructor.</summary>
public sealed class NotAPlatform
{
    /// <summary>
    /// Counts constructions over the whole test process, so a test should compare with a value it
    /// set or read beforehand.
    /// </summary>
    public static int Constructed;

    /// <summary>
    /// Takes the same parameters as the real platforms, so a lookup that went by the constructor
    /// alone would succeed and raise the count.
    /// </summary>
    public NotAPlatform(Component host, Settings settings) => Constructed++;
}
