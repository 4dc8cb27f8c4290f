/*
 * Turns SDK events into app events on an IFacebookClient, which is the outbox recorder unless the
 * caller supplies another. Initialize asks the client to start; InitCallback then applies the
 * consent switches, activates the app and reports completion to the base class. Events with
 * parameters go through LogGenericEventWithParams, which refuses empty lists and repeated names,
 * while events without any go through LogGenericEvent. The latest consent is kept in a field, so a
 * change that arrives before the client is ready still takes effect when it starts.
 */
using Ropefall.Engine;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.Ads;
using Zendrik.MarketingSDK.Core.Analytics;
using Zendrik.MarketingSDK.Production.Utilities;

namespace Zendrik.MarketingSDK.Production.Analytics;

/// <summary>Sends every SDK event as one named app event, parameters in the order given.</summary>
public sealed class FacebookAnalyticsPlatform : AnalyticsPlatformBase
{
    /// <summary>
    /// Latest consent, written by Initialize and DataSharableChanged and read only by
    /// ApplySwitches, so the client may become ready before or after the value changes.
    /// </summary>
    private bool _dataSharable;

    public FacebookAnalyticsPlatform(Component host, Settings settings)
        : this(host, settings, new OutboxFacebookClient(EventOutbox.For(host.Runtime))) { }

    public FacebookAnalyticsPlatform(Component host, Settings settings, IFacebookClient client) : base(host, settings)
    {
        PlatformID = "Facebook";
        Client = client;
    }

    public IFacebookClient Client { get; }

    public override void Initialize(bool dataSharable)
    {
        // Stored before Client.Init, because the outbox client runs InitCallback inside Init and
        // ApplySwitches reads this field there.
        _dataSharable = dataSharable;
        // Without an app ID the client is not started, so InitCallback does not run and
        // InitializeFinished is not reached from here.
        if (string.IsNullOrEmpty(Settings.SDKConfigs.FacebookAppId))
        {
            SDKLog.Warning("Facebook, Facebook app id not set canceling initialization.", nameof(Initialize));
            return;
        }
        if (Client.IsInitialized)
        {
            SDKLog.Info("Facebook, SDK already initialized.", nameof(Initialize));
            return;
        }
        SDKLog.Info("Facebook, starting SDK initialize.", nameof(Initialize));
        Client.Init(InitCallback);
    }

    private void InitCallback()
    {
        // The callback says only that the attempt ended, so success is read from the client; on
        // failure neither the switches nor InitializeFinished are touched.
        if (!Client.IsInitialized)
        {
            SDKLog.Error("Facebook, failed to initialize SDK.", nameof(InitCallback));
            return;
        }
        // The switches come before ActivateApp because the outbox client stamps each record with
        // its auto-log switch, which starts as false; activating first would record the activation
        // as not submittable even with consent given.
        ApplySwitches();
        Client.ActivateApp();
        SDKLog.Info("Facebook, SDK initialized.", nameof(InitCallback));
        // Comes last, so the base class hears of completion only once consent is applied and the
        // app is activated.
        InitializeFinished();
    }

    /// <summary>
    /// Both client switches follow the one consent value, so they cannot drift apart through this
    /// class.
    /// </summary>
    private void ApplySwitches()
    {
        Client.SetAutoLogAppEventsEnabled(_dataSharable);
        Client.SetAdvertiserIDCollectionEnabled(_dataSharable);
    }

    public override void DataSharableChanged(bool dataSharable)
    {
        _dataSharable = dataSharable;
        // Before the client is ready only the field changes, and InitCallback applies it later;
        // afterwards the switches are updated at once.
        if (Client.IsInitialized) ApplySwitches();
    }

    public override void OnPauseChanged(bool pause)
    {
        // Only a resume (pause is false) of a ready client activates the app again; the first
        // activation belongs to InitCallback.
        if (pause || !Client.IsInitialized) return;
        SDKLog.Info("Facebook, SDK already initialized, calling Activate App.", nameof(OnPauseChanged));
        Client.ActivateApp();
    }

    // The app-event service has no user properties.
    public override void SetUserProperty(string propertyName, string value) { }

    // The app ID is read when initialising; fetched or cleared settings change nothing afterwards.
    public void OnSDKConfigFetched(Settings settings) { }

    public void OnSDKConfigClear() { }

    public override void LogGenericEvent(string key)
    {
        // Both nulls mean the event is just its name, with no value to sum and no parameters.
        Client.LogAppEvent(key, null, null);
        SDKLog.Info("Facebook, log event with key '" + key + "' sent.", nameof(LogGenericEvent));
    }

    public override void LogGenericEventWithParams(string key, EventParameter[]? parameters)
    {
        // A null or empty list logs an error and sends nothing, so events without parameters have
        // to take the LogGenericEvent path.
        if (parameters is null || parameters.Length == 0)
        {
            SDKLog.Error("Facebook, no parameters found to send with event, use LogGenericEvent instead.", nameof(LogGenericEventWithParams));
            return;
        }
        // A list of pairs keeps the caller's order; the hash set beside it serves only to detect
        // repeated names.
        var dictionary = new List<KeyValuePair<string, object?>>(parameters.Length);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (EventParameter p in parameters)
        {
            // Names are compared ordinally, so "level" and "Level" count as different. A repeat
            // abandons the whole event, and since the client is called only after the loop, no
            // partial event is sent.
            if (!names.Add(p.Name))
            {
                SDKLog.Error("Facebook, parameter name '" + p.Name + "' repeated, event with key '" + key + "' not sent.", nameof(LogGenericEventWithParams));
                return;
            }
            dictionary.Add(new(p.Name, p.Value));
        }
        Client.LogAppEvent(key, null, dictionary);
        SDKLog.Info("Facebook, parametered log event with key '" + key + "' sent.", nameof(LogGenericEventWithParams));
    }

