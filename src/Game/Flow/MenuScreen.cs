using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Zendrik.UI.Widgets;
using static FlowBlocks;

/// <summary>The menu over the level: the title, the play button and the settings button with its popup.</summary>
internal static class MenuScreen
{
    internal static (MenuPanel, SettingsPopup) Build(SceneObject canvas)
    {
        SceneObject o = Panel(canvas, "Menu Panel");
        // A light veil over the level, and a brighter floor so the button reads on any level.
        Box(o, "Veil", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, FlowLook.Veil, UiShape.Panel);
        Image floor = Box(o, "Floor", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 170), new Vector2(0, 340), FlowLook.White.WithAlpha(0.75f), UiShape.Panel, stretchHeight: 340);
        floor.Sprite = FlowLook.Fade;
        GameTitle(o, new Vector2(0.5f, 1f), new Vector2(-0, -190), 120);
        Button start = BigButton(o, "Start Button", "PLAY", FlowLook.Play, FlowLook.PlayShade, new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(440, 150), 76,
            icon: UiSprites.Shared.Play);
        Button settings = IconButton(o, "Settings Button", UiSprites.Shared.Gear, FlowLook.Neutral, FlowLook.NeutralShade, new Vector2(1f, 1f), new Vector2(-76, -76), 96);
        SettingsPopup popup = SettingsScreen.Build(o);
        MenuPanel menu = o.AddComponent<MenuPanel>();
        menu.startButton = start;
        menu.settingsButton = settings;
        menu.settingsPopup = popup;
        return (menu, popup);
    }
}
