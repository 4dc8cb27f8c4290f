/*
 * Tests the ad manager, its info dialog and the dummy ad screens by running the SDK in a headless
 * harness. With the scripted platform a test decides itself when an ad loads, fails or closes, and
 * then checks which calls reached the platform and which callbacks came back. The dummy platform
 * instead opens screens that stop game time until a button is clicked. The harness settings have
 * to be chosen before Start or Create, and waiting is done by running the host.
 */
using Ropefall.Engine.Logging;
using Ropefall.Engine.Platform;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.Ads;
using Zendrik.MarketingSDK.Core.UI;
using Zendrik.MarketingSDK.Dummy.Ads;

namespace Zendrik.MarketingSDK.Tests;

public class InterstitialCooldownTests
{
    private static SdkHarness Scripted(Action<Settings>? more = null) => new(s =>
    {
        // The platform is chosen by its type name in the settings. The extra changes run
        // afterwards, so a test can add to this choice or replace it.
        s.AdPlatformTypeName = typeof(ScriptedAdPlatform).FullName!;
        more?.Invoke(s);
    });

    [Fact]
    public void First_show_passes_then_a_show_within_30s_of_the_close_is_held_back_and_calls_back_at_once()
    {
        using SdkHarness h = Scripted();
        h.Start();
        AdManager ads = Core.MarketingSDK.Ads!;
        var platform = (ScriptedAdPlatform)ads.Platform;
        int callbacks = 0;
        ads.ShowInterstitial(() => callbacks++);
        Assert.Equal(1, platform.ShowInterstitialCalls);
        // The platform has been asked to show the ad, but the callback waits until that ad is
        // closed.
        Assert.Equal(0, callbacks);
        platform.CloseInterstitial(true);
        Assert.Equal(1, callbacks);

        h.Host.RunSeconds(10);
        using CaptureSink cap = Log.Capture();
        ads.ShowInterstitial(() => callbacks++);
        // The platform is not asked again, yet the callback still runs, so a game waiting for it
        // carries on when no ad is shown.
        Assert.Equal(1, platform.ShowInterstitialCalls);
        Assert.Equal(2, callbacks);
        Assert.Contains(cap.Messages, m => m.Contains("Interstitial cooldown not finished. ") && m.Contains(" seconds remaining."));
        // Ten of the 30 seconds have passed since the close. The small range allows for whole
        // frames.
        Assert.InRange(ads.InterstitialCooldownLeft(), 19.9f, 20.1f);

        // A little more than the 20 seconds left, so the next show gets through to the platform.
        h.Host.RunSeconds(20.1);
        ads.ShowInterstitial(() => callbacks++);
        Assert.Equal(2, platform.ShowInterstitialCalls);
    }

    [Fact]
    public void Cooldown_runs_on_real_time_not_game_time()
    {
        using SdkHarness h = Scripted();
        h.Start();
        AdManager ads = Core.MarketingSDK.Ads!;
        // Resetting starts a full cooldown, so the 31 seconds below have something to run down.
        ads.ResetInterstitialCooldown();
        // With game time stopped, a cooldown counted in game time would never end.
        h.Runtime.Time.TimeScale = 0f;
        h.Host.RunSeconds(31);
        Assert.True(ads.IsInterstitialCooldownFinished());
    }

    [Fact]
    public void Negative_cooldown_is_refused_and_the_old_one_kept()
    {
        using SdkHarness h = Scripted();
        h.Start();
        using CaptureSink cap = Log.Capture();
        Core.MarketingSDK.Ads!.SetInterstitialCooldown(-1);
        // The refused value leaves the 30 in force. The later 12 shows that the setter still takes
        // a valid value.
        Assert.Equal(30f, Core.MarketingSDK.Ads.InterstitialCooldown);
        Assert.Contains(cap.Messages, m => m.Contains("Interstitial cooldown tried to be set as -1 but must be >= 0."));
        Core.MarketingSDK.Ads.SetInterstitialCooldown(12);
        Assert.Contains(cap.Messages, m => m.EndsWith("Interstitial cooldown set to 12 | SetInterstitialCooldown"));
    }

    [Fact]
    public void Discarded_cooldown_lets_every_show_through()
    {
        using SdkHarness h = Scripted(s => s.DiscardInterstitialCooldown = true);
        h.Start();
        var platform = (ScriptedAdPlatform)Core.MarketingSDK.Ads!.Platform;
        for (int i = 0; i < 3; i++)
        {
            // The shows follow each other with no time passing between them, so a cooldown of any
            // length would have blocked the second.
            Core.MarketingSDK.Ads.ShowInterstitial();
            platform.CloseInterstitial(true);
        }
        Assert.Equal(3, platform.ShowInterstitialCalls);
    }

