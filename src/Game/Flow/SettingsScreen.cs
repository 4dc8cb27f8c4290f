using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Ropefall.Engine.UI.Kit;
using Zendrik.UI.Widgets;
using static FlowBlocks;
using static Ropefall.Engine.UI.Kit.UiKit;

/// <summary>The settings popup: a switch per setting and the terms and privacy links on a card.</summary>
internal static class SettingsScreen
{
    /// <summary>The switches, top to bottom; the card grows by <see cref="RowStep"/> for each one past the first.</summary>
    internal static readonly string[] Rows = ["Sound", "Music", "Vibration"];
    internal const float RowStep = 130f;

    internal static SettingsPopup Build(SceneObject menu)
    {
        UiTheme look = UiTheme.Of(menu);
        SceneObject o = Modal(menu, "Settings Popup", look);
        var centre = new Vector2(0.5f, 0.5f);
        float extra = (Rows.Length - 1) * RowStep;
        var cardSize = new Vector2(600, 660 + extra);
        SoftShadow(o, centre, new Vector2(0, -14), cardSize, 1.2f);
        Image card = Box(o, "Card", centre, centre, Vector2.Zero, cardSize, look.Card, UiShape.Card, raycast: true);
        SceneObject c = card.Owner;
        // The header band: rounded on top like the card, square where it meets the white.
        Box(c, "Header Edge", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -118), new Vector2(600, 44), look.Info.Face, UiShape.Panel);
        Image header = Box(c, "Header", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(600, 140), look.Info.Face, UiShape.Card);
        TextLabel title = Label(header.Owner, "Title", "Settings", 60, Color.White, centre, new Vector2(0, -2), new Vector2(500, 100));
        Outlined(title, look.Info.Shade, 3f);
        Button close = IconButton(c, "Close Button", UiSprites.Shared.Cross, look.Danger, new Vector2(1f, 1f), new Vector2(-14, -14), 88);

        // Rows keep their place under the header, the links theirs above the card's bottom.
        var toggles = new Dictionary<string, Toggle>();
        for (int i = 0; i < Rows.Length; i++) toggles[Rows[i]] = ToggleRow(c, Rows[i], 100 + extra * 0.5f - i * RowStep);
        float low = -extra * 0.5f;

        TextLabel about = Label(c, "About", "About", 28, look.InkSoft, centre, new Vector2(0, low - 6), new Vector2(500, 40));
        about.Bold = true;
        Button terms = BigButton(c, "Terms Button", "Terms of Use", look.Info, centre, new Vector2(0, low - 94), new Vector2(480, 100), 38);
        Button privacy = BigButton(c, "Privacy Button", "Privacy Policy", look.Info, centre, new Vector2(0, low - 226), new Vector2(480, 100), 38);

        SettingsPopup popup = o.AddComponent<SettingsPopup>();
        popup.closeButton = close;
        popup.termsOfUseButton = terms;
        popup.privacyPolicyButton = privacy;
        popup.soundToggle = toggles["Sound"];
        popup.musicToggle = toggles["Music"];
        popup.vibrationToggle = toggles["Vibration"];
        return popup;
    }

    /// <summary>A setting's row on the card: its name on the left and a switch on the right, centred <paramref name="y"/> above the card's middle.</summary>
    internal static Toggle ToggleRow(SceneObject card, string name, float y)
    {
        UiTheme look = UiTheme.Of(card);
        Box(card, name + " Row", Centre, new Vector2(0, y), new Vector2(520, 116), look.CardRow, UiShape.Button);
        Label(card, name + " Label", name, 42, look.Ink, Centre, new Vector2(-100, y + 2), new Vector2(280, 70), TextAnchor.MiddleLeft);
        return Switch(card, name + " Toggle", Centre, new Vector2(160, y), new Vector2(150, 76));
    }
}
