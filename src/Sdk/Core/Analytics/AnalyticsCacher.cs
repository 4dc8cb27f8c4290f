/*
 * Records analytics calls as a method name plus an argument array, and later turns each record
 * back into the same call on a real platform. The Log overrides pass through Record, which keeps
 * the call in a list or, when a store was given, encodes it and hands it to that store. ApplyTo
 * walks the waiting calls and Replay maps each name to its method. The store's presence is fixed
 * at construction and selects the mode everywhere. Record and Replay must agree on names, argument
 * order and argument types.
 */
using Ropefall.Engine;
using Zendrik.MarketingSDK.Core.Ads;

namespace Zendrik.MarketingSDK.Core.Analytics;

/// <summary>One recorded analytics call: the operation's name and its arguments in order.</summary>
public readonly record struct CacheData(string methodName, object?[] parameterValues);

/// <summary>
/// Stands in for a platform that is not ready: records each call (up to <see cref="MaxRecordCount"/>)
/// and replays them into the platform, in order, once it is. With a <see cref="IPendingCallStore"/>
/// the calls are on disk before each call returns, so they reach the platform in a later run
/// when this one ends first.
/// </summary>
public sealed class AnalyticsCacher : AnalyticsPlatformBase
{
    /// <summary>
    /// Limits the calls waiting at one time, not the calls ever made. When it is reached the newest
    /// call is discarded and the older ones stay: with 8192 waiting, the next one is dropped.
    /// </summary>
    public const int MaxRecordCount = 8192;

    /// <summary>
    /// Used only without a store; in durable mode it stays empty.
    /// </summary>
    private readonly List<CacheData> _records = [];
    private readonly IPendingCallStore? _store;
    private readonly string _platformKey;
    /// <summary>
    /// Running count for durable mode, so that RecordCount, which is checked on every logged call,
    /// need not query the store.
    /// </summary>
    private int _storedCount;

    public AnalyticsCacher(Component host, Settings settings) : this(host, settings, null, "") { }

    /// <param name="platformKey">The name the calls are kept under: the platform's ID.</param>
    public AnalyticsCacher(Component host, Settings settings, IPendingCallStore? store, string platformKey) : base(host, settings)
    {
        // This is the cacher's own ID. Stored calls are filed under _platformKey, which names the
        // platform they are meant for.
        PlatformID = "Cache";
        _store = store;
        _platformKey = platformKey;
        // Calls left by an earlier run are counted from the start, so they also use up part of
        // MaxRecordCount.
        if (store is not null) _storedCount = store.PendingCount(platformKey);
    }

    public bool IsDurable => _store is not null;

    public int RecordCount => _store is null ? _records.Count : _storedCount;

    /// <summary>
    /// Without a store this is the live list, which ApplyTo empties. With one, each read fetches
    /// and decodes the pending calls again, so keep the result rather than reading the property in
    /// a loop.
    /// </summary>
    public IReadOnlyList<CacheData> Records =>
        _store is null ? _records : [.. _store.ReadPending(_platformKey).Select(c => new CacheData(c.Operation, CachedCallCodec.Decode(c.Arguments)))];

    /// <summary>
    /// The method name must have a case in Replay, and the arguments must stand in the order in
    /// which that case reads them. A null argument keeps its place in the array, so the later
    /// indexes do not shift.
    /// </summary>
    private void Record(string method, params object?[] args)
    {
        if (RecordCount >= MaxRecordCount)
        {
            SDKLog.Info($"Max record count reached at {RecordCount}, discarding analytic event for method : {method}", "Record");
            return;
        }
        if (_store is null)
        {
            _records.Add(new CacheData(method, args));
            return;
        }
        // The count goes up only after the store has accepted the call, so an exception from
        // encoding or storing leaves it unchanged.
        _store.AddPending(_platformKey, method, CachedCallCodec.Encode(args));
        _storedCount++;
    }

    /// <summary>Performs every recorded call on <paramref name="platform"/>, oldest first.</summary>
    public void ApplyTo(AnalyticsPlatformBase platform)
    {
        SDKLog.Info($"Applying cached data to analytics platform : {platform.PlatformID} with {RecordCount} records.", "ApplyTo");
        if (_store is null)
        {
            // The list is cleared only after the whole loop. Nothing may be recorded into this
            // cacher during the replay, as changing a list while it is enumerated throws;
            // AnalyticsManager detaches the cacher first for this reason to hold.
            foreach (CacheData r in _records) Replay(platform, r);
            _records.Clear();
            return;
        }
        foreach (PendingCall call in _store.ReadPending(_platformKey))
        {
            object?[] args;
            // Decoding stands apart from the replay so that the catch covers unreadable arguments
            // only. A FormatException thrown by the platform itself is not mistaken for a bad
            // record.
            try
            {
                args = CachedCallCodec.Decode(call.Arguments);
            }
            catch (FormatException ex)
            {
                // Replaying it would fail in every run: drop it, with a word.
                SDKLog.Error($"Dropping an unreadable cached {call.Operation} call: {ex.Message}", "ApplyTo");
                // The empty action completes the call without anything reaching the platform.
                _store.Complete(call.Id, () => { });
                continue;
            }
            // The replay is handed to the store as an action instead of being run first, which
            // leaves the store to tie performing the call to marking it complete.
            _store.Complete(call.Id, () => Replay(platform, new CacheData(call.Operation, args)));
        }
        // Each call read above has been either replayed or dropped, so none counts as waiting.
        _storedCount = 0;
    }

