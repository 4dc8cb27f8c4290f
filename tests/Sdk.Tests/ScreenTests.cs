/*
 * Runs the consent, ad and info screens in a headless host and checks what a tap leads to. Each
 * test creates a Screen, which starts the SDK with dummy ads and scripted input, then opens a
 * screen through the SDK or directly. Taps go in as pointer presses at screen positions and take
 * effect as frames run, so the tests assert on state only after the host has advanced. The SDK is
 * reached through static members, while the harness belongs to the Screen and is disposed with it.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Input;
using Ropefall.Engine.UI;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.GDPR;
using Zendrik.MarketingSDK.Core.UI;
using Zendrik.MarketingSDK.Dummy.Ads;

namespace Zendrik.MarketingSDK.Tests;

/// <summary>
/// The built-in screens driven the way a player does: pointer taps on the 720 × 1280 screen,
/// routed by the interface's event system to the buttons and on to the screens' handlers.
/// </summary>
public class BuiltInScreenTests
{
    private sealed class Screen : IDisposable
    {
        private readonly ScriptedInput _input = new();

        public Screen(Action<Settings>? configure = null, ConsentStatus storedConsent = ConsentStatus.NotRequired)
        {
            H = new SdkHarness(s =>
            {
                s.ShowDummyAds = true;
                s.SDKConfigs.TermsOfUseURL = "https://example.com/terms";
                s.SDKConfigs.PrivacyPolicyURL = "https://example.com/privacy";
                // Runs last, so a test can override the values set above.
                configure?.Invoke(s);
            }, storedConsent: storedConsent);
            // The scripted input has to be in place before the start, so that the interface reads
            // taps from it from the first frame.
            H.Host.Input = _input;
            H.Start();
        }

        public SdkHarness H { get; }
        public DummyAdPlatform Ads => (DummyAdPlatform)Core.MarketingSDK.Ads!.Platform;

        /// <summary>Where a widget's centre is on screen (overlay canvases are in screen pixels).</summary>
        public static Vector2 CentreOf(Component widget)
        {
            // Corners 0 and 2 lie diagonally opposite, so their average is the centre: (0, 0) and
            // (720, 200) give (360, 100).
            Span<Vector3> c = stackalloc Vector3[4];
            RectTransform.Of(widget.Owner).GetWorldCorners(c);
            Vector3 mid = (c[0] + c[2]) * 0.5f;
            return new Vector2(mid.X, mid.Y);
        }

        public void Tap(Vector2 at)
        {
            // Press and release fall in two successive frames, as a real tap does. Three frames
            // are run so that both are handled and one more is left for their effects.
            long f = H.Host.Time.FrameCount;
            _input.Press(f, at).Release(f + 1, at);
            H.Host.RunFrames(3);
        }

        /// <summary>Taps the widget where it is once whatever was just shown has been laid out.</summary>
        public void Tap(Component widget)
        {
            // Before a layout pass the corners of a new widget may not be final, and the tap would
            // miss.
            H.Host.RunFrames(1);
            Tap(CentreOf(widget));
        }

        public void Dispose() => H.Dispose();
    }

    [Theory]
    [InlineData(true, ConsentStatus.Accepted)]
    [InlineData(false, ConsentStatus.Rejected)]
    public void Tapping_accept_or_reject_on_the_consent_panel_stores_the_answer_and_removes_the_panel(bool accept, ConsentStatus expected)
    {
        using var s = new Screen();
        GDPRController gdpr = Core.MarketingSDK.GDPRController!;
        gdpr.ShowGDPRConsentPanel();
        PrivacyPolicyPanel panel = gdpr.Panel!;
        Assert.Equal("Thanks for Playing\nRopefall", panel.TitleLabel!.Text);
        Assert.True(panel.MainPanel!.ActiveInHierarchy);
        Assert.False(panel.SecondChancePanel!.ActiveInHierarchy);

        // A tap beside the card lands on the dimmed backdrop: nothing happens, nothing below gets it.
        s.Tap(new Vector2(20, 20));
        Assert.True(gdpr.Panel.Exists());

        // Rejecting on the main panel is final here: the answer is stored at once, without a step
        // through the second-chance panel.
        s.Tap(accept ? panel.MainPanelAcceptButton! : panel.MainPanelRejectButton!);
        // The local variable still holds the object used above, so this relies on the engine's own
        // equality, which treats a destroyed component as null. Assert.Null would look at the bare
        // reference and fail.
        Assert.True(panel == null);
        Assert.Null(gdpr.Panel);
        Assert.Equal(expected, gdpr.GDPRConsentStatus);
    }

    [Fact]
    public void Tapping_the_consent_panels_links_opens_terms_and_privacy_and_keeps_the_panel()
    {
        using var s = new Screen();
        GDPRController gdpr = Core.MarketingSDK.GDPRController!;
        gdpr.ShowGDPRConsentPanel();
        // The second tap can only work if the first link left the panel open. The order of the
        // taps is also the order expected in the opener's list.
        s.Tap(gdpr.Panel!.MainPanelTermsOfUseButton!);
        s.Tap(gdpr.Panel!.MainPanelPrivacyPolicyButton!);
        Assert.Equal(["https://example.com/terms", "https://example.com/privacy"], s.H.Opener.Opened);
        Assert.NotNull(gdpr.Panel);
    }

    [Fact]
    public void Tapping_the_interstitials_close_button_resumes_time_and_calls_back_once()
    {
        using var s = new Screen();
        DummyInterstitialAd screen = s.Ads.InterstitialScreen!;
        int called = 0;
        Core.MarketingSDK.Ads!.ShowInterstitial(() => called++);
        s.Tap(new Vector2(360, 640)); // the middle of the ad is not a way out
        Assert.True(screen.IsVisible);
        // Game time stands still while the ad is up, yet the host keeps running frames, so the
        // close button can still be tapped.
        Assert.Equal(0f, s.H.Runtime.Time.TimeScale);

        s.Tap(screen.CloseButton!);
        Assert.False(screen.IsVisible);
        Assert.Equal(1f, s.H.Runtime.Time.TimeScale);
        Assert.Equal(1, called);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Tapping_claim_or_close_on_the_rewarded_screen_reports_the_reward(bool claim, bool earned)
    {
        using var s = new Screen();
        DummyRewardedAd screen = s.Ads.RewardedScreen!;
        // Starts as null so that a callback that never came is told apart from a reported false.
        bool? result = null;
        Core.MarketingSDK.Ads!.ShowRewarded(r => result = r, "Shop");
        s.Tap(claim ? screen.ClaimButton! : screen.CloseButton!);
        Assert.Equal(earned, result);
        Assert.False(screen.IsVisible);
        Assert.Equal(1f, s.H.Runtime.Time.TimeScale);
    }

    [Fact]
    public void The_banner_sits_on_the_bottom_edge_at_the_height_it_was_shown_with()
    {
        using var s = new Screen();
        DummyBannerAd banner = s.Ads.BannerScreen!;
        banner.ShowAd(200f);
        s.H.Host.RunFrames(2);
        Span<Vector3> c = stackalloc Vector3[4];
        banner.BackgroundImage!.RectTransform.GetWorldCorners(c);
        // Y grows upwards from the bottom edge: corner 0 at 0 and corner 1 at 200 give the height,
        // and corners 0 and 2 span the full width of 720.
        Assert.Equal(0f, c[0].Y, 3);
        Assert.Equal(200f, c[1].Y, 3);
        Assert.Equal(720f, c[2].X - c[0].X, 3);
    }

    [Fact]
    public void The_info_dialog_fades_its_group_at_the_configured_height_and_never_takes_a_tap()
    {
        using var s = new Screen(settings => settings.InfoDialogVerticalPosition = 0.25f);
        InfoDialogPanel dialog = Core.MarketingSDK.InfoDialog!;
        Assert.Equal(0f, dialog.InfoMessagePanel!.Alpha);
        dialog.ShowInfoMessage("No ads available yet");
        s.H.Host.RunSeconds(0.8);
        Assert.Equal(1f, dialog.InfoMessagePanel.Alpha);
        Assert.Equal("No ads available yet", dialog.InfoMessageText!.Text);

        Vector2 centre = Screen.CentreOf(dialog.InfoMessagePanel);
        // The setting is a fraction of the screen height from the bottom: 0.25 × 1280 = 320, and
        // 360 is half the width.
        Assert.Equal(new Vector2(360, 320), centre);
        // Checked while the dialog is fully opaque, so it is not its transparency that lets the
        // tap through.
        Assert.Null(UiSystem.For(s.H.Runtime).Events.Raycast(centre));

        s.H.Host.RunSeconds(1.5);
        Assert.Equal(0f, dialog.InfoMessagePanel.Alpha);
    }

    [Fact]
    public void An_authored_template_is_cloned_instead_of_the_built_in_look()
    {
        SceneObject? template = null;
        using var s = new Screen(settings =>
        {
            // Built inside the callback because a template needs a current runtime, which exists
            // only once the harness is being constructed.
            template = SceneObject.CreateTemplate("Authored Interstitial", Runtime.RequireCurrent().Scene);
            template.AddComponent<DummyInterstitialAd>();
            settings.DummyInterstitialAdTemplate = template;
        });
        DummyInterstitialAd screen = s.Ads.InterstitialScreen!;
        Assert.Equal("Authored Interstitial", screen.Owner.Name);
        // The template holds just the ad component, so a close button or canvas here would mean
        // the built-in look had been built on top of it.
        Assert.Null(screen.CloseButton);
        Assert.Null(screen.Owner.GetComponent<Canvas>());
    }
}
