/*
 * Gives ad service adapters a common surface: abstract operations to call from outside, and
 * protected methods through which a subclass reports what happened. Apart from RewardedShowStarted
 * and RewardEarned, which only set flags, the report methods raise the public events
 * synchronously, on the thread of the reporting subclass. Initialization and rewarded state have
 * private setters, so a subclass changes them only through the report methods. A rewarded show is
 * reported as started, then as earned if a reward is due, then as finished.
 */
using Ropefall.Engine;
using Ropefall.Engine.Platform;

namespace Zendrik.MarketingSDK.Core.Ads;

/// <summary>Adapter between the ad manager and one ad service. Events carry the ad unit ID first.</summary>
public abstract class AdPlatformBase
{
    protected AdPlatformBase(Component host, Settings settings)
    {
        Host = host;
        Settings = settings;
    }

    public virtual string PlatformID { get; set; } = "";
    /// <summary>
    /// Set by InitializeFinished alone and never reset, so it stays true for the rest of the
    /// adapter's life.
    /// </summary>
    public bool IsInitialized { get; private set; }
    public Component Host { get; }
    public Settings Settings { get; }
    public bool IsRewardedActive { get; private set; }
    /// <summary>
    /// Has meaning only while a rewarded show runs: both the start and the finish of a show clear
    /// it.
    /// </summary>
    public bool IsRewardEarned { get; private set; }

    public event Action? OnInitializeFinished;
    public event Action<string>? OnBannerLoadRequest;
    public event Action<string, bool>? OnBannerLoaded;
    public event Action<string>? OnBannerShowed;
    public event Action<string>? OnBannerClicked;
    public event Action<string, AdInfo>? OnBannerImpression;
    public event Action<string>? OnInterstitialLoadRequest;
    public event Action<string, bool>? OnInterstitialLoaded;
    public event Action<string>? OnInterstitialMissedOpportunity;
    public event Action<string>? OnInterstitialShowed;
    public event Action<string>? OnInterstitialClicked;
    /// <summary>
    /// The flag is the success value given to InterstitialShowFinished, so a failed show reported
    /// that way also arrives here, with false.
    /// </summary>
    public event Action<string, bool>? OnInterstitialClosed;
    public event Action<string, AdInfo>? OnInterstitialImpression;
    public event Action<string>? OnRewardedLoadRequest;
    public event Action<string, bool>? OnRewardedLoaded;
    public event Action<string>? OnRewardedMissedOpportunity;
    public event Action<string>? OnRewardedShowed;
    public event Action<string>? OnRewardedClicked;
    /// <summary>
    /// The flags are success, then rewardEarned: true and false together mean the show succeeded
    /// but gave no reward.
    /// </summary>
    public event Action<string, bool, bool>? OnRewardedClosed;
    public event Action<string, AdInfo>? OnRewardedImpression;

    public abstract void Initialize(bool dataSharable);
    public abstract void DataSharableChanged(bool dataSharable);
    // Optional hooks: most ad platforms need no pause handling, debug view or debugger.
    public virtual void OnPauseChanged(bool pause) { }
    public virtual void OnDebugGui() { }
    public virtual void ShowDebugger() { }
    public abstract void LoadBanner();
    public abstract void ShowBanner();
    public abstract void HideBanner();
    public abstract float GetBannerHeight();
    public abstract void LoadInterstitial();
    public abstract bool IsInterstitialAvailable();
    public abstract void ShowInterstitial();
    public abstract void LoadRewarded();
    public abstract bool IsRewardedAvailable();
    public abstract void ShowRewarded();

    /// <summary>
    /// The flag is set before the event is raised, so a handler that checks IsInitialized already
    /// sees true.
    /// </summary>
    protected void InitializeFinished()
    {
        IsInitialized = true;
        OnInitializeFinished?.Invoke();
    }

