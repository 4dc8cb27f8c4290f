using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Ropefall.Engine.UI.Kit;
using static Ropefall.Engine.UI.Kit.UiKit;
using static Zendrik.MarketingSDK.Core.UI.SdkLayers;

namespace Zendrik.MarketingSDK.Core.UI;

/// <summary>
/// The consent panel's look: a dimmed screen that holds back the game, and a white card with a
/// friendly badge, the title, what the data is used for, the terms-of-use and privacy-policy
/// links, and Reject and Accept side by side at the same size (neither answer is hidden).
/// A second, shorter card is built for the second-chance question and starts hidden.
/// </summary>
internal static class ConsentPanelBuilder
{
    public const string MainBody =
        "We and our partners use data from this device, such as an advertising ID, to show you " +
        "<b>personalised ads</b> and to <b>make the game better</b>.\n\n" +
        "You can change your choice at any time in Settings.";

    public const string SecondChanceTitle = "Are you sure?";

    public const string SecondChanceBody =
        "Without your consent you still see ads, but they are <b>less relevant</b> to you. " +
        "Your choice helps us keep the game free.";

    public static readonly Vector2 MainCardSize = new(640, 880);
    public static readonly Vector2 SecondChanceCardSize = new(640, 720);

    /// <summary>Builds the widgets under <paramref name="panel"/>'s object and sets its references.</summary>
    public static void Build(PrivacyPolicyPanel panel)
    {
        SceneObject root = panel.Owner;
        UiTheme look = UiTheme.Of(root);
        OverlayCanvas(root, ConsentOrder);
        DimScreen(root, look.DialogBackdrop);

        SceneObject main = Node(root, "Main Panel", Vector2.Zero, MainCardSize);
        panel.MainPanel = main;
        panel.TitleLabel = BuildCard(main, MainCardSize, PrivacyPolicyPanel.TitlePrefix.TrimEnd('\n'), MainBody,
            out panel.MainPanelRejectButton, out panel.MainPanelAcceptButton,
            out panel.MainPanelTermsOfUseButton, out panel.MainPanelPrivacyPolicyButton);

        SceneObject second = Node(root, "Second Chance Panel", Vector2.Zero, SecondChanceCardSize);
        panel.SecondChancePanel = second;
        BuildCard(second, SecondChanceCardSize, SecondChanceTitle, SecondChanceBody,
            out panel.SecondChancePanelRejectButton, out panel.SecondChancePanelAcceptButton,
            out panel.SecondChancePanelTermsOfUseButton, out panel.SecondChancePanelPrivacyPolicyButton);
        second.SetActive(false);
    }

    private static TextLabel BuildCard(SceneObject holder, Vector2 size, string title, string body,
        out Button? reject, out Button? accept, out Button? terms, out Button? privacy)
    {
        UiTheme look = UiTheme.Of(holder);
        float top = size.Y * 0.5f, bottom = -size.Y * 0.5f;
        CardShadow(holder, Vector2.Zero, size);
        SceneObject card = Picture(holder, "Card", Vector2.Zero, size, UiSprites.Shared.RoundedRect, look.Card).Owner;

        // A badge sitting on the card's top edge: a green disc with a tick in a white ring.
        Picture(card, "Badge Ring", new Vector2(0, top), new Vector2(168), UiSprites.Shared.Circle, look.Card);
        Image disc = Picture(card, "Badge", new Vector2(0, top), new Vector2(140), UiSprites.Shared.Circle, look.Accept);
        Picture(disc.Owner, "Icon", Vector2.Zero, new Vector2(84), UiSprites.Shared.Check, Color.White);

        TextLabel titleLabel = Text(card, "Title", new Vector2(0, top - 160), new Vector2(size.X - 80, 130), title, 46, look.DialogInk, bold: true);
        titleLabel.LineSpacing = 1.05f;

        float buttonsY = bottom + 100;
        float linksY = buttonsY + 130;
        float bodyTop = top - 272;
        float bodyHeight = bodyTop - (linksY + 46);
        Text(card, "Body", new Vector2(0, bodyTop - bodyHeight * 0.5f), new Vector2(size.X - 96, bodyHeight), body, 29, look.DialogMuted, TextAnchor.UpperCenter);

        terms = LinkButton(card, "Terms Of Use", new Vector2(-150, linksY), new Vector2(260, 60), "Terms of Use");
        privacy = LinkButton(card, "Privacy Policy", new Vector2(150, linksY), new Vector2(260, 60), "Privacy Policy");
        Picture(card, "Links Dot", new Vector2(0, linksY), new Vector2(8), UiSprites.Shared.Circle, look.DialogMuted);

        var buttonSize = new Vector2(262, 104);
        reject = FlatButton(card, "Reject", new Vector2(-143, buttonsY), buttonSize, look.Secondary, "Reject", look.DialogInk, 38);
        accept = FlatButton(card, "Accept", new Vector2(143, buttonsY), buttonSize, look.Accept, "Accept", Color.White, 38);
        return titleLabel;
    }
}
