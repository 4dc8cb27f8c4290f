/*
 * Translates SDK events for an IGameAnalyticsClient, which is the outbox recorder unless the
 * caller supplies another. Initialize attaches the host, sets consent, starts the client and then
 * leaves a routine to call InitializeFinished later. Level events become progression events, ad
 * events become ad events through Ad or the overload that takes an error, and generic events
 * become design events. A level event with parameters and a missed ad opportunity each produce two
 * client calls, the second being a design event.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Ropefall.Engine;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.Ads;
using Zendrik.MarketingSDK.Core.Analytics;
using Zendrik.MarketingSDK.Production.Utilities;

namespace Zendrik.MarketingSDK.Production.Analytics;

/// <summary>
/// Maps the SDK's events onto progression, design and ad events. Design event identifiers join
/// up to four values with ':'; numbers are written in the invariant culture.
/// </summary>
public sealed class GameAnalyticsPlatform : AnalyticsPlatformBase
{
    /// <summary>
    /// Values beyond this count are left out of the identifier with a warning, but the event is
    /// still sent.
    /// </summary>
    private const int MaxDesignParameters = 4;

    public GameAnalyticsPlatform(Component host, Settings settings)
        : this(host, settings, new OutboxGameAnalyticsClient(EventOutbox.For(host.Runtime))) { }

    public GameAnalyticsPlatform(Component host, Settings settings, IGameAnalyticsClient client) : base(host, settings)
    {
        PlatformID = "GameAnalytics";
        Client = client;
    }

    public IGameAnalyticsClient Client { get; }

    /// <summary>
    /// A status not listed maps to Undefined instead of throwing, so a new LevelStatus member needs
    /// its own arm here to be reported distinctly.
    /// </summary>
    public static GAProgressionStatus LevelStatusToGAProgressionStatus(LevelStatus status) => status switch
    {
        LevelStatus.Start => GAProgressionStatus.Start,
        LevelStatus.Success => GAProgressionStatus.Complete,
        LevelStatus.Fail => GAProgressionStatus.Fail,
        _ => GAProgressionStatus.Undefined,
    };

    /// <summary>
    /// The two enums do not match one to one: NotReady is reported as NoFill and DisplayFailed as
    /// InternalError, and an unlisted reason becomes Undefined.
    /// </summary>
    public static GAAdError AdFailReasonToGAAdError(AdFailReason reason) => reason switch
    {
        AdFailReason.Unknown => GAAdError.Unknown,
        AdFailReason.NotReady => GAAdError.NoFill,
        AdFailReason.DisplayFailed => GAAdError.InternalError,
        AdFailReason.Offline => GAAdError.Offline,
        _ => GAAdError.Undefined,
    };

    public override void Initialize(bool dataSharable)
    {
        SDKConfigs c = Settings.SDKConfigs;
        // Both keys are needed, and returning here skips attaching, starting and the
        // InitializeFinished routine. The keys are only checked; none of the client calls below
        // receives them.
        if (string.IsNullOrEmpty(c.GameAnalyticsAndroidGameKey) || string.IsNullOrEmpty(c.GameAnalyticsAndroidSecretKey))
        {
            SDKLog.Warning("GameAnalytics, Game Analytics game key or secret key not set canceling initialization.", nameof(Initialize));
            return;
        }
        SDKLog.Info("GameAnalytics, analytics starting SDK initialize.", nameof(Initialize));
        Client.AttachToHost(Host);
        // Set before Client.Initialize, because the outbox client starts with submission on and
        // would otherwise record the start as submittable without consent.
        Client.SetEnabledEventSubmission(dataSharable);
        Client.Initialize();
        // Completion is reported from the routine, so InitializeFinished has not yet run when this
        // method returns.
        Host.StartRoutine(InitializeWaitDelay());
    }

    // One frame lets the client finish its own start before cached events are replayed into it.
    private IEnumerator InitializeWaitDelay()
    {
        yield return null;
        InitializeFinished();
        SDKLog.Info("GameAnalytics, analytics initialized.", nameof(InitializeWaitDelay));
    }

    /// <summary>
    /// Passed straight to the client, with no copy kept here and no check that initialisation has
    /// happened.
    /// </summary>
    public override void DataSharableChanged(bool dataSharable) => Client.SetEnabledEventSubmission(dataSharable);

    // The service takes no free-form user properties.
    public override void SetUserProperty(string propertyName, string value) { }

    // The keys are read when initialising; fetched or cleared settings change nothing afterwards.
    public void OnSDKConfigFetched(Settings settings) { }

    public void OnSDKConfigClear() { }

    public override void LogGenericEvent(string key)
    {
        // The key is the complete identifier and is sent unchanged.
        Client.NewDesignEvent(key);
        SDKLog.Info("GameAnalytics, log design event with key '" + key + "' sent.", nameof(LogGenericEvent));
    }

    public override void LogGenericEventWithParams(string key, EventParameter[]? parameters)
    {
        if (parameters is null || parameters.Length == 0)
        {
            SDKLog.Error("GameAnalytics, no parameters found to send with event, use LogGenericEvent instead.", nameof(LogGenericEventWithParams));
            return;
        }
        // Only a warning: with five parameters the event still goes out, carrying the first four.
        if (parameters.Length > MaxDesignParameters)
            SDKLog.Warning("GameAnalytics, design event only supports up to four parameters. Ignoring other parameters.", nameof(LogGenericEventWithParams));
        var id = new StringBuilder(key);
        // Parameter names are dropped, so a value is known only by its position. Key "shop" with
        // values 3, null and 1.5 gives "shop:3::1.5"; the null leaves an empty segment, which
        // keeps later values in place.
        for (int i = 0; i < Math.Min(MaxDesignParameters, parameters.Length); i++) id.Append(':').Append(ValueText(parameters[i].Value));
        string identifier = id.ToString();
        Client.NewDesignEvent(identifier);
        SDKLog.Info("GameAnalytics, parametered log design event with key '" + identifier + "' sent.", nameof(LogGenericEventWithParams));
    }

    /// <summary>A value as it appears in a design event identifier.</summary>
    public static string ValueText(object? value) => value switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    public override void LogLevelEvent(int levelProgressIndex, string levelID, LevelStatus status, float? time, EventParameter[]? parameters)
    {
        GAProgressionStatus ga = LevelStatusToGAProgressionStatus(status);
        // Invariant, so every device reports the same text for the same time.
        string timeText = time is { } t ? t.ToString(CultureInfo.InvariantCulture) : "0";
        // The three progression slots take index, level ID and time as text, so index 7, ID "L7"
        // and no time are sent as "7", "L7" and "0".
        Client.NewProgressionEvent(ga, levelProgressIndex.ToString(CultureInfo.InvariantCulture), levelID, timeText);
        // Null ends here with the progression event alone; an empty array does not, and still
        // yields a design event from the four standard values.
        if (parameters is null) return;
        // The mapped status is used, not the SDK's own, so both events agree. Index 7, ID "L7",
        // Success and 12.5 append ":7:L7:Complete:12.5" to the level event key.
        EventParameter[] list =
        [
            new(LevelProgressIndexKey, levelProgressIndex),
            new(LevelIDKey, levelID),
            new(LevelStatusKey, ga),
            new(LevelTimeKey, timeText),
            .. parameters,
        ];
        LogGenericEventWithParams(LevelEventKey, list);
    }

    /// <summary>
    /// Shared path for ad events that carry no error; failed shows call the client directly,
    /// because they need the overload with a reason.
    /// </summary>
    private void Ad(GAAdAction action, GAAdType type, string network, string placement) => Client.NewAdEvent(action, type, network, placement);

    /// <summary>
    /// For banners and interstitials the network slot carries the ad platform ID and the placement
    /// slot the ad unit ID.
    /// </summary>
    public override void LogBannerAdLoadRequestedEvent(string adPlatformID, string adUnitID) => Ad(GAAdAction.Request, GAAdType.Banner, adPlatformID, adUnitID);
    public override void LogBannerAdLoadedEvent(string adPlatformID, string adUnitID) => Ad(GAAdAction.Loaded, GAAdType.Banner, adPlatformID, adUnitID);
    public override void LogBannerAdShownEvent(string adPlatformID, string adUnitID) => Ad(GAAdAction.Show, GAAdType.Banner, adPlatformID, adUnitID);
    public override void LogBannerAdClickedEvent(string adPlatformID, string adUnitID) => Ad(GAAdAction.Clicked, GAAdType.Banner, adPlatformID, adUnitID);
    // Impressions are not reported to this service; shows are.
    public override void LogBannerAdImpressionEvent(string adPlatformID, string adUnitID, AdInfo adInfo) { }

    public override void LogInterstitialAdLoadRequestedEvent(string adPlatformID, string adUnitID) => Ad(GAAdAction.Request, GAAdType.Interstitial, adPlatformID, adUnitID);
    public override void LogInterstitialAdLoadedEvent(string adPlatformID, string adUnitID) => Ad(GAAdAction.Loaded, GAAdType.Interstitial, adPlatformID, adUnitID);
    public override void LogInterstitialAdShownEvent(string adPlatformID, string adUnitID) => Ad(GAAdAction.Show, GAAdType.Interstitial, adPlatformID, adUnitID);

    public override void LogInterstitialAdShowFailedEvent(string adPlatformID, string adUnitID, AdFailReason reason) =>
        Client.NewAdEvent(GAAdAction.FailedShow, GAAdType.Interstitial, adPlatformID, adUnitID, AdFailReasonToGAAdError(reason));

    public override void LogInterstitialAdClickedEvent(string adPlatformID, string adUnitID) => Ad(GAAdAction.Clicked, GAAdType.Interstitial, adPlatformID, adUnitID);

    public override void LogInterstitialMissedOpportunityEvent(string adPlatformID, string adUnitID)
    {
        // GAAdAction has no member for a missed opportunity, so the ad event goes out as Undefined
        // and the design event after it names what happened.
        Ad(GAAdAction.Undefined, GAAdType.Interstitial, adPlatformID, adUnitID);
        LogGenericEvent(InterstitialMissedOpportunity);
    }

    // Impressions are not reported to this service; shows are.
    public override void LogInterstitialAdImpressionEvent(string adPlatformID, string adUnitID, AdInfo adInfo) { }

    /// <summary>
    /// Load events have no origin, so the network slot holds the ad platform ID here, unlike the
    /// rewarded show, failure, reward and missed-opportunity events below.
    /// </summary>
    public override void LogRewardedAdLoadRequestedEvent(string adPlatformID, string adUnitID) => Ad(GAAdAction.Request, GAAdType.RewardedVideo, adPlatformID, adUnitID);
    public override void LogRewardedAdLoadedEvent(string adPlatformID, string adUnitID) => Ad(GAAdAction.Loaded, GAAdType.RewardedVideo, adPlatformID, adUnitID);

    // The origin takes the network's place, so rewarded shows are reported by the offering place.
    public override void LogRewardedAdShownEvent(string adPlatformID, string adUnitID, string origin) => Ad(GAAdAction.Show, GAAdType.RewardedVideo, origin, adUnitID);

    /// <summary>
    /// Origin fills the network slot as it does for successful shows, so failures and shows can be
    /// compared by the same place.
    /// </summary>
    public override void LogRewardedAdShowFailedEvent(string adPlatformID, string adUnitID, string origin, AdFailReason reason) =>
        Client.NewAdEvent(GAAdAction.FailedShow, GAAdType.RewardedVideo, origin, adUnitID, AdFailReasonToGAAdError(reason));

    public override void LogRewardedAdRewardEarnedEvent(string adPlatformID, string adUnitID, string origin) => Ad(GAAdAction.RewardReceived, GAAdType.RewardedVideo, origin, adUnitID);

    public override void LogRewardedMissedOpportunityEvent(string adPlatformID, string adUnitID, string origin)
    {
        // The origin reaches only this ad event; the design event that follows carries nothing but
        // its key.
        Ad(GAAdAction.Undefined, GAAdType.RewardedVideo, origin, adUnitID);
        LogGenericEvent(RewardedMissedOpportunity);
    }

    // Impressions are not reported to this service; shows are.
    public override void LogRewardedAdImpressionEvent(string adPlatformID, string adUnitID, string origin, AdInfo adInfo) { }
}