    [Theory]
    [InlineData("interstitial", true)]
    [InlineData("rewarded", false)] // rewarded retries are silent
    public void Failed_loads_retry_after_2_4_8_16_32_64_64_seconds_and_a_success_resets(string kind, bool logsRetries)
    {
        using SdkHarness h = Scripted();
        h.Create();
        h.Host.RunFrames(3);
        AdManager ads = Core.MarketingSDK.Ads!;
        var platform = (ScriptedAdPlatform)ads.Platform;
        (List<double> loadTimes, Action load, Func<int> attempt) = kind == "interstitial"
            ? (platform.InterstitialLoadTimes, (Action)ads.LoadInterstitial, (Func<int>)(() => ads.InterstitialRetryAttempt))
            : (platform.RewardedLoadTimes, ads.LoadRewarded, () => ads.RewardedRetryAttempt);
        // Failure is switched on and earlier load times are dropped, so the first recorded time
        // belongs to the load started below.
        platform.FailLoads = true;
        loadTimes.Clear();
        using CaptureSink log = Log.Capture();
        load();
        // The waits double up to 64 and then stay there. They add up to 190 seconds, and the extra
        // second lets the last retry happen.
        h.Host.RunSeconds(2 + 4 + 8 + 16 + 32 + 64 + 64 + 1);
        double[] times = [.. loadTimes];
        // Pairs each load time with the next to get the waits: times of 0, 2, 6 and 14 give 2, 4
        // and 8. Rounding removes the part of a frame by which a retry comes late.
        Assert.Equal([2, 4, 8, 16, 32, 64, 64], times.Zip(times.Skip(1), (a, b) => Math.Round(b - a)));
        Assert.Equal(logsRetries, log.Entries.Any(e => e.Message.Contains("Retrying " + kind + " load")));

        platform.FailLoads = false;
        // The next retry is due 64 seconds after the last one, about one second of which has gone,
        // so 65 seconds are sure to include it. It succeeds and sets the attempt count back to 0.
        h.Host.RunSeconds(65);
        Assert.Equal(0, attempt());
        // Once loaded, nothing more is asked for until the ad is used.
        int loads = loadTimes.Count;
        // More than twice the longest wait, so a retry left running after the success would add a
        // load time.
        h.Host.RunSeconds(130);
        Assert.Equal(loads, loadTimes.Count);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_loaded_banner_is_shown_at_once_and_a_failed_load_is_let_be(bool loaded, int shows)
    {
        using SdkHarness h = Scripted();
        h.Start();
        var platform = (ScriptedAdPlatform)Core.MarketingSDK.Ads!.Platform;
        int loadedEvents = 0;
        Core.MarketingSDK.Ads.OnBannerLoaded += (_, _) => loadedEvents++;
        platform.BannerLoadSucceeds = loaded;
        // The test never asks for the banner to be shown, so any show counted below was started by
        // the manager after the load.
        Core.MarketingSDK.Ads.LoadBanner();
        h.Host.RunSeconds(70);
        Assert.Equal(shows, platform.ShowBannerCalls);
        Assert.Equal(shows, loadedEvents);
    }

    [Fact]
    public void Missed_interstitial_calls_back_and_reports_not_ready()
    {
        using SdkHarness h = Scripted();
        h.Start();
        var platform = (ScriptedAdPlatform)Core.MarketingSDK.Ads!.Platform;
        platform.InterstitialReady = false;
        var failures = new List<AdFailReason>();
        Core.MarketingSDK.Ads.OnInterstitialShowFailed += (_, _, r) => failures.Add(r);
        bool called = false;
        Core.MarketingSDK.Ads.ShowInterstitial(() => called = true);
        // The callback has run by the time ShowInterstitial returns, although no ad appeared; the
        // failure is reported only through the event.
        Assert.True(called);
        Assert.Equal([AdFailReason.NotReady], failures);
        Assert.False(Core.MarketingSDK.Ads.IsInterstitialAvailable());
    }

    [Fact]
    public void Rewarded_closed_without_reward_passes_false_and_raises_no_reward_event()
    {
        using SdkHarness h = Scripted();
        h.Start();
        var platform = (ScriptedAdPlatform)Core.MarketingSDK.Ads!.Platform;
        int earnedEvents = 0;
        Core.MarketingSDK.Ads.OnRewardedRewardEarned += (_, _, _) => earnedEvents++;
        // Null means that the callback has not run. Assert.False rejects null as well, so the
        // check below also proves that an answer came.
        bool? result = null;
        Core.MarketingSDK.Ads.ShowRewarded(r => result = r, "DoubleCoins");
        Assert.True(platform.IsRewardedActive);
        // The ad itself went well but no reward was earned, so the result has to follow the second
        // flag and not the first.
        platform.CloseRewarded(success: true, earned: false);
        Assert.False(result);
        Assert.Equal(0, earnedEvents);
        Assert.False(platform.IsRewardedActive);
    }

    [Fact]
    public void Unavailable_rewarded_shows_the_user_message_for_about_two_seconds()
    {
        using SdkHarness h = Scripted(s => s.ShowInfoForUnavailableRewarded = true);
        h.Start();
        ((ScriptedAdPlatform)Core.MarketingSDK.Ads!.Platform).RewardedReady = false;
        bool? result = null;
        Core.MarketingSDK.Ads.ShowRewarded(r => result = r, null);
        Assert.False(result);
        InfoDialogPanel dialog = Core.MarketingSDK.InfoDialog!;
        Assert.Equal("No ads available yet", dialog.Text);
        // Half way through a rise of 0.4 seconds the alpha is about 0.5. The range is wide because
        // the dialog moves on in whole frames.
        h.Host.RunSeconds(0.2);
        Assert.InRange(dialog.Alpha, 0.3f, 0.7f);
        h.Host.RunSeconds(1.0);
        Assert.Equal(1f, dialog.Alpha);
        // Brings the total to 2.1 seconds, just past the end of the fade at 2.0, so the alpha is
        // exactly 0.
        h.Host.RunSeconds(0.9);
        Assert.Equal(0f, dialog.Alpha);
    }
}

public class InfoDialogTests
{
    /// <summary>
    /// The cases describe a rise over 0.4 seconds, full alpha up to about 1.4 and a fall that ends
    /// at 2.0. At 0.2 the rise is half done, and at 1.7 the fall is.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(0.4f, 1f)]
    [InlineData(1.39f, 1f)]
    [InlineData(1.7f, 0.5f)]
    [InlineData(2.0f, 0f)]
    [InlineData(5f, 0f)]
    public void Fades_in_stays_and_fades_out(float t, float alpha) => Assert.Equal(alpha, InfoDialogPanel.AlphaAt(t), 3);

