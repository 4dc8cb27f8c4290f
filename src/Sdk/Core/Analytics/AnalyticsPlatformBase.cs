/*
 * Defines what an analytics service adapter must provide: lifecycle calls, user properties,
 * generic and level events, and one logging method per banner, interstitial or rewarded ad event.
 * A derived class hands its host and settings to the protected constructor, starts its service in
 * Initialize and calls InitializeFinished once that service is ready. That call sets IsInitialized
 * and raises OnInitializeFinished, which is how the rest of the SDK can learn that events will be
 * accepted. The string constants give adapters one shared spelling for event and parameter names.
 * The logging methods are abstract, so adding one here obliges each concrete adapter to implement
 * it.
 */
using Ropefall.Engine;
using Zendrik.MarketingSDK.Core.Ads;

namespace Zendrik.MarketingSDK.Core.Analytics;

/// <summary>Adapter between the analytics manager and one analytics service.</summary>
public abstract class AnalyticsPlatformBase
{
    /// <summary>
    /// Public constants are copied into the assemblies that use them at compile time, so after
    /// changing a value those assemblies must be rebuilt, or they go on using the old text.
    /// </summary>
    public const string LevelEventKey = "LevelEvent";
    public const string LevelProgressIndexKey = "LevelProgressIndex";
    public const string LevelIDKey = "LevelID";
    public const string LevelStatusKey = "LevelStatus";
    public const string LevelTimeKey = "LevelTime";
    public const string BannerAdLoadRequestedKey = "BannerAdLoadRequested";
    public const string BannerAdLoadedKey = "BannerAdLoaded";
    public const string BannerAdShownKey = "BannerAdShown";
    public const string BannerAdClickedKey = "BannerAdClicked";
    public const string BannerAdImpressionKey = "BannerAdImpression";
    public const string InterstitialAdLoadRequestedKey = "InterstitialAdLoadRequested";
    public const string InterstitialAdLoadedKey = "InterstitialAdLoaded";
    public const string InterstitialAdShownKey = "InterstitialAdShown";
    public const string InterstitialAdShowFailedKey = "InterstitialAdShowFailed";
    public const string InterstitialAdClickedKey = "InterstitialAdClicked";
    public const string InterstitialMissedOpportunity = "InterstitialMissedOpportunity";
    public const string InterstitialAdImpressionKey = "InterstitialAdImpression";
    public const string RewardedAdLoadRequestedKey = "RewardedAdLoadRequested";
    public const string RewardedAdLoadedKey = "RewardedAdLoaded";
    public const string RewardedAdShownKey = "RewardedAdShown";
    public const string RewardedAdShowFailedKey = "RewardedAdShowFailed";
    public const string RewardedAdRewardEarnedKey = "RewardedAdRewardEarned";
    public const string RewardedMissedOpportunity = "RewardedMissedOpportunity";
    public const string RewardedAdImpressionKey = "RewardedAdImpression";
    /// <summary>
    /// From here on the constants name parameters attached to an event, not events. The last three
    /// values are shorter than their constant names suggest: "Network", "Placement" and "Revenue"
    /// carry no Ad prefix.
    /// </summary>
    public const string AdFailReasonParamName = "AdFailReason";
    public const string AdOriginParamName = "AdOrigin";
    public const string AdNetworkParamName = "Network";
    public const string AdPlacementParamName = "Placement";
    public const string AdRevenueParamName = "Revenue";

    protected AnalyticsPlatformBase(Component host, Settings settings)
    {
        Host = host;
        Settings = settings;
    }

    public virtual string PlatformID { get; set; } = "";
    /// <summary>
    /// Only InitializeFinished sets this and nothing sets it back, so once true it stays true for
    /// the life of the adapter.
    /// </summary>
    public bool IsInitialized { get; private set; }
    public Component Host { get; }
    public Settings Settings { get; }

    /// <summary>
    /// A handler added after InitializeFinished has run is not called for that run, so check
    /// IsInitialized before subscribing and waiting.
    /// </summary>
    public event Action? OnInitializeFinished;

    /// <summary>
    /// The flag is set before the event is raised, so a handler that reads IsInitialized already
    /// sees true. Each call raises the event, so an adapter that calls this twice runs its handlers
    /// twice.
    /// </summary>
    protected void InitializeFinished()
    {
        IsInitialized = true;
        OnInitializeFinished?.Invoke();
    }

    /// <summary>
    /// Returns nothing about the outcome: readiness is reported through InitializeFinished, which
    /// lets a service complete its start later than this call.
    /// </summary>
    public abstract void Initialize(bool dataSharable);
    public abstract void DataSharableChanged(bool dataSharable);
    // Optional: only platforms that count app activations need the pause hook.
    public virtual void OnPauseChanged(bool pause) { }
    public abstract void SetUserProperty(string propertyName, string value);
    public abstract void LogGenericEvent(string key);
    public abstract void LogGenericEventWithParams(string key, EventParameter[]? parameters);
    /// <summary>
    /// Both time and parameters may be null, so an implementation has to cope with a level event
    /// that has neither.
    /// </summary>
    public abstract void LogLevelEvent(int levelProgressIndex, string levelID, LevelStatus status, float? time, EventParameter[]? parameters);

    public abstract void LogBannerAdLoadRequestedEvent(string adPlatformID, string adUnitID);
    public abstract void LogBannerAdLoadedEvent(string adPlatformID, string adUnitID);
    public abstract void LogBannerAdShownEvent(string adPlatformID, string adUnitID);
    public abstract void LogBannerAdClickedEvent(string adPlatformID, string adUnitID);
    public abstract void LogBannerAdImpressionEvent(string adPlatformID, string adUnitID, AdInfo adInfo);
    public abstract void LogInterstitialAdLoadRequestedEvent(string adPlatformID, string adUnitID);
    public abstract void LogInterstitialAdLoadedEvent(string adPlatformID, string adUnitID);
    public abstract void LogInterstitialAdShownEvent(string adPlatformID, string adUnitID);
    public abstract void LogInterstitialAdShowFailedEvent(string adPlatformID, string adUnitID, AdFailReason reason);
    public abstract void LogInterstitialAdClickedEvent(string adPlatformID, string adUnitID);
    public abstract void LogInterstitialMissedOpportunityEvent(string adPlatformID, string adUnitID);
    public abstract void LogInterstitialAdImpressionEvent(string adPlatformID, string adUnitID, AdInfo adInfo);
    public abstract void LogRewardedAdLoadRequestedEvent(string adPlatformID, string adUnitID);
    public abstract void LogRewardedAdLoadedEvent(string adPlatformID, string adUnitID);
    /// <summary>
    /// From the shown event on, rewarded calls also carry an origin; the two load calls above have
    /// none.
    /// </summary>
    public abstract void LogRewardedAdShownEvent(string adPlatformID, string adUnitID, string origin);
    public abstract void LogRewardedAdShowFailedEvent(string adPlatformID, string adUnitID, string origin, AdFailReason reason);
    public abstract void LogRewardedAdRewardEarnedEvent(string adPlatformID, string adUnitID, string origin);
    public abstract void LogRewardedMissedOpportunityEvent(string adPlatformID, string adUnitID, string origin);
    public abstract void LogRewardedAdImpressionEvent(string adPlatformID, string adUnitID, string origin, AdInfo adInfo);
}