    /// <summary>
    /// The casts need the exact runtime types that were recorded. A boxed long, for instance, does
    /// not unbox to int, so CachedCallCodec has to give back an int for an int.
    /// </summary>
    private static void Replay(AnalyticsPlatformBase p, CacheData r)
    {
        object?[] a = r.parameterValues;
        // The exclamation mark only silences the compiler: a null string that was recorded is
        // passed on as null.
        string S(int i) => (string)a[i]!;
        // The names come from nameof and may wait on disk between runs. Renaming a logging method
        // changes its case label too, so calls stored under the old name would then reach the
        // default branch.
        switch (r.methodName)
        {
            case nameof(LogGenericEvent): p.LogGenericEvent(S(0)); break;
            case nameof(LogGenericEventWithParams): p.LogGenericEventWithParams(S(0), (EventParameter[]?)a[1]); break;
            // A call with index 3, ID "L3", a status, no time and no parameters is recorded as
            // five values, the last two null. The nullable casts turn those back into a null time
            // and a null array.
            case nameof(LogLevelEvent): p.LogLevelEvent((int)a[0]!, S(1), (LevelStatus)a[2]!, (float?)a[3], (EventParameter[]?)a[4]); break;
            case nameof(LogBannerAdLoadRequestedEvent): p.LogBannerAdLoadRequestedEvent(S(0), S(1)); break;
            case nameof(LogBannerAdLoadedEvent): p.LogBannerAdLoadedEvent(S(0), S(1)); break;
            case nameof(LogBannerAdShownEvent): p.LogBannerAdShownEvent(S(0), S(1)); break;
            case nameof(LogBannerAdClickedEvent): p.LogBannerAdClickedEvent(S(0), S(1)); break;
            case nameof(LogBannerAdImpressionEvent): p.LogBannerAdImpressionEvent(S(0), S(1), (AdInfo)a[2]!); break;
            case nameof(LogInterstitialAdLoadRequestedEvent): p.LogInterstitialAdLoadRequestedEvent(S(0), S(1)); break;
            case nameof(LogInterstitialAdLoadedEvent): p.LogInterstitialAdLoadedEvent(S(0), S(1)); break;
            case nameof(LogInterstitialAdShownEvent): p.LogInterstitialAdShownEvent(S(0), S(1)); break;
            case nameof(LogInterstitialAdShowFailedEvent): p.LogInterstitialAdShowFailedEvent(S(0), S(1), (AdFailReason)a[2]!); break;
            case nameof(LogInterstitialAdClickedEvent): p.LogInterstitialAdClickedEvent(S(0), S(1)); break;
            case nameof(LogInterstitialMissedOpportunityEvent): p.LogInterstitialMissedOpportunityEvent(S(0), S(1)); break;
            case nameof(LogInterstitialAdImpressionEvent): p.LogInterstitialAdImpressionEvent(S(0), S(1), (AdInfo)a[2]!); break;
            case nameof(LogRewardedAdLoadRequestedEvent): p.LogRewardedAdLoadRequestedEvent(S(0), S(1)); break;
            case nameof(LogRewardedAdLoadedEvent): p.LogRewardedAdLoadedEvent(S(0), S(1)); break;
            case nameof(LogRewardedAdShownEvent): p.LogRewardedAdShownEvent(S(0), S(1), S(2)); break;
            // Rewarded show events carry an origin at index 2, so the reason is at index 3, one
            // place later than for interstitials.
            case nameof(LogRewardedAdShowFailedEvent): p.LogRewardedAdShowFailedEvent(S(0), S(1), S(2), (AdFailReason)a[3]!); break;
            case nameof(LogRewardedAdRewardEarnedEvent): p.LogRewardedAdRewardEarnedEvent(S(0), S(1), S(2)); break;
            case nameof(LogRewardedMissedOpportunityEvent): p.LogRewardedMissedOpportunityEvent(S(0), S(1), S(2)); break;
            case nameof(LogRewardedAdImpressionEvent): p.LogRewardedAdImpressionEvent(S(0), S(1), S(2), (AdInfo)a[3]!); break;
            // Reached when a method is recorded without a matching case above, so a new Log
            // override needs both its Record call and a case here.
            default: throw new InvalidOperationException("Unknown cached analytics operation " + r.methodName);
        }
    }

    // The cache only stores calls for later; it has no service to start or switch.
    public override void Initialize(bool dataSharable) { }
    public override void DataSharableChanged(bool dataSharable) { }

