/*
 * Builds the configured analytics platforms once and sends each logging call to them in the order
 * of the settings. Each platform starts with an AnalyticsCacher in _caches. Until the platform
 * reports that it is initialized, Dispatch sends calls to that cacher; on completion the manager
 * detaches the cacher, replays it and, in a first session, adds the first session event and
 * property. The public Log methods write a log line and then call Dispatch, or forward to an
 * overload that does. User properties, consent changes and pause changes bypass the caches.
 */
using System.Globalization;
using Ropefall.Engine;
using Zendrik.MarketingSDK.Core.Ads;
using Zendrik.MarketingSDK.Core.Utilities;

namespace Zendrik.MarketingSDK.Core.Analytics;

/// <summary>
/// Fans every analytics call out to the configured platforms in order; a platform that is not
/// ready gets the call in its cache, which is replayed once it is.
/// </summary>
public sealed class AnalyticsManager : ManagerBase
{
    /// <summary>
    /// Passed to CreateInstanceFromTypeName along with every configured name.
    /// </summary>
    public const string DummyPlatformTypeName = "Zendrik.MarketingSDK.Dummy.Analytics.DummyAnalyticsPlatform";
    public const string FirstSessionEventName = "FirstSession";
    public const string FirstSessionStartTimeUserPropertyKey = "FirstSessionStartTime";

    /// <summary>
    /// Filled by the constructor and not changed afterwards, so an index stays valid for the
    /// manager's life.
    /// </summary>
    private readonly AnalyticsPlatformBase[] analyticsPlatforms;
    /// <summary>
    /// Maps each platform to its cacher, or to null once the cacher has been taken for replay. Keys
    /// are compared by reference, so two platforms that consider themselves equal still have
    /// separate entries.
    /// </summary>
    private readonly Dictionary<AnalyticsPlatformBase, AnalyticsCacher?> _caches = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Read when a platform finishes initializing, which may be long after Initialize has returned.
    /// </summary>
    private bool _isFirstSession;

    public AnalyticsManager(Component host, Settings settings) : base(host, settings)
    {
        InitializeTime = ManagerInitializeTime.ConsentResult;
        InitializeDelay = 0f;
        // A missing list counts as empty: the manager then has no platforms and each dispatch does
        // nothing.
        string[] names = settings.AnalyticsPlatformTypeName ?? [];
        var platforms = new List<AnalyticsPlatformBase>(names.Length);
        // Keys already bound to the store. The comparison is ordinal, so IDs that differ only in
        // case count as different.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (string name in names)
        {
            SDKLog.Info("Creating analytics platform with name " + name + ".", ".ctor");
            AnalyticsPlatformBase? p = GenericUtilities.CreateInstanceFromTypeName<AnalyticsPlatformBase>(name, DummyPlatformTypeName, host, settings);
            // A name that yields no instance is skipped and takes no index. If the second of three
            // names fails, the third platform gets index 1, so indexes follow the created
            // platforms and not the settings array.
            if (p is null) continue;
            platforms.Add(p);
            // Looked up after the platform exists: a production platform opens the store itself.
            // Two platforms with one ID cannot share stored calls, so the second keeps its own in memory.
            IPendingCallStore? store = host.Runtime.GetService<IPendingCallStore>();
            // A platform without an ID is filed under its configured type name. The key must stay
            // the same from run to run, or calls stored earlier will not be found.
            string key = string.IsNullOrEmpty(p.PlatformID) ? name : p.PlatformID;
            // Add returns false for a key already taken, which selects the memory cacher. With two
            // platforms of ID "X", the first gets the store and the second does not. Without a
            // store, Add is not evaluated at all.
            _caches[p] = store is not null && keys.Add(key) ? new AnalyticsCacher(host, settings, store, key) : new AnalyticsCacher(host, settings);
        }
        analyticsPlatforms = [.. platforms];
        SDKLog.Info("Analytics Manager created.", ".ctor");
    }

    public int PlatformCount => analyticsPlatforms.Length;

    public IReadOnlyList<AnalyticsPlatformBase> Platforms => analyticsPlatforms;

