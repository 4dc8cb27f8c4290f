using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Ropefall.Engine.UI.Kit;
using static Ropefall.Engine.UI.Kit.UiKit;
using static Zendrik.MarketingSDK.Core.UI.SdkLayers;

namespace Zendrik.MarketingSDK.Core.UI;

/// <summary>
/// The placeholder ads' looks. Each is plainly a stand-in: dark, with a yellow "AD" badge and a
/// caption saying no ad network is behind it, so nobody mistakes a test build's screen for a
/// real advertisement.
/// </summary>
internal static class DummyAdBuilders
{
    // The placeholders' own dark look, kept apart from the theme so no game restyles them into a real-looking ad.
    private static readonly Color Caption = Color.FromBytes(0xB9, 0xC0, 0xD8);
    private static readonly Color AdTag = Color.FromBytes(0xFF, 0xC8, 0x2E);
    private static readonly Color AdDark = Color.FromBytes(0x1F, 0x24, 0x33);
    private static readonly Color AdPanel = Color.FromBytes(0x2E, 0x35, 0x4A);
    private static readonly Color AdStripe = Color.FromBytes(0x39, 0x41, 0x5A);

    /// <summary>A strip across the bottom of the screen; its height is set when shown.</summary>
    public static void BuildBanner(DummyBannerAd banner)
    {
        SceneObject root = banner.Owner;
        OverlayCanvas(root, BannerOrder);

        SceneObject area = StretchBottom(root, "Background", 150);
        // A banner takes its own taps, as a real one would.
        banner.BackgroundImage = Picture(area, null, AdDark, raycastTarget: true);

        Picture(StretchTop(area, "Top Edge", 4), null, AdTag);
        SceneObject content = Stretch(area, "Content");
        AdBadge(content, new Vector2(-280, 0));
        Text(content, "Title", new Vector2(40, 18), new Vector2(520, 50), "Test Banner", 36, Color.White, TextAnchor.MiddleLeft, bold: true);
        Text(content, "Caption", new Vector2(40, -24), new Vector2(520, 36), "Placeholder for a 320 × 50 banner ad", 24, Caption, TextAnchor.MiddleLeft);
    }

    /// <summary>A full-screen placeholder with a close button in the top-right corner.</summary>
    public static void BuildInterstitial(DummyInterstitialAd ad)
    {
        SceneObject root = FullScreen(ad.Owner, "Test Interstitial", "A stand-in for a full-screen ad.\nThe game is paused until you close it.");
        Artwork(root, UiSprites.Shared.Play, Color.FromBytes(0x4C, 0x8D, 0xFF), "Your ad here");
        ad.CloseButton = CloseButton(root);
    }

    /// <summary>A full-screen placeholder: claim takes the reward, the close button skips it.</summary>
    public static void BuildRewarded(DummyRewardedAd ad)
    {
        SceneObject root = FullScreen(ad.Owner, "Test Rewarded Ad", "Claim to get your reward,\nor close to go without it.");
        Artwork(root, UiSprites.Shared.Check, AdTag, "Reward ready");
        ad.CloseButton = CloseButton(root);
        Button claim = FlatButton(root, "Claim Button", new Vector2(0, -486), new Vector2(440, 116), UiTheme.Of(root).Accept, "Claim reward", Color.White, 42);
        ad.ClaimButton = claim;
    }

    private static SceneObject FullScreen(SceneObject root, string title, string caption)
    {
        OverlayCanvas(root, FullScreenAdOrder);
        DimScreen(root, AdDark);
        AdBadge(root, new Vector2(-290, 576));
        Text(root, "Title", new Vector2(0, -250), new Vector2(640, 80), title, 54, Color.White, bold: true);
        Text(root, "Caption", new Vector2(0, -340), new Vector2(640, 100), caption, 30, Caption);
        Text(root, "Footer", new Vector2(0, -590), new Vector2(640, 40), "Placeholder ad · no ad network in this build", 22, Caption);
        return root;
    }

    /// <summary>The "creative": a panel with a big round icon, where a real ad's picture would be.</summary>
    private static void Artwork(SceneObject root, Sprite icon, Color accent, string text)
    {
        var size = new Vector2(600, 600);
        var at = new Vector2(0, 140);
        CardShadow(root, at, size);
        SceneObject panel = Picture(root, "Artwork", at, size, UiSprites.Shared.RoundedRect, AdPanel).Owner;
        Picture(panel, "Inner Frame", Vector2.Zero, size - new Vector2(40), UiSprites.Shared.RoundedRect, AdStripe);
        Picture(panel, "Inner", Vector2.Zero, size - new Vector2(52), UiSprites.Shared.RoundedRect, AdPanel);
        Image disc = Picture(panel, "Disc", new Vector2(0, 50), new Vector2(240), UiSprites.Shared.Circle, accent);
        Picture(disc.Owner, "Icon", icon == UiSprites.Shared.Play ? new Vector2(10, 0) : Vector2.Zero, new Vector2(130), icon, Color.White);
        Text(panel, "Text", new Vector2(0, -160), new Vector2(520, 70), text, 40, Color.White, bold: true);
    }

    private static Button CloseButton(SceneObject root) =>
        FlatIconButton(root, "Close Button", new Vector2(290, 570), 92, Color.White.WithAlpha(0.92f), UiSprites.Shared.Cross, AdDark);

    /// <summary>The yellow "AD" badge every placeholder carries.</summary>
    private static void AdBadge(SceneObject parent, Vector2 at, float scale = 1f)
    {
        var size = new Vector2(84, 48) * scale;
        Image tag = Picture(parent, "Ad Badge", at, size, UiSprites.Shared.RoundedRectSmall, AdTag);
        Text(tag.Owner, "Label", Vector2.Zero, size, "AD", 30 * scale, AdDark, bold: true);
    }
}
