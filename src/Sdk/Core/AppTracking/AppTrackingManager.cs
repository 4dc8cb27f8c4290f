/*
 * Sends attribution events to a platform adapter and maintains a conversion value that rises with
 * ad impressions. The constructor creates the adapter from a type name in the settings and copies
 * the event tokens; Initialize then supplies the first session time that the 24-hour window is
 * measured from. An impression call goes through CountImpression, which raises a stored count, and
 * UpdateConversionValueForImpression, which adds that count's factor to a stored total and passes
 * the rounded total to the adapter. Both steps apply only on iOS inside the window, while the
 * attribution event itself is sent regardless. Counts and total live in the key-value store, not
 * in fields.
 */
using Ropefall.Engine;
using Ropefall.Engine.Platform;
using Zendrik.MarketingSDK.Core.RemoteConfig;
using Zendrik.MarketingSDK.Core.Utilities;

namespace Zendrik.MarketingSDK.Core.AppTracking;

/// <summary>
/// Tracks attribution tokens for ad events and, on iOS during the first day, keeps the running
/// conversion value that grows with each ad shown.
/// </summary>
public sealed class AppTrackingManager : ManagerBase
{
    /// <summary>
    /// Given as text, so the compiler will not notice if the class is renamed or moved.
    /// </summary>
    public const string DummyPlatformTypeName = "Zendrik.MarketingSDK.Dummy.AppTracking.DummyAppTrackingPlatform";
    public const int ConversionValueUpdatableHourDuration = 24;
    /// <summary>
    /// These keys locate the running total and the counts in the store, so changing one makes its
    /// value start again from 0.
    /// </summary>
    public const string ConversionValueDataKey = "MarketingSDK_ConversionValue";
    public const string ShownBannerCountDataKey = "MarketingSDK_ShownBannerCount";
    public const string ShownInterstitialCountDataKey = "MarketingSDK_ShownInterstitialCount";
    public const string ShownRewardedCountDataKey = "MarketingSDK_ShownRewardedCount";

    private readonly AppTrackingPlatformBase _platform;
    private bool _isFirstSession;
    /// <summary>
    /// Held in UTC, because IsConversionValueUpdatable subtracts it from the current UTC time.
    /// </summary>
    private DateTime _firstSessionDateTime;

    /// <summary>
    /// The tokens are never null: the constructor replaces a missing setting with the same default
    /// as here, and the Track methods pass the token on without checking it.
    /// </summary>
    public string InterstitialClickEventToken { get; } = "";
    public string InterstitialImpressionEventToken { get; } = "";
    public string InterstitialMissedOpportunityEventToken { get; } = "";
    public string RewardedImpressionEventToken { get; } = "";
    public string RewardedMissedOpportunityEventToken { get; } = "";
    public string BannerImpressionEventToken { get; } = "";

    public event Action? OnConversionValueUpdated;

    public AppTrackingManager(Component host, Settings settings) : base(host, settings)
    {
        InitializeTime = ManagerInitializeTime.SDKInitialize;
        InitializeDelay = 0f;
        _firstSessionDateTime = host.Runtime.WallClock.GetUtcNow().UtcDateTime; // until Initialize brings the stored one
        _platform = GenericUtilities.CreateInstanceFromTypeName<AppTrackingPlatformBase>(
            settings.AppTrackingPlatformTypeName, DummyPlatformTypeName, host, settings)!;
        SDKConfigs c = settings.SDKConfigs;
        InterstitialClickEventToken = c.AdjustInterstitialClickEvent ?? "";
        InterstitialImpressionEventToken = c.AdjustInterstitialImpressionEvent ?? "";
        InterstitialMissedOpportunityEventToken = c.AdjustInterstitialMissedOpportunityEvent ?? "";
        RewardedImpressionEventToken = c.AdjustRewardedImpressionEvent ?? "";
        RewardedMissedOpportunityEventToken = c.AdjustRewardedMissedOpportunityEvent ?? "";
        BannerImpressionEventToken = c.AdjustBannerImpressionEvent ?? "";
        SDKLog.Info("App Tracking Manager created.", ".ctor");
    }

    public AppTrackingPlatformBase Platform => _platform;

    private Ropefall.Engine.Storage.IKeyValueStore Store => Host.Runtime.Store;

    /// <summary>
    /// The total keeps its fraction so that small factors add up: two impressions worth 0.4 each
    /// give 0.8, which is reported as 1.
    /// </summary>
    public float ConversionValue => Store.GetFloat(ConversionValueDataKey, 0f);
    /// <summary>
    /// Rounds to the nearest whole number, with halves going to the even one, and caps the result
    /// at 63: 2.5 gives 2, 3.5 gives 4 and 70.2 gives 63.
    /// </summary>
    public int ConversionValueInt => Math.Min(63, (int)MathF.Round(ConversionValue, MidpointRounding.ToEven));
    public int ShownBannerCount => Store.GetInt(ShownBannerCountDataKey, 0);
    public int ShownInterstitialCount => Store.GetInt(ShownInterstitialCountDataKey, 0);
    public int ShownRewardedCount => Store.GetInt(ShownRewardedCountDataKey, 0);