    public override void LogLevelEvent(int levelProgressIndex, string levelID, LevelStatus status, float? time, EventParameter[]? parameters)
    {
        // The four standard values come first and the caller's follow, so null parameters give
        // four entries and two extras give six. A caller parameter that reuses one of the four
        // standard names counts as a repeat, and the level event is then not sent.
        EventParameter[] list =
        [
            new(LevelProgressIndexKey, levelProgressIndex),
            new(LevelIDKey, levelID),
            new(LevelStatusKey, status),
            new(LevelTimeKey, time),
            .. parameters ?? [],
        ];
        LogGenericEventWithParams(LevelEventKey, list);
    }

    /// <summary>
    /// Overload resolution prefers this form for a bare name. Without it the call would bind to the
    /// params form with an empty array, which LogGenericEventWithParams refuses.
    /// </summary>
    private void Event(string name) => LogGenericEvent(name);

    /// <summary>
    /// Accepts loose parameters or a ready array; an array is passed through as the parameter list
    /// itself, which the impression events rely on.
    /// </summary>
    private void Event(string name, params EventParameter[] parameters) => LogGenericEventWithParams(name, parameters);

    /// <summary>
    /// Builds the three values shared by banner, interstitial and rewarded impressions, in a fixed
    /// order: network, placement, revenue.
    /// </summary>
    private static EventParameter[] Impression(AdInfo info) =>
        [new(AdNetworkParamName, info.NetworkName), new(AdPlacementParamName, info.Placement), new(AdRevenueParamName, info.Revenue)];

    /// <summary>
    /// In this and the following ad methods the ad platform and ad unit IDs are not forwarded; the
    /// event key alone tells ad type and action apart, with parameters only for failures, origins
    /// and impressions.
    /// </summary>
    public override void LogBannerAdLoadRequestedEvent(string adPlatformID, string adUnitID) => Event(BannerAdLoadRequestedKey);
    public override void LogBannerAdLoadedEvent(string adPlatformID, string adUnitID) => Event(BannerAdLoadedKey);
    public override void LogBannerAdShownEvent(string adPlatformID, string adUnitID) => Event(BannerAdShownKey);
    public override void LogBannerAdClickedEvent(string adPlatformID, string adUnitID) => Event(BannerAdClickedKey);
    public override void LogBannerAdImpressionEvent(string adPlatformID, string adUnitID, AdInfo adInfo) => Event(BannerAdImpressionKey, Impression(adInfo));
    public override void LogInterstitialAdLoadRequestedEvent(string adPlatformID, string adUnitID) => Event(InterstitialAdLoadRequestedKey);
    public override void LogInterstitialAdLoadedEvent(string adPlatformID, string adUnitID) => Event(InterstitialAdLoadedKey);
    public override void LogInterstitialAdShownEvent(string adPlatformID, string adUnitID) => Event(InterstitialAdShownKey);

    /// <summary>
    /// The reason is sent as its text, for example "NotReady", so renaming a member of AdFailReason
    /// changes the reported value.
    /// </summary>
    public override void LogInterstitialAdShowFailedEvent(string adPlatformID, string adUnitID, AdFailReason reason) =>
        Event(InterstitialAdShowFailedKey, new EventParameter(AdFailReasonParamName, reason.ToString()));

    public override void LogInterstitialAdClickedEvent(string adPlatformID, string adUnitID) => Event(InterstitialAdClickedKey);
    public override void LogInterstitialMissedOpportunityEvent(string adPlatformID, string adUnitID) => Event(InterstitialMissedOpportunity);
    public override void LogInterstitialAdImpressionEvent(string adPlatformID, string adUnitID, AdInfo adInfo) => Event(InterstitialAdImpressionKey, Impression(adInfo));
    public override void LogRewardedAdLoadRequestedEvent(string adPlatformID, string adUnitID) => Event(RewardedAdLoadRequestedKey);
    public override void LogRewardedAdLoadedEvent(string adPlatformID, string adUnitID) => Event(RewardedAdLoadedKey);

    public override void LogRewardedAdShownEvent(string adPlatformID, string adUnitID, string origin) =>
        Event(RewardedAdShownKey, new EventParameter(AdOriginParamName, origin));

    /// <summary>
    /// Sends two parameters, origin first and then the reason as text.
    /// </summary>
    public override void LogRewardedAdShowFailedEvent(string adPlatformID, string adUnitID, string origin, AdFailReason reason) =>
        Event(RewardedAdShowFailedKey, new EventParameter(AdOriginParamName, origin), new EventParameter(AdFailReasonParamName, reason.ToString()));

    public override void LogRewardedAdRewardEarnedEvent(string adPlatformID, string adUnitID, string origin) =>
        Event(RewardedAdRewardEarnedKey, new EventParameter(AdOriginParamName, origin));

    public override void LogRewardedMissedOpportunityEvent(string adPlatformID, string adUnitID, string origin) =>
        Event(RewardedMissedOpportunity, new EventParameter(AdOriginParamName, origin));

    /// <summary>
    /// The origin goes ahead of the three impression values, giving four parameters in all.
    /// </summary>
    public override void LogRewardedAdImpressionEvent(string adPlatformID, string adUnitID, string origin, AdInfo adInfo) =>
        Event(RewardedAdImpressionKey, [new EventParameter(AdOriginParamName, origin), .. Impression(adInfo)]);
}