    /// <summary>
    /// An index out of range gives null rather than an exception.
    /// </summary>
    public string? GetPlatformID(int index) =>
        index >= 0 && index < analyticsPlatforms.Length ? analyticsPlatforms[index].PlatformID : null;

    /// <summary>
    /// False can mean either that the platform is not ready or that the index is out of range.
    /// </summary>
    public bool GetPlatformInitializeStatus(int index) =>
        index >= 0 && index < analyticsPlatforms.Length && analyticsPlatforms[index].IsInitialized;

    /// <summary>The calls still waiting for a platform, or 0 once they were replayed.</summary>
    public int CachedRecordCount(int index) =>
        index >= 0 && index < analyticsPlatforms.Length && _caches.GetValueOrDefault(analyticsPlatforms[index]) is { } c ? c.RecordCount : 0;

    public override void Initialize(bool dataSharable, bool isFirstSession, DateTime firstSessionTime)
    {
        base.Initialize(dataSharable, isFirstSession, firstSessionTime);
        SDKLog.Info("Initializing Analytics Manager.", "Initialize");
        // Must be set before the loop, because a platform may finish initializing inside its own
        // Initialize call, and the handler reads this field.
        _isFirstSession = isFirstSession;
        foreach (AnalyticsPlatformBase p in analyticsPlatforms)
        {
            AnalyticsPlatformBase platform = p;
            // Subscribing comes before Initialize, so that a platform which finishes synchronously
            // is not missed; its cache would otherwise never be replayed.
            platform.OnInitializeFinished += () => Platform_OnInitializeFinished(platform);
            platform.Initialize(dataSharable);
        }
    }

    /// <summary>
    /// Runs separately for each platform, so a slow one does not hold back the others. The waiting
    /// calls go out first and the first session data after them.
    /// </summary>
    private void Platform_OnInitializeFinished(AnalyticsPlatformBase platform)
    {
        if (_caches.GetValueOrDefault(platform) is { } cache)
        {
            // Detached before the replay, so a call logged while the replay runs goes to the
            // platform and is not added to the cacher being read. It also keeps a repeated
            // completion from replaying the same cacher.
            _caches[platform] = null;
            cache.ApplyTo(platform);
        }
        if (_isFirstSession)
        {
            // Called on this platform directly and not through Dispatch, which would send the
            // event to all the platforms each time one of them became ready.
            platform.LogGenericEvent(FirstSessionEventName);
            // Two digits each for year, month, day and hour in UTC, with the minutes cut off:
            // 14:59 gives hour 14. The invariant culture keeps the digits and calendar independent
            // of the device's language. The property is set here, when the platform is ready,
            // because a cacher ignores properties.
            platform.SetUserProperty(FirstSessionStartTimeUserPropertyKey, Host.Runtime.WallClock.GetUtcNow().UtcDateTime.ToString("yyMMddHH", CultureInfo.InvariantCulture));
        }
    }

    public override void OnDataSharableChanged(bool dataSharable)
    {
        // Goes to each platform whether or not it is initialized, and is not cached, so a platform
        // must accept this call before it is ready.
        foreach (AnalyticsPlatformBase p in analyticsPlatforms) p.DataSharableChanged(dataSharable);
    }

    public override void OnPauseChanged(bool pause)
    {
        // Also sent without regard to readiness.
        foreach (AnalyticsPlatformBase p in analyticsPlatforms) p.OnPauseChanged(pause);
    }

    /// <summary>
    /// The single route for logging calls. The action runs once per platform, before Dispatch
    /// returns, either on the platform or on its cacher; both share a base class, so the caller
    /// need not know which.
    /// </summary>
    private void Dispatch(Action<AnalyticsPlatformBase> call)
    {
        foreach (AnalyticsPlatformBase p in analyticsPlatforms)
        {
            // A ready platform gets the call directly, and one that is not ready has it recorded.
            // The last fallback covers a platform whose cacher is already detached but whose flag
            // is not set: it gets the call itself. With A ready and B not, A logs at once while
            // B's cacher keeps the call for later.
            AnalyticsPlatformBase target = p.IsInitialized ? p : (AnalyticsPlatformBase?)_caches.GetValueOrDefault(p) ?? p;
            call(target);
        }
    }

