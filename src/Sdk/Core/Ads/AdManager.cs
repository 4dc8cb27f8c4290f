/*
 * Sits between game code and one ad platform, which the constructor creates by type name and
 * listens to from then on. Initialize starts the platform; when that finishes, all three ad kinds
 * are requested and the platform's events drive the rest. A loaded banner is shown at once, and a
 * closed interstitial or rewarded ad is followed by a new load. A show call that goes ahead stores
 * the caller's callback and asks the platform; the result comes back through the
 * missed-opportunity or closed handler.
 */
using System.Collections;
using Ropefall.Engine;
using Ropefall.Engine.Routines;
using Zendrik.MarketingSDK.Core.Utilities;

namespace Zendrik.MarketingSDK.Core.Ads;

/// <summary>
/// Keeps one banner, interstitial and rewarded ad loaded, retries failed loads with growing delays,
/// holds interstitials back during the cooldown and hands each show's result to its caller.
/// Its events add the ad platform ID (and the rewarded origin) to the platform's.
/// </summary>
public sealed class AdManager : ManagerBase
{
    /// <summary>
    /// Must equal the dummy class's full name, because IsDummy is found by comparing against it and
    /// not by a type test.
    /// </summary>
    public const string DummyPlatformTypeName = "Zendrik.MarketingSDK.Dummy.Ads.DummyAdPlatform";
    public const float DefaultInterstitialCooldown = 30f;
    public const string NoAdsAvailableMessage = "No ads available yet";

    private readonly AdPlatformBase _platform;
    /// <summary>
    /// On the same clock as Now, in seconds. Set when an interstitial closes, by
    /// ResetInterstitialCooldown and by Initialize.
    /// </summary>
    private float _lastInterstitialTime;
    /// <summary>
    /// Failed loads in a row, set back to 0 by a successful one. Each ad kind has its own count, so
    /// failures of one do not lengthen the other's delay.
    /// </summary>
    private int _interstitialRetryAttempt;
    private int _rewardedRetryAttempt;
    private Action? _interstitialCallback;
    private Action<bool>? _rewardedCallback;
    /// <summary>
    /// The platform's events do not carry the origin, so it is kept from the last ShowRewarded call
    /// and added when an event is passed on.
    /// </summary>
    private string _rewardedOrigin = "";

    public AdManager(Component host, Settings settings) : base(host, settings)
    {
        InitializeTime = ManagerInitializeTime.ConsentResult;
        InitializeDelay = -1f;
        _platform = GenericUtilities.CreateInstanceFromTypeName<AdPlatformBase>(settings.AdPlatformTypeName, DummyPlatformTypeName, host, settings)!;
        IsDummy = _platform.GetType().FullName == DummyPlatformTypeName;
        // Listening starts before Initialize can run, so a platform that finishes within its own
        // Initialize call is still heard.
        Subscribe();
        SDKLog.Info("Ad Manager created.", ".ctor");
    }

    public AdPlatformBase Platform => _platform;
    public bool IsDummy { get; }
    public bool IsInitialized => _platform.IsInitialized;
    public float InterstitialCooldown { get; private set; } = DefaultInterstitialCooldown;
    public int InterstitialRetryAttempt => _interstitialRetryAttempt;
    public int RewardedRetryAttempt => _rewardedRetryAttempt;

    public event Action<string, string>? OnBannerLoadRequested;
    public event Action<string, string>? OnBannerLoaded;
#pragma warning disable CS0067 // part of the event set callers subscribe to; a failed banner is not retried, so it never fires
    public event Action<string, string>? OnBannerLoadFailed;
#pragma warning restore CS0067
    public event Action<string, string>? OnBannerShowed;
    public event Action<string, string>? OnBannerClicked;
    public event Action<string, string, AdInfo>? OnBannerImpression;
    public event Action<string, string>? OnInterstitialLoadRequested;
    public event Action<string, string>? OnInterstitialLoaded;
    public event Action<string, string>? OnInterstitialShowed;
    public event Action<string, string, AdFailReason>? OnInterstitialShowFailed;
    public event Action<string, string>? OnInterstitialClicked;
    public event Action<string, string, AdInfo>? OnInterstitialImpression;
    public event Action<string, string>? OnRewardedLoadRequested;
    public event Action<string, string>? OnRewardedLoaded;
    public event Action<string, string, string>? OnRewardedShowed;
    public event Action<string, string, string, AdFailReason>? OnRewardedShowFailed;
    public event Action<string, string, string>? OnRewardedClicked;
    public event Action<string, string, string>? OnRewardedRewardEarned;
    public event Action<string, string, string, AdInfo>? OnRewardedImpression;

    private string ID => _platform.PlatformID;
    private float Now => (float)Host.Time.RealtimeSinceStartup;

