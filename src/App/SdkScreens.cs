using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Desktop;
using Ropefall.Engine.Platform;
using Ropefall.Engine.Rendering;
using Ropefall.Engine.Storage;
using Ropefall.Engine.UI;
using static Ropefall.Engine.UI.Kit.UiKit;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.GDPR;
using UiText = Ropefall.Engine.UI.TextLabel;
using Zendrik.MarketingSDK.Core.UI;
using Zendrik.MarketingSDK.Dummy.Ads;
using Zendrik.MarketingSDK.Dummy.Utilities;
using Sdk = Zendrik.MarketingSDK.Core.MarketingSDK;

namespace Ropefall.App;

/// <summary>
/// `sdk-screens DIR`: starts the marketing SDK on its dummy platforms with placeholder ads and
/// shows, one after another, the consent panel, the info dialog with a message, the banner, the
/// interstitial and the rewarded placeholder, saving a PNG of each in DIR. Every screen is left
/// through its own button, so the wiring is exercised too. Nothing is stored and no browser opens.
/// </summary>
internal static class SdkScreens
{
    public const string InfoMessage = "No ads available yet";

    public static int Run(DesktopOptions options, string folder)
    {
        using DesktopHost? host = Launcher.Open(options with { MaxFrames = -1, ScreenshotPath = null });
        if (host is null) return 1;
        Runtime rt = host.Runtime;
        rt.Store = new InMemoryKeyValueStore();
        // The consent check is settled, so the ad manager starts at once; the panel is opened by hand.
        rt.Store.SetInt(GDPRController.ConsentStatusPrefsKey, (int)ConsentStatus.NotRequired);
        var settings = new Settings { ShowDummyAds = true, LogLevel = LogLevel.Error };
        new DummySDKPlatformSet().ApplyTo(settings);
        settings.SDKConfigs.TermsOfUseURL = "https://example.com/ropefall/terms";
        settings.SDKConfigs.PrivacyPolicyURL = "https://example.com/ropefall/privacy";
        rt.SetService(settings);
        rt.SetService<INetworkReachability>(new AlwaysOnline());
        var opener = new RecordingOpener();
        rt.SetService<IUrlOpener>(opener);
        rt.SetService(new PlatformInfo { ProductName = "Ropefall", ScreenWidth = options.Width, ScreenHeight = options.Height });

        BuildBackdrop(host.Scene);
        host.Scene.CreateObject("MarketingSDK").AddComponent<Sdk>();

        var tour = new Tour(rt, folder, opener);
        rt.AddSystem(tour);
        host.Run();
        foreach (string line in tour.Report) Console.WriteLine(line);
        return tour.Succeeded ? 0 : 1;
    }

    /// <summary>A calm sky and the game's name, standing in for the game behind the SDK's screens.</summary>
    private static void BuildBackdrop(Scene scene)
    {
        SceneObject camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        camObj.Transform.Position = new Vector3(0, 0, -10);
        Camera cam = camObj.AddComponent<Camera>();
        cam.BackgroundColor = TestScene.SkyBottom;
        cam.BackgroundGradientTop = TestScene.SkyTop;

        SceneObject root = scene.CreateObject("Game Canvas");
        OverlayCanvas(root, 10);
        UiText label = Text(Node(root, "Title", new Vector2(0, 300), new Vector2(680, 140)), "Ropefall", 96, Color.White, bold: true);
        Outlined(label, UiTestScene.Navy, 3);
    }

    private sealed class AlwaysOnline : INetworkReachability
    {
        public bool IsReachable => true;
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = [];
        public bool Open(string url) { Opened.Add(url); return true; }
    }

    /// <summary>
    /// Runs after the interface is drawn each frame (so a screenshot holds the whole frame) and
    /// moves through the screens: wait for a condition, let the screen settle, save it, leave it.
    /// </summary>
    private sealed class Tour : IRenderSystem
    {
        // Frames to let a freshly shown screen lay out and draw before it is saved.
        private const int SettleFrames = 3;
        // A guard against waiting forever for the SDK (about 30 s at 60 frames a second).
        private const int MaxFrames = 1800;