    protected void BannerLoadRequested(string unit) => OnBannerLoadRequest?.Invoke(unit);
    protected void BannerLoadFinished(string unit, bool success) => OnBannerLoaded?.Invoke(unit, success);
    protected void BannerShowed(string unit) => OnBannerShowed?.Invoke(unit);
    protected void BannerClicked(string unit) => OnBannerClicked?.Invoke(unit);
    protected void BannerImpression(string unit, AdInfo info) => OnBannerImpression?.Invoke(unit, info);
    protected void InterstitialLoadRequested(string unit) => OnInterstitialLoadRequest?.Invoke(unit);
    protected void InterstitialLoadFinished(string unit, bool success) => OnInterstitialLoaded?.Invoke(unit, success);
    protected void InterstitialMissedOpportunity(string unit) => OnInterstitialMissedOpportunity?.Invoke(unit);
    protected void InterstitialShowed(string unit) => OnInterstitialShowed?.Invoke(unit);
    protected void InterstitialClicked(string unit) => OnInterstitialClicked?.Invoke(unit);
    protected void InterstitialShowFinished(string unit, bool success) => OnInterstitialClosed?.Invoke(unit, success);
    protected void InterstitialImpression(string unit, AdInfo info) => OnInterstitialImpression?.Invoke(unit, info);
    protected void RewardedLoadRequested(string unit) => OnRewardedLoadRequest?.Invoke(unit);
    protected void RewardedLoadFinished(string unit, bool success) => OnRewardedLoaded?.Invoke(unit, success);
    protected void RewardedMissedOpportunity(string unit) => OnRewardedMissedOpportunity?.Invoke(unit);

    /// <summary>
    /// Must come before RewardEarned: it clears the earned flag, so a reward reported earlier would
    /// be lost. It raises no event; RewardedShowed does that separately.
    /// </summary>
    protected void RewardedShowStarted()
    {
        IsRewardedActive = true;
        IsRewardEarned = false;
    }

    protected void RewardedShowed(string unit) => OnRewardedShowed?.Invoke(unit);
    protected void RewardedClicked(string unit) => OnRewardedClicked?.Invoke(unit);
    protected void RewardEarned() => IsRewardEarned = true;

    /// <summary>
    /// Both flags are reset before the event, so a handler can start the next show without its
    /// state being overwritten here. Handlers must therefore take the reward from the event's
    /// argument, as IsRewardEarned is already false. A subclass may still pass IsRewardEarned as
    /// the argument, because it is read before this body runs.
    /// </summary>
    protected void RewardedShowFinished(string unit, bool success, bool rewardEarned)
    {
        IsRewardedActive = false;
        IsRewardEarned = false;
        OnRewardedClosed?.Invoke(unit, success, rewardEarned);
    }

    protected void RewardedImpression(string unit, AdInfo info) => OnRewardedImpression?.Invoke(unit, info);

    /// <summary>A tablet has a longer side of 800 px or more and, on a phone OS, a diagonal of 6.5 in or more.</summary>
    public bool IsTablet() => IsTablet(PlatformInfo.For(Host.Runtime));

    /// <summary>
    /// Pixels divided by dots per inch give inches, and Pythagoras gives the diagonal. For example,
    /// 1600 x 1200 at 200 dpi is 8 x 6 in, a diagonal of 10, so a tablet; 1920 x 1080 at 400 dpi is
    /// 4.8 x 2.7 in, about 5.5, so not.
    /// </summary>
    public static bool IsTablet(PlatformInfo device)
    {
        if (Math.Max(device.ScreenWidth, device.ScreenHeight) < 800) return false;
        // A device that is not mobile is never a tablet here, whatever its size. A density of zero
        // or less gives no usable size in inches, so it also ends in false before the division.
        if (!device.IsMobile || device.ScreenDpi <= 0) return false;
        double w = device.ScreenWidth / (double)device.ScreenDpi, h = device.ScreenHeight / (double)device.ScreenDpi;
        return Math.Sqrt(w * w + h * h) >= 6.5;
    }
}