    private void Subscribe()
    {
        AdPlatformBase p = _platform;
        p.OnInitializeFinished += Platform_OnInitializeFinished;
        p.OnBannerLoadRequest += unit => OnBannerLoadRequested?.Invoke(ID, unit);
        p.OnBannerLoaded += Platform_OnBannerLoaded;
        p.OnBannerShowed += unit => OnBannerShowed?.Invoke(ID, unit);
        p.OnBannerClicked += unit => OnBannerClicked?.Invoke(ID, unit);
        p.OnBannerImpression += (unit, info) => OnBannerImpression?.Invoke(ID, unit, info);
        p.OnInterstitialLoadRequest += unit => OnInterstitialLoadRequested?.Invoke(ID, unit);
        p.OnInterstitialLoaded += Platform_OnInterstitialLoaded;
        p.OnInterstitialMissedOpportunity += Platform_OnInterstitialMissedOpportunity;
        p.OnInterstitialShowed += unit => OnInterstitialShowed?.Invoke(ID, unit);
        p.OnInterstitialClicked += unit => OnInterstitialClicked?.Invoke(ID, unit);
        p.OnInterstitialClosed += Platform_OnInterstitialClosed;
        p.OnInterstitialImpression += (unit, info) => OnInterstitialImpression?.Invoke(ID, unit, info);
        p.OnRewardedLoadRequest += unit => OnRewardedLoadRequested?.Invoke(ID, unit);
        p.OnRewardedLoaded += Platform_OnRewardedLoaded;
        p.OnRewardedMissedOpportunity += Platform_OnRewardedMissedOpportunity;
        p.OnRewardedShowed += unit => OnRewardedShowed?.Invoke(ID, unit, _rewardedOrigin);
        p.OnRewardedClicked += unit => OnRewardedClicked?.Invoke(ID, unit, _rewardedOrigin);
        p.OnRewardedClosed += Platform_OnRewardedClosed;
        p.OnRewardedImpression += (unit, info) => OnRewardedImpression?.Invoke(ID, unit, _rewardedOrigin, info);
    }

    public override void Initialize(bool dataSharable, bool isFirstSession, DateTime firstSessionTime)
    {
        base.Initialize(dataSharable, isFirstSession, firstSessionTime);
        SDKLog.Info("Initializing Ad Manager.", "Initialize");
        _platform.Initialize(dataSharable);
        // Places the last interstitial just over one cooldown in the past, so the first one need
        // not wait: with 30 the value is -31, and at time 0 the time left is 30 - 31 = -1.
        _lastInterstitialTime = -(InterstitialCooldown + 1f);
    }

    public override void OnDataSharableChanged(bool dataSharable)
    {
        // Only a running platform is told of a change; it gets its starting value through
        // Initialize.
        if (_platform.IsInitialized) _platform.DataSharableChanged(dataSharable);
    }

    public override void OnPauseChanged(bool pause) => _platform.OnPauseChanged(pause);

    public override void OnDebugGui() => _platform.OnDebugGui();

    public void ShowDebugger() => _platform.ShowDebugger();

    private void Platform_OnInitializeFinished()
    {
        LoadBanner();
        LoadInterstitial();
        LoadRewarded();
    }

    // Banner

    public void LoadBanner()
    {
        SDKLog.Info("Loading banner ad.", nameof(LoadBanner));
        _platform.LoadBanner();
    }

    public void ShowBanner()
    {
        SDKLog.Info("Showing banner ad.", nameof(ShowBanner));
        _platform.ShowBanner();
    }

    public void HideBanner()
    {
        SDKLog.Info("Hiding banner ad.", nameof(HideBanner));
        _platform.HideBanner();
    }

    public float GetBannerHeight() => _platform.GetBannerHeight();

    private void Platform_OnBannerLoaded(string unit, bool success)
    {
        // A failed banner is not retried: the next placement asks again.
        if (!success) return;
        OnBannerLoaded?.Invoke(ID, unit);
        // Subscribers hear of the load before the banner is shown.
        ShowBanner();
    }

    // Interstitial

    public void SetInterstitialCooldown(float value)
    {
        // NaN needs its own test because NaN < 0 is false. If stored, it would make the time left
        // NaN, which is never <= 0, and the cooldown would not end. Zero is accepted and means no
        // wait.
        if (value < 0f || float.IsNaN(value))
        {
            SDKLog.Error($"Interstitial cooldown tried to be set as {value} but must be >= 0.", nameof(SetInterstitialCooldown));
            return;
        }
        InterstitialCooldown = value;
        SDKLog.Info($"Interstitial cooldown set to {value}", nameof(SetInterstitialCooldown));
    }

    public void ResetInterstitialCooldown() => _lastInterstitialTime = Now;

    /// <summary>
    /// Worked out anew on each call, so a changed cooldown also applies to a wait already running.
    /// With 30 seconds and an ad closed at 100, it gives 18 at 112 and -10 at 140.
    /// </summary>
    public float InterstitialCooldownLeft() => InterstitialCooldown - (Now - _lastInterstitialTime);

    public bool IsInterstitialCooldownFinished() => Settings.DiscardInterstitialCooldown || InterstitialCooldownLeft() <= 0f;