    public void SetUserProperty(string propertyName, string value)
    {
        SDKLog.Info("Setting user property with name-value '" + propertyName + "' : '" + value + "' ", nameof(SetUserProperty));
        // Loops by itself instead of using Dispatch, since a cacher would drop the value anyway. A
        // caller who needs the property on a given platform must set it once that platform is
        // initialized.
        foreach (AnalyticsPlatformBase p in analyticsPlatforms)
            if (p.IsInitialized) p.SetUserProperty(propertyName, value);
    }

    public void LogGenericEvent(string key)
    {
        SDKLog.Info("Sending generic log event with key '" + key + "'", nameof(LogGenericEvent));
        Dispatch(p => p.LogGenericEvent(key));
    }

    /// <summary>
    /// All platforms receive the same array instance, so a platform that changes it would affect
    /// those after it. Cachers take their own copy. Null is passed on as null.
    /// </summary>
    public void LogGenericEventWithParams(string key, EventParameter[]? parameters)
    {
        SDKLog.Info("Sending generic parametered log event with key '" + key + "'", nameof(LogGenericEventWithParams));
        Dispatch(p => p.LogGenericEventWithParams(key, parameters));
    }

    /// <summary>
    /// Wraps the pair in a one-element array. A null value is still sent as a parameter with that
    /// name, which differs from passing no parameters.
    /// </summary>
    public void LogGenericEventWithParams(string key, string parameterName, object? parameterValue) =>
        LogGenericEventWithParams(key, [new(parameterName, parameterValue)]);

    public void LogGenericEventWithParams(string key, string parameterName_1, object? parameterValue_1, string parameterName_2, object? parameterValue_2) =>
        LogGenericEventWithParams(key, [new(parameterName_1, parameterValue_1), new(parameterName_2, parameterValue_2)]);

    public void LogGenericEventWithParams(string key, string parameterName_1, object? parameterValue_1, string parameterName_2, object? parameterValue_2,
        string parameterName_3, object? parameterValue_3) =>
        LogGenericEventWithParams(key, [new(parameterName_1, parameterValue_1), new(parameterName_2, parameterValue_2), new(parameterName_3, parameterValue_3)]);

    /// <summary>
    /// The array keeps the pairs in argument order, as the shorter overloads do. Duplicate names
    /// are not merged or checked here.
    /// </summary>
    public void LogGenericEventWithParams(string key, string parameterName_1, object? parameterValue_1, string parameterName_2, object? parameterValue_2,
        string parameterName_3, object? parameterValue_3, string parameterName_4, object? parameterValue_4) =>
        LogGenericEventWithParams(key, [new(parameterName_1, parameterValue_1), new(parameterName_2, parameterValue_2),
            new(parameterName_3, parameterValue_3), new(parameterName_4, parameterValue_4)]);

    /// <summary>A level event; platforms always get a time, 0 when the caller gave none.</summary>
    public void LogLevelEvent(int levelProgressIndex, string levelID, LevelStatus status, float? time = null, EventParameter[]? parameters = null)
    {
        SDKLog.Info("Sending level event with", nameof(LogLevelEvent));
        // Resolved before dispatching, so ready platforms and cachers get the same value. A
        // platform cannot tell a missing time from a real time of 0.
        float t = time ?? 0f;
        Dispatch(p => p.LogLevelEvent(levelProgressIndex, levelID, status, t, parameters));
    }

    /// <summary>
    /// The time has no default in this overload, so a caller without one passes null, which the
    /// main overload turns into 0.
    /// </summary>
    public void LogLevelEvent(int levelProgressIndex, string levelID, LevelStatus status, float? time, string parameterName, object? parameterValue) =>
        LogLevelEvent(levelProgressIndex, levelID, status, time, [new(parameterName, parameterValue)]);

