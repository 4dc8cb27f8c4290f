/*
 * Stands in for an ad network by reporting success for each load and show request through the base
 * class's notification methods. Initialize creates the three placeholder screens, hidden, when the
 * settings ask for them, and signals completion either way. With a screen, a full-screen ad
 * finishes when the player presses one of its buttons; without one, it finishes inside the show
 * call itself. Callers must therefore cope with a finish notification that arrives before
 * ShowInterstitial or ShowRewarded returns.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Platform;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.Ads;
using Zendrik.MarketingSDK.Core.UI;

namespace Zendrik.MarketingSDK.Dummy.Ads;

/// <summary>Ads without a network: always ready, always succeeds, optionally with placeholder screens.</summary>
public sealed class DummyAdPlatform : AdPlatformBase
{
    public const string BannerAdUnitID = "DummyBanner";
    public const string InterstitialAdUnitID = "DummyInterstitial";
    public const string RewardedAdUnitID = "DummyRewarded";

    /// <summary>Banner sizes in density-independent units (160 per inch).</summary>
    public static readonly Vector2 BannerPhoneSize = new(320, 50);
    public static readonly Vector2 BannerTabletSize = new(728, 90);

    private DummyBannerAd? _banner;
    private DummyInterstitialAd? _interstitial;
    private DummyRewardedAd? _rewarded;

    public DummyAdPlatform(Component host, Settings settings) : base(host, settings) => PlatformID = "Dummy";

    /// <summary>
    /// Yields null for a screen that was not created or no longer exists, which lets the show and
    /// hide methods branch on null alone.
    /// </summary>
    public DummyBannerAd? BannerScreen => _banner.Exists() ? _banner : null;
    public DummyInterstitialAd? InterstitialScreen => _interstitial.Exists() ? _interstitial : null;
    public DummyRewardedAd? RewardedScreen => _rewarded.Exists() ? _rewarded : null;

    public override void Initialize(bool dataSharable)
    {
        if (Settings.ShowDummyAds)
        {
            Scene scene = Host.Scene;
            // Only a null field is filled, so calling Initialize again reuses the screens instead
            // of stacking duplicates.
            _banner ??= Hidden(UiFactory.Create<DummyBannerAd>(scene, Settings.DummyBannerAdTemplate, nameof(DummyBannerAd)));
            _interstitial ??= Hidden(UiFactory.Create<DummyInterstitialAd>(scene, Settings.DummyInterstitialAdTemplate, nameof(DummyInterstitialAd)));
            _rewarded ??= Hidden(UiFactory.Create<DummyRewardedAd>(scene, Settings.DummyRewardedAdTemplate, nameof(DummyRewardedAd)));
        }
        InitializeFinished();
    }

    private static T Hidden<T>(T screen) where T : Component
    {
        // UiFactory hands back a screen it built in code as active, so it is switched off here to
        // stay unseen until its ShowAd.
        screen.Owner.SetActive(false);
        return screen;
    }

    // Placeholder ads collect no data.
    public override void DataSharableChanged(bool dataSharable) { }

    // The placeholder banner is always there; showing it needs no load.
    public override void LoadBanner() { }

    public override void ShowBanner()
    {
        BannerShowed(BannerAdUnitID);
        BannerScreen?.ShowAd(150f);
    }

    public override void HideBanner() => BannerScreen?.HideAd();

    public override float GetBannerHeight()
    {
        PlatformInfo device = PlatformInfo.For(Host.Runtime);
        Vector2 size = IsTablet() ? BannerTabletSize : BannerPhoneSize;
        // Converts units to pixels, then adds the safe-area offset: at 320 dpi with SafeAreaMinY
        // 40, a phone gets 50 × 2 + 40 = 140 and a tablet 90 × 2 + 40 = 220.
        return size.Y * (device.ScreenDpi / 160f) + device.SafeAreaMinY;
    }

    public override void LoadInterstitial() => InterstitialLoadFinished(InterstitialAdUnitID, true);

    public override bool IsInterstitialAvailable() => true;

    public override void ShowInterstitial()
    {
        InterstitialShowed(InterstitialAdUnitID);
        if (InterstitialScreen is { } screen) screen.ShowAd(() => InterstitialShowFinished(InterstitialAdUnitID, true));
        else InterstitialShowFinished(InterstitialAdUnitID, true);
    }

    public override void LoadRewarded() => RewardedLoadFinished(RewardedAdUnitID, true);

    public override bool IsRewardedAvailable() => true;

    public override void ShowRewarded()
    {
        RewardedShowed(RewardedAdUnitID);
        // With a screen, earned is true for the claim button and false for close; without one, the
        // reward is granted at once.
        if (RewardedScreen is { } screen) screen.ShowAd(earned => RewardedShowFinished(RewardedAdUnitID, true, earned));
        else RewardedShowFinished(RewardedAdUnitID, true, true);
    }
}