    public void LoadInterstitial()
    {
        SDKLog.Info("Loading interstitial ad.", nameof(LoadInterstitial));
        _platform.LoadInterstitial();
    }

    public bool IsInterstitialAvailable() => IsInterstitialCooldownFinished() && _platform.IsInterstitialAvailable();

    public void ShowInterstitial(Action? completeCallback = null)
    {
        if (!IsInterstitialCooldownFinished())
        {
            SDKLog.Info($"Interstitial cooldown not finished. {InterstitialCooldownLeft()} seconds remaining.", nameof(ShowInterstitial));
            // The callback means that the caller may go on, not that an ad was seen, so it runs
            // here too. No show-failed event is raised, since the platform was never asked.
            completeCallback?.Invoke();
            return;
        }
        SDKLog.Info("Showing interstitial ad.", nameof(ShowInterstitial));
        // Stored before the platform is asked, so it is in place even if the answer comes within
        // the call.
        _interstitialCallback = completeCallback;
        _platform.ShowInterstitial();
    }

    private void Platform_OnInterstitialLoaded(string unit, bool success)
    {
        if (success)
        {
            _interstitialRetryAttempt = 0;
            OnInterstitialLoaded?.Invoke(ID, unit);
            return;
        }
        // Counted up before the delay is worked out, so the first failure waits 2 seconds and the
        // third 8. The delayed load reports back to this handler, which keeps the retries going,
        // without a limit, until one succeeds.
        _interstitialRetryAttempt++;
        float delay = RetryDelay(_interstitialRetryAttempt);
        SDKLog.Warning($"Retrying interstitial load in {delay} seconds. Retry attempt no {_interstitialRetryAttempt}.", "InterstitialLoadFailed");
        Host.StartRoutine(After(delay, LoadInterstitial));
    }

    /// <summary>
    /// Nothing was shown, so the cooldown stays as it is, and no load is started here.
    /// </summary>
    private void Platform_OnInterstitialMissedOpportunity(string unit)
    {
        _interstitialCallback?.Invoke();
        OnInterstitialShowFailed?.Invoke(ID, unit, AdFailReason.NotReady);
    }

    private void Platform_OnInterstitialClosed(string unit, bool success)
    {
        // The cooldown runs from the closing, not the showing, and also after a failed display. It
        // is set before the callback, so a callback that asks for another interstitial already
        // meets the new cooldown.
        _lastInterstitialTime = Now;
        _interstitialCallback?.Invoke();
        if (!success) OnInterstitialShowFailed?.Invoke(ID, unit, AdFailReason.DisplayFailed);
        LoadInterstitial();
    }

    // Rewarded

    public void LoadRewarded()
    {
        SDKLog.Info("Loading rewarded ad.", nameof(LoadRewarded));
        _platform.LoadRewarded();
    }

    public bool IsRewardedAvailable() => _platform.IsRewardedAvailable();

    public void ShowRewarded(Action<bool>? completeCallback, string? origin = null)
    {
        SDKLog.Info("Showing rewarded ad.", nameof(ShowRewarded));
        _rewardedCallback = completeCallback;
        _rewardedOrigin = origin ?? "";
        _platform.ShowRewarded();
    }

    private void Platform_OnRewardedLoaded(string unit, bool success)
    {
        if (success)
        {
            _rewardedRetryAttempt = 0;
            OnRewardedLoaded?.Invoke(ID, unit);
            return;
        }
        _rewardedRetryAttempt++;
        Host.StartRoutine(After(RetryDelay(_rewardedRetryAttempt), LoadRewarded));
    }

    private void Platform_OnRewardedMissedOpportunity(string unit)
    {
        if (Settings.ShowInfoForUnavailableRewarded) ShowUserMessage(NoAdsAvailableMessage);
        // The caller still gets an answer when no ad was ready: false, meaning no reward.
        _rewardedCallback?.Invoke(false);
        OnRewardedShowFailed?.Invoke(ID, unit, _rewardedOrigin, AdFailReason.NotReady);
    }

    private void Platform_OnRewardedClosed(string unit, bool success, bool rewardEarned)
    {
        // The caller learns only whether the reward was earned. An ad shown but closed early gives
        // false and raises neither event below.
        _rewardedCallback?.Invoke(rewardEarned);
        if (success && rewardEarned) OnRewardedRewardEarned?.Invoke(ID, unit, _rewardedOrigin);
        if (!success) OnRewardedShowFailed?.Invoke(ID, unit, _rewardedOrigin, AdFailReason.DisplayFailed);
        LoadRewarded();
    }

    /// <summary>2, 4, 8, 16, 32, then 64 seconds for every further attempt.</summary>
    public static float RetryDelay(int attempt) => MathF.Pow(2f, Math.Min(6, Math.Max(1, attempt)));

    /// <summary>
    /// The body does not run when this is called, only as the host steps the routine; the action
    /// then runs once, after the wait.
    /// </summary>
    private static IEnumerator After(float seconds, Action action)
    {
        yield return Wait.UnscaledSeconds(seconds);
        action();
    }
}