    /// <summary>
    /// Builds the two-element array and leaves the logging, the time default and the dispatch to
    /// the main overload.
    /// </summary>
    public void LogLevelEvent(int levelProgressIndex, string levelID, LevelStatus status, float? time,
        string parameterName_1, object? parameterValue_1, string parameterName_2, object? parameterValue_2) =>
        LogLevelEvent(levelProgressIndex, levelID, status, time, [new(parameterName_1, parameterValue_1), new(parameterName_2, parameterValue_2)]);

    /// <summary>
    /// In this and the other ad events, adPlatformID names the source of the ad and does not choose
    /// a receiver: every analytics platform gets the event.
    /// </summary>
    public void LogBannerAdLoadRequestedEvent(string adPlatformID, string adUnitID)
    {
        SDKLog.Info("Sending banner ad load requested event.", nameof(LogBannerAdLoadRequestedEvent));
        Dispatch(p => p.LogBannerAdLoadRequestedEvent(adPlatformID, adUnitID));
    }

    public void LogBannerAdLoadedEvent(string adPlatformID, string adUnitID)
    {
        SDKLog.Info("Sending banner ad loaded event.", nameof(LogBannerAdLoadedEvent));
        Dispatch(p => p.LogBannerAdLoadedEvent(adPlatformID, adUnitID));
    }

    public void LogBannerAdShownEvent(string adPlatformID, string adUnitID)
    {
        SDKLog.Info("Sending banner ad shown event.", nameof(LogBannerAdShownEvent));
        Dispatch(p => p.LogBannerAdShownEvent(adPlatformID, adUnitID));
    }

    public void LogBannerAdClickedEvent(string adPlatformID, string adUnitID)
    {
        SDKLog.Info("Sending banner ad clicked event.", nameof(LogBannerAdClickedEvent));
        Dispatch(p => p.LogBannerAdClickedEvent(adPlatformID, adUnitID));
    }

    /// <summary>
    /// Impressions log the unit, revenue and network through the Impression helper, while the
    /// platforms receive the AdInfo object itself.
    /// </summary>
    public void LogBannerAdImpressionEvent(string adPlatformID, string adUnitID, AdInfo adInfo)
    {
        SDKLog.Info(Impression("banner", adUnitID, adInfo), nameof(LogBannerAdImpressionEvent));
        Dispatch(p => p.LogBannerAdImpressionEvent(adPlatformID, adUnitID, adInfo));
    }

    public void LogInterstitialAdLoadRequestedEvent(string adPlatformID, string adUnitID)
    {
        SDKLog.Info("Sending interstitial ad load requested event.", nameof(LogInterstitialAdLoadRequestedEvent));
        Dispatch(p => p.LogInterstitialAdLoadRequestedEvent(adPlatformID, adUnitID));
    }

    public void LogInterstitialAdLoadedEvent(string adPlatformID, string adUnitID)
    {
        SDKLog.Info("Sending interstitial ad loaded event.", nameof(LogInterstitialAdLoadedEvent));
        Dispatch(p => p.LogInterstitialAdLoadedEvent(adPlatformID, adUnitID));
    }

    public void LogInterstitialAdShownEvent(string adPlatformID, string adUnitID)
    {
        SDKLog.Info("Sending interstitial ad shown event.", nameof(LogInterstitialAdShownEvent));
        Dispatch(p => p.LogInterstitialAdShownEvent(adPlatformID, adUnitID));
    }

    /// <summary>
    /// The reason travels as an enum value, also through a cacher, so each platform translates it
    /// for its own service.
    /// </summary>
    public void LogInterstitialAdShowFailedEvent(string adPlatformID, string adUnitID, AdFailReason reason)
    {
        SDKLog.Info("Sending interstitial ad show failed event.", nameof(LogInterstitialAdShowFailedEvent));
        Dispatch(p => p.LogInterstitialAdShowFailedEvent(adPlatformID, adUnitID, reason));
    }

    public void LogInterstitialAdClickedEvent(string adPlatformID, string adUnitID)
    {
        SDKLog.Info("Sending interstitial ad clicked event.", nameof(LogInterstitialAdClickedEvent));
        Dispatch(p => p.LogInterstitialAdClickedEvent(adPlatformID, adUnitID));
    }