    [Fact]
    public void A_message_before_initialisation_is_refused()
    {
        using var h = new SdkHarness();
        // Initialize is left out on purpose, as the refusal depends on it.
        InfoDialogPanel dialog = h.Runtime.Scene.CreateObject("Dialog").AddComponent<InfoDialogPanel>();
        using CaptureSink cap = Log.Capture();
        dialog.ShowInfoMessage("early");
        Assert.True(cap.Contains(Ropefall.Engine.Logging.LogLevel.Error, "Info Dialog Panel not initialized. Canceling show info message request."));
        // One second after an accepted message the dialog would be fully visible, so an alpha of 0
        // shows that nothing was started.
        h.Host.RunSeconds(1.0);
        Assert.Equal(0f, dialog.Alpha);
    }

    [Fact]
    public void A_second_message_restarts_the_fade_at_the_configured_height()
    {
        using var h = new SdkHarness(s => s.InfoDialogVerticalPosition = 0.8f);
        InfoDialogPanel dialog = h.Runtime.Scene.CreateObject("Dialog").AddComponent<InfoDialogPanel>();
        dialog.Initialize(h.Settings);
        // Both vertical anchors take the configured value, which places the dialog at one height
        // and does not stretch it between two.
        Assert.Equal(0.8f, dialog.AnchorMinY);
        Assert.Equal(0.8f, dialog.AnchorMaxY);
        dialog.ShowInfoMessage("one");
        h.Host.RunSeconds(1.0);
        Assert.Equal(1f, dialog.Alpha);
        dialog.ShowInfoMessage("two");
        // The second message sets the alpha back to 0 within the call. Had the first fade gone on,
        // the dialog would still be at full alpha 0.2 seconds later.
        Assert.Equal(0f, dialog.Alpha);
        h.Host.RunSeconds(0.2);
        Assert.InRange(dialog.Alpha, 0.3f, 0.7f);
        Assert.Equal("two", dialog.Text);
    }
}

public class DummyAdTests
{
    [Fact]
    public void Without_screens_an_interstitial_is_shown_and_closed_in_the_same_call()
    {
        using var h = new SdkHarness();
        h.Start();
        // One list takes both events, so the comparison checks their order as well as their
        // number.
        var events = new List<string>();
        Core.MarketingSDK.Ads!.Platform.OnInterstitialShowed += _ => events.Add("shown");
        Core.MarketingSDK.Ads.Platform.OnInterstitialClosed += (_, ok) => events.Add("closed " + ok);
        bool called = false;
        Core.MarketingSDK.Ads.ShowInterstitial(() => called = true);
        Assert.Equal(["shown", "closed True"], events);
        Assert.True(called);
    }