    // Properties set before a platform is ready are not delivered to it.
    public override void SetUserProperty(string propertyName, string value) { }

    public override void LogGenericEvent(string key) => Record(nameof(LogGenericEvent), key);
    /// <summary>
    /// The array is cloned because the call is replayed later: a caller who reuses or changes the
    /// array in the meantime must not alter the waiting record. The clone is shallow, and null
    /// stays null instead of becoming an empty array.
    /// </summary>
    public override void LogGenericEventWithParams(string key, EventParameter[]? parameters) =>
        Record(nameof(LogGenericEventWithParams), key, parameters is null ? null : (EventParameter[])parameters.Clone());
    public override void LogLevelEvent(int levelProgressIndex, string levelID, LevelStatus status, float? time, EventParameter[]? parameters) =>
        Record(nameof(LogLevelEvent), levelProgressIndex, levelID, status, time, parameters is null ? null : (EventParameter[])parameters.Clone());

    /// <summary>
    /// From here on the overrides record their arguments unchanged, in parameter order, which is
    /// the order Replay relies on.
    /// </summary>
    public override void LogBannerAdLoadRequestedEvent(string adPlatformID, string adUnitID) => Record(nameof(LogBannerAdLoadRequestedEvent), adPlatformID, adUnitID);
    public override void LogBannerAdLoadedEvent(string adPlatformID, string adUnitID) => Record(nameof(LogBannerAdLoadedEvent), adPlatformID, adUnitID);
    public override void LogBannerAdShownEvent(string adPlatformID, string adUnitID) => Record(nameof(LogBannerAdShownEvent), adPlatformID, adUnitID);
    public override void LogBannerAdClickedEvent(string adPlatformID, string adUnitID) => Record(nameof(LogBannerAdClickedEvent), adPlatformID, adUnitID);
    public override void LogBannerAdImpressionEvent(string adPlatformID, string adUnitID, AdInfo adInfo) => Record(nameof(LogBannerAdImpressionEvent), adPlatformID, adUnitID, adInfo);
    public override void LogInterstitialAdLoadRequestedEvent(string adPlatformID, string adUnitID) => Record(nameof(LogInterstitialAdLoadRequestedEvent), adPlatformID, adUnitID);
    public override void LogInterstitialAdLoadedEvent(string adPlatformID, string adUnitID) => Record(nameof(LogInterstitialAdLoadedEvent), adPlatformID, adUnitID);
    public override void LogInterstitialAdShownEvent(string adPlatformID, string adUnitID) => Record(nameof(LogInterstitialAdShownEvent), adPlatformID, adUnitID);
    public override void LogInterstitialAdShowFailedEvent(string adPlatformID, string adUnitID, AdFailReason reason) => Record(nameof(LogInterstitialAdShowFailedEvent), adPlatformID, adUnitID, reason);
    public override void LogInterstitialAdClickedEvent(string adPlatformID, string adUnitID) => Record(nameof(LogInterstitialAdClickedEvent), adPlatformID, adUnitID);
    public override void LogInterstitialMissedOpportunityEvent(string adPlatformID, string adUnitID) => Record(nameof(LogInterstitialMissedOpportunityEvent), adPlatformID, adUnitID);
    public override void LogInterstitialAdImpressionEvent(string adPlatformID, string adUnitID, AdInfo adInfo) => Record(nameof(LogInterstitialAdImpressionEvent), adPlatformID, adUnitID, adInfo);
    public override void LogRewardedAdLoadRequestedEvent(string adPlatformID, string adUnitID) => Record(nameof(LogRewardedAdLoadRequestedEvent), adPlatformID, adUnitID);
    public override void LogRewardedAdLoadedEvent(string adPlatformID, string adUnitID) => Record(nameof(LogRewardedAdLoadedEvent), adPlatformID, adUnitID);
    public override void LogRewardedAdShownEvent(string adPlatformID, string adUnitID, string origin) => Record(nameof(LogRewardedAdShownEvent), adPlatformID, adUnitID, origin);
    public override void LogRewardedAdShowFailedEvent(string adPlatformID, string adUnitID, string origin, AdFailReason reason) => Record(nameof(LogRewardedAdShowFailedEvent), adPlatformID, adUnitID, origin, reason);
    public override void LogRewardedAdRewardEarnedEvent(string adPlatformID, string adUnitID, string origin) => Record(nameof(LogRewardedAdRewardEarnedEvent), adPlatformID, adUnitID, origin);
    public override void LogRewardedMissedOpportunityEvent(string adPlatformID, string adUnitID, string origin) => Record(nameof(LogRewardedMissedOpportunityEvent), adPlatformID, adUnitID, origin);
    /// <summary>
    /// Four values, with the AdInfo last at index 3, after the origin.
    /// </summary>
    public override void LogRewardedAdImpressionEvent(string adPlatformID, string adUnitID, string origin, AdInfo adInfo) => Record(nameof(LogRewardedAdImpressionEvent), adPlatformID, adUnitID, origin, adInfo);
}
