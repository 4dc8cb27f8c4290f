using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Zendrik.UI.Widgets;
using static FlowBlocks;

/// <summary>The settings popup: the sound, music and vibration switches and the terms and privacy links on a card.</summary>
internal static class SettingsScreen
{
    internal static SettingsPopup Build(SceneObject menu)
    {
        SceneObject o = Stretch(menu, "Settings Popup");
        o.AddComponent<CanvasGroup>();
        Box(o, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, FlowLook.Dim, UiShape.Panel, raycast: true);
        var centre = new Vector2(0.5f, 0.5f);
        var cardSize = new Vector2(600, 900);
        SoftShadow(o, centre, new Vector2(0, -14), cardSize, 1.2f);
        Image card = Box(o, "Card", centre, centre, Vector2.Zero, cardSize, FlowLook.Card, UiShape.Card, raycast: true);
        SceneObject c = card.Owner;
        // The header band: rounded on top like the card, square where it meets the white.
        Box(c, "Header Edge", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -118), new Vector2(600, 44), FlowLook.Neutral, UiShape.Panel);
        Image header = Box(c, "Header", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(600, 140), FlowLook.Neutral, UiShape.Card);
        TextLabel title = Label(header.Owner, "Title", "Settings", 60, FlowLook.White, centre, new Vector2(0, -2), new Vector2(500, 100));
        Outlined(title, FlowLook.NeutralShade, 3f);
        Button close = IconButton(c, "Close Button", UiSprites.Shared.Cross, FlowLook.Pink, FlowLook.PinkShade, new Vector2(1f, 1f), new Vector2(-14, -14), 88);

        Toggle sound = SwitchRow(c, "Sound", 210);
        Toggle music = SwitchRow(c, "Music", 84);
        Toggle vibration = SwitchRow(c, "Vibration", -42);

        TextLabel about = Label(c, "About", "About", 28, FlowLook.InkSoft, centre, new Vector2(0, -140), new Vector2(500, 40));
        about.Bold = true;
        Button terms = BigButton(c, "Terms Button", "Terms of Use", FlowLook.Neutral, FlowLook.NeutralShade, centre, new Vector2(0, -224), new Vector2(480, 100), 38);
        Button privacy = BigButton(c, "Privacy Button", "Privacy Policy", FlowLook.Neutral, FlowLook.NeutralShade, centre, new Vector2(0, -352), new Vector2(480, 100), 38);

        SettingsPopup popup = o.AddComponent<SettingsPopup>();
        popup.closeButton = close;
        popup.termsOfUseButton = terms;
        popup.privacyPolicyButton = privacy;
        popup.soundToggle = sound;
        popup.musicToggle = music;
        popup.vibrationToggle = vibration;
        return popup;
    }

    /// <summary>A row with a caption on the left and an on/off switch on the right, centred <paramref name="y"/> above the card's middle.</summary>
    private static Toggle SwitchRow(SceneObject c, string name, float y)
    {
        var centre = new Vector2(0.5f, 0.5f);
        Box(c, name + " Row", centre, centre, new Vector2(0, y), new Vector2(520, 108), FlowLook.CardRow, UiShape.Button);
        Label(c, name + " Label", name, 42, FlowLook.Ink, centre, new Vector2(-100, y + 2), new Vector2(280, 70), TextAnchor.MiddleLeft);
        var trackSize = new Vector2(150, 76);
        Image track = Box(c, name + " Toggle", centre, centre, new Vector2(160, y), trackSize, FlowLook.ToggleOff, UiShape.Pill, raycast: true);
        TextLabel off = Label(track.Owner, "Off", "OFF", 24, FlowLook.White, centre, new Vector2(24, 0), new Vector2(70, 40));
        Image fillOn = Box(track.Owner, "On", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, FlowLook.Play, UiShape.Panel);
        fillOn.Sprite = FlowLook.RoundedSprite(trackSize.Y * 0.5f);
        fillOn.Type = ImageType.Sliced;
        TextLabel on = Label(track.Owner, "On Text", "ON", 24, FlowLook.White, centre, new Vector2(-24, 0), new Vector2(70, 40));
        Image knobShadow = Box(track.Owner, "Knob Shadow", centre, centre, new Vector2(0, -3), new Vector2(64, 64), FlowLook.Shadow, UiShape.Circle);
        Image knob = Box(track.Owner, "Knob", centre, centre, Vector2.Zero, new Vector2(62, 62), FlowLook.White, UiShape.Circle);
        Toggle toggle = track.Owner.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.Graphic = fillOn;
        ToggleKnob look = track.Owner.AddComponent<ToggleKnob>();
        look.toggle = toggle;
        look.knob = knob.RectTransform;
        look.knobShadow = knobShadow.RectTransform;
        look.onLabel = on;
        look.offLabel = off;
        look.travel = (trackSize.X - trackSize.Y) * 0.5f;
        return toggle;
    }
}