    [Fact]
    public void The_interstitial_screen_stops_game_time_until_closed()
    {
        // This setting is what creates the dummy screens; the test above leaves it alone and gets
        // its ad closed within the call.
        using var h = new SdkHarness(s => s.ShowDummyAds = true);
        h.Start();
        var platform = (DummyAdPlatform)Core.MarketingSDK.Ads!.Platform;
        DummyInterstitialAd screen = platform.InterstitialScreen!;
        Assert.False(screen.IsVisible);
        int called = 0;
        Core.MarketingSDK.Ads.ShowInterstitial(() => called++);
        Assert.True(screen.IsVisible);
        Assert.Equal(0f, h.Runtime.Time.TimeScale);
        float before = h.Runtime.Time.Time;
        // The host runs for two seconds while game time stands still, which shows that the stop
        // reaches the clock and not just the TimeScale value.
        h.Host.RunSeconds(2);
        Assert.Equal(before, h.Runtime.Time.Time);
        Assert.Equal(0, called);

        screen.OnCloseButtonClicked();
        // A second click on a closed screen must do nothing: the callback count stays at 1 and the
        // time scale at 1.
        screen.OnCloseButtonClicked();
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
        Assert.False(screen.IsVisible);
        Assert.Equal(1, called);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Rewarded_screen_claim_earns_and_close_does_not(bool claim, bool earned)
    {
        using var h = new SdkHarness(s => s.ShowDummyAds = true);
        h.Start();
        DummyRewardedAd screen = ((DummyAdPlatform)Core.MarketingSDK.Ads!.Platform).RewardedScreen!;
        bool? result = null;
        Core.MarketingSDK.Ads.ShowRewarded(r => result = r, "Shop");
        Assert.Equal(0f, h.Runtime.Time.TimeScale);
        // Either button ends the ad and starts game time again; only the claim button passes true
        // to the callback.
        if (claim) screen.OnClaimButtonClicked();
        else screen.OnCloseButtonClicked();
        Assert.Equal(earned, result);
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Banner_screen_shows_with_height_150()
    {
        using var h = new SdkHarness(s => s.ShowDummyAds = true);
        h.Start();
        var platform = (DummyAdPlatform)Core.MarketingSDK.Ads!.Platform;
        platform.ShowBanner();
        Assert.True(platform.BannerScreen!.IsVisible);
        Assert.Equal(150f, platform.BannerScreen.BackgroundHeight);
        platform.HideBanner();
        Assert.False(platform.BannerScreen.IsVisible);
    }

    /// <summary>
    /// Phones and desktops fit 50 units and tablets 90, scaled by dpi / 160, with the safe area
    /// added on top. The phone at 320 dpi gives 50 × 2 = 100, or 134 with a safe area of 34; the
    /// tablet at 264 dpi gives 90 × 1.65 = 148.5.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Android, 720, 1280, 320f, 0f, 100f)]
    [InlineData(DevicePlatform.Android, 720, 1280, 320f, 34f, 134f)]
    [InlineData(DevicePlatform.IOS, 1536, 2048, 264f, 0f, 148.5f)]
    [InlineData(DevicePlatform.Desktop, 1536, 2048, 160f, 0f, 50f)]
    public void Banner_height_follows_the_device_class(DevicePlatform platform, int w, int hgt, float dpi, float safe, float expected)
    {
        using var h = new SdkHarness(platform: platform);
        // The screen values are set before Create, so the SDK starts up with the device under
        // test.
        h.Device.ScreenWidth = w;
        h.Device.ScreenHeight = hgt;
        h.Device.ScreenDpi = dpi;
        h.Device.SafeAreaMinY = safe;
        h.Create();
        Assert.Equal(expected, Core.MarketingSDK.Ads!.GetBannerHeight(), 3);
    }

    /// <summary>
    /// The first case measures over 18 inches across at 50 dpi and is still no tablet, so physical
    /// size alone does not decide. The desktop case repeats the numbers of the Android tablet and
    /// gives false, so the platform matters too.
    /// </summary>
    [Theory]
    [InlineData(DevicePlatform.Android, 799, 480, 50f, false)]
    [InlineData(DevicePlatform.Android, 1200, 1920, 240f, true)]
    [InlineData(DevicePlatform.IOS, 1080, 1920, 401f, false)]
    [InlineData(DevicePlatform.Desktop, 1200, 1920, 240f, false)]
    public void Tablet_test(DevicePlatform platform, int w, int h, float dpi, bool tablet) =>
        Assert.Equal(tablet, AdPlatformBase.IsTablet(new PlatformInfo { Platform = platform, ScreenWidth = w, ScreenHeight = h, ScreenDpi = dpi }));
}