        private readonly Runtime _rt;
        private readonly string _folder;
        private readonly RecordingOpener _opener;
        private readonly List<Step> _steps;
        private int _index, _settled, _frames;
        private bool _entered;
        private bool _interstitialClosed;
        private bool? _rewardEarned;
        private bool? _consentAccepted;

        public Tour(Runtime rt, string folder, RecordingOpener opener)
        {
            _rt = rt;
            _folder = folder;
            _opener = opener;
            _steps =
            [
                new("start", null, () => Ads is { IsInitialized: true } && Platform?.RewardedScreen is not null && Sdk.InfoDialog is not null, null, null),
                new("consent", "sdk-consent.png", () => Gdpr?.Panel is not null, OpenConsent, LeaveConsent),
                new("info", "sdk-info.png", () => Sdk.InfoDialog!.Alpha >= 1f, () => Sdk.InfoDialog!.ShowInfoMessage(InfoMessage), null),
                new("info faded", null, () => Sdk.InfoDialog!.Alpha <= 0f, null, null),
                new("banner", "sdk-banner.png", () => Platform!.BannerScreen is { IsVisible: true }, () => Ads!.ShowBanner(), () => Ads!.HideBanner()),
                new("interstitial", "sdk-interstitial.png", () => Platform!.InterstitialScreen is { IsVisible: true },
                    () => Ads!.ShowInterstitial(() => _interstitialClosed = true), () => Platform!.InterstitialScreen!.CloseButton!.Press()),
                new("rewarded", "sdk-rewarded.png", () => Platform!.RewardedScreen is { IsVisible: true },
                    () => Ads!.ShowRewarded(earned => _rewardEarned = earned, "sdk-screens"), () => Platform!.RewardedScreen!.ClaimButton!.Press()),
            ];
        }

        public int Order => 3000;
        public List<string> Report { get; } = [];
        public bool Succeeded { get; private set; }

        private static Zendrik.MarketingSDK.Core.Ads.AdManager? Ads => Sdk.Ads;
        private static DummyAdPlatform? Platform => Sdk.Ads?.Platform as DummyAdPlatform;
        private static GDPRController? Gdpr => Sdk.GDPRController;

        private void OpenConsent()
        {
            Gdpr!.OnGDPRConsentPanelClosed += accepted => _consentAccepted = accepted;
            Gdpr.ShowGDPRConsentPanel();
        }

        private void LeaveConsent()
        {
            PrivacyPolicyPanel panel = Gdpr!.Panel!;
            panel.MainPanelTermsOfUseButton!.Press();
            panel.MainPanelPrivacyPolicyButton!.Press();
            panel.MainPanelAcceptButton!.Press();
        }

        public void Render()
        {
            if (_rt.QuitRequested) return;
            if (++_frames > MaxFrames)
            {
                Report.Add($"sdk-screens: gave up waiting at \"{_steps[_index].Name}\"");
                _rt.Quit();
                return;
            }
            Step step = _steps[_index];
            if (!_entered)
            {
                _entered = true;
                _settled = 0;
                step.Enter?.Invoke();
                return;
            }
            if (!step.Ready()) return;
            if (++_settled < SettleFrames) return;
            if (step.File is { } file)
            {
                string path = Path.Combine(_folder, file);
                DesktopHost.SaveScreenshot(path);
                Report.Add("sdk-screens: saved " + Path.GetFullPath(path));
            }
            step.Leave?.Invoke();
            _entered = false;
            if (++_index < _steps.Count) return;
            Finish();
        }

        private void Finish()
        {
            Report.Add($"sdk-screens: consent answered {(_consentAccepted is { } a ? (a ? "accepted" : "rejected") : "never")}; links opened: {string.Join(", ", _opener.Opened)}");
            Report.Add($"sdk-screens: interstitial closed {_interstitialClosed}; rewarded reward earned {_rewardEarned?.ToString() ?? "never"}; time scale {_rt.Time.TimeScale}");
            Succeeded = _consentAccepted == true && _opener.Opened.Count == 2 && _interstitialClosed && _rewardEarned == true && _rt.Time.TimeScale == 1f;
            _rt.Quit();
        }

        private sealed record Step(string Name, string? File, Func<bool> Ready, Action? Enter, Action? Leave);
    }
}