    public void LogInterstitialMissedOpportunityEvent(string adPlatformID, string adUnitID)
    {
        SDKLog.Info("Sending interstitial ad missed opportunity event.", nameof(LogInterstitialMissedOpportunityEvent));
        Dispatch(p => p.LogInterstitialMissedOpportunityEvent(adPlatformID, adUnitID));
    }

    public void LogInterstitialAdImpressionEvent(string adPlatformID, string adUnitID, AdInfo adInfo)
    {
        SDKLog.Info(Impression("interstitial", adUnitID, adInfo), nameof(LogInterstitialAdImpressionEvent));
        Dispatch(p => p.LogInterstitialAdImpressionEvent(adPlatformID, adUnitID, adInfo));
    }

    /// <summary>
    /// The rewarded load events carry no origin; it is an argument only of the shown, failed,
    /// earned, missed and impression events.
    /// </summary>
    public void LogRewardedAdLoadRequestedEvent(string adPlatformID, string adUnitID)
    {
        SDKLog.Info("Sending rewarded ad load requested event.", nameof(LogRewardedAdLoadRequestedEvent));
        Dispatch(p => p.LogRewardedAdLoadRequestedEvent(adPlatformID, adUnitID));
    }

    public void LogRewardedAdLoadedEvent(string adPlatformID, string adUnitID)
    {
        SDKLog.Info("Sending rewarded ad loaded event.", nameof(LogRewardedAdLoadedEvent));
        Dispatch(p => p.LogRewardedAdLoadedEvent(adPlatformID, adUnitID));
    }

    /// <summary>
    /// The origin is passed on unchanged, and neither it nor the IDs appear in the log line.
    /// </summary>
    public void LogRewardedAdShownEvent(string adPlatformID, string adUnitID, string origin)
    {
        SDKLog.Info("Sending rewarded ad shown event.", nameof(LogRewardedAdShownEvent));
        Dispatch(p => p.LogRewardedAdShownEvent(adPlatformID, adUnitID, origin));
    }

    public void LogRewardedAdShowFailedEvent(string adPlatformID, string adUnitID, string origin, AdFailReason reason)
    {
        SDKLog.Info("Sending rewarded ad show failed event.", nameof(LogRewardedAdShowFailedEvent));
        Dispatch(p => p.LogRewardedAdShowFailedEvent(adPlatformID, adUnitID, origin, reason));
    }

    /// <summary>
    /// Separate from the shown event: nothing here checks that a show came before it, so the order
    /// is up to the caller.
    /// </summary>
    public void LogRewardedAdRewardEarnedEvent(string adPlatformID, string adUnitID, string origin)
    {
        SDKLog.Info("Sending rewarded ad reward earned event.", nameof(LogRewardedAdRewardEarnedEvent));
        Dispatch(p => p.LogRewardedAdRewardEarnedEvent(adPlatformID, adUnitID, origin));
    }

    public void LogRewardedMissedOpportunityEvent(string adPlatformID, string adUnitID, string origin)
    {
        SDKLog.Info("Sending rewarded ad missed opportunity event.", nameof(LogRewardedMissedOpportunityEvent));
        Dispatch(p => p.LogRewardedMissedOpportunityEvent(adPlatformID, adUnitID, origin));
    }

    /// <summary>
    /// The origin reaches the platforms but is left out of the log line, since the helper does not
    /// take it.
    /// </summary>
    public void LogRewardedAdImpressionEvent(string adPlatformID, string adUnitID, string origin, AdInfo adInfo)
    {
        SDKLog.Info(Impression("rewarded", adUnitID, adInfo), nameof(LogRewardedAdImpressionEvent));
        Dispatch(p => p.LogRewardedAdImpressionEvent(adPlatformID, adUnitID, origin, adInfo));
    }

    /// <summary>
    /// Text for the log only. Interpolation uses the current culture, so a revenue of 0.5 may be
    /// written as 0,5 on some devices; do not parse it back.
    /// </summary>
    private static string Impression(string kind, string adUnitID, AdInfo info) =>
        $"Sending {kind} ad impression event with unitID: {adUnitID} revenue: {info.Revenue} network: {info.NetworkName}";
}