    /// <summary>
    /// Measures elapsed time, not calendar days, with fractions included: 23.9 hours is still
    /// inside the window and exactly 24 is outside.
    /// </summary>
    public bool IsConversionValueUpdatable =>
        (Host.Runtime.WallClock.GetUtcNow().UtcDateTime - _firstSessionDateTime).TotalHours < ConversionValueUpdatableHourDuration;

    private bool IsIOS => PlatformInfo.For(Host.Runtime).Platform == DevicePlatform.IOS;

    public override void Initialize(bool dataSharable, bool isFirstSession, DateTime firstSessionTime)
    {
        base.Initialize(dataSharable, isFirstSession, firstSessionTime);
        SDKLog.Info("Initializing App Tracking Manager.", "Initialize");
        _isFirstSession = isFirstSession;
        // Only a Local time is converted. Subtracting dates ignores their Kind, so an unconverted
        // local time would shift the window by the zone's offset; a time of Unspecified kind is
        // taken as UTC.
        _firstSessionDateTime = firstSessionTime.Kind == DateTimeKind.Local ? firstSessionTime.ToUniversalTime() : firstSessionTime;
        _platform.Initialize(dataSharable);
        // Runs after the adapter's own Initialize, and only in the first session, so a later start
        // does not report 0 over a value already reached.
        if (_isFirstSession) _platform.UpdateConversionValue(0);
    }

    public override void OnDataSharableChanged(bool dataSharable) => _platform.DataSharableChanged(dataSharable);

    public void ShowATTDialogOrGetStatus(Action<ATTStatus>? callback) => _platform.ShowATTDialogOrGetStatus(callback);

    public ATTStatus GetATTStatus() => _platform.GetATTStatus();

    public void TrackInterstitialClickEvent()
    {
        SDKLog.Info("Tracking interstitial click event.", nameof(TrackInterstitialClickEvent));
        _platform.TrackEvent(InterstitialClickEventToken);
    }

    /// <summary>
    /// The conversion value is updated before the event is tracked, so the adapter receives the two
    /// calls in that order. Outside the window or off iOS only the event is sent.
    /// </summary>
    public void TrackInterstitialImpressionEvent()
    {
        CountImpression(ShownInterstitialCountDataKey, MarketingSDKRemoteConfigs.InterstitialConversionValueFactors);
        SDKLog.Info("Tracking interstitial impression event.", nameof(TrackInterstitialImpressionEvent));
        _platform.TrackEvent(InterstitialImpressionEventToken);
    }

    public void TrackInterstitialMissedOpportunityEvent()
    {
        SDKLog.Info("Tracking interstitial missed opportunity event.", nameof(TrackInterstitialMissedOpportunityEvent));
        _platform.TrackEvent(InterstitialMissedOpportunityEventToken);
    }

    public void TrackRewardedImpressionEvent()
    {
        CountImpression(ShownRewardedCountDataKey, MarketingSDKRemoteConfigs.RewardedConversionValueFactors);
        SDKLog.Info("Tracking rewarded impression event.", nameof(TrackRewardedImpressionEvent));
        _platform.TrackEvent(RewardedImpressionEventToken);
    }

    public void TrackRewardedMissedOpportunityEvent()
    {
        SDKLog.Info("Tracking rewarded missed opportunity event.", nameof(TrackRewardedMissedOpportunityEvent));
        _platform.TrackEvent(RewardedMissedOpportunityEventToken);
    }

    public void TrackBannerImpressionEvent()
    {
        // Each ad format has its own count and factor table, but all three add to the same
        // conversion value.
        CountImpression(ShownBannerCountDataKey, MarketingSDKRemoteConfigs.BannerConversionValueFactors);
        SDKLog.Info("Tracking banner impression event.", nameof(TrackBannerImpressionEvent));
        _platform.TrackEvent(BannerImpressionEventToken);
    }

    /// <summary>
    /// Nothing is counted outside the window or off iOS, so the stored counts are not lifetime
    /// totals of ads shown.
    /// </summary>
    private void CountImpression(string countKey, float[] factors)
    {
        if (!IsConversionValueUpdatable || !IsIOS) return;
        int count = Store.GetInt(countKey, 0) + 1;
        Store.SetInt(countKey, count);
        UpdateConversionValueForImpression(count, factors);
    }

    /// <summary>
    /// Can also be called directly with a count, so it repeats the window and platform checks. A
    /// null or empty table, or a count below 1, changes nothing.
    /// </summary>
    public void UpdateConversionValueForImpression(int shownCount, float[] factorsTable)
    {
        if (!IsConversionValueUpdatable || !IsIOS) return;
        if (factorsTable is null || factorsTable.Length == 0 || shownCount < 1) return;
        // Counts start at 1 and the last factor serves all later impressions. With factors 1, 0.5
        // and 0.2, the second impression adds 0.5 and the seventh adds 0.2.
        float factor = factorsTable[Math.Min(shownCount, factorsTable.Length) - 1];
        // Stored before the event is raised, so handlers that read ConversionValue see the new
        // total. The adapter is told after the handlers have run.
        Store.SetFloat(ConversionValueDataKey, ConversionValue + factor);
        OnConversionValueUpdated?.Invoke();
        SDKLog.Info("Updating conversion value.", nameof(UpdateConversionValueForImpression));
        // Sent on each counted impression even if rounding leaves it unchanged: going from 1.2 to
        // 1.4 reports 1 both times.
        _platform.UpdateConversionValue(ConversionValueInt);
    }
}
