using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Ropefall.Engine.UI.Kit;
using Zendrik.UI.Widgets;
using static FlowBlocks;
using static Ropefall.Engine.UI.Kit.UiKit;

/// <summary>The menu over the level: the title, the play button and the settings button with its popup.</summary>
internal static class MenuScreen
{
    internal static (MenuPanel, SettingsPopup) Build(SceneObject canvas)
    {
        UiTheme look = UiTheme.Of(canvas);
        SceneObject o = Panel(canvas, "Menu Panel");
        // A light veil over the level, and a brighter floor so the button reads on any level.
        Box(o, "Veil", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, look.Veil, UiShape.Panel);
        Image floor = Box(o, "Floor", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 170), new Vector2(0, 340), Color.White.WithAlpha(0.75f), UiShape.Panel, stretchHeight: 340);
        floor.Sprite = FlowLook.Fade;
        GameTitle(o, new Vector2(0.5f, 1f), new Vector2(-0, -190), 120);
        Button start = BigButton(o, "Start Button", "PLAY", look.Positive, new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(440, 150), 76,
            icon: UiSprites.Shared.Play);
        Button settings = IconButton(o, "Settings Button", UiSprites.Shared.Gear, look.Info, new Vector2(1f, 1f), new Vector2(-76, -76), 96);
        SettingsPopup popup = SettingsScreen.Build(o);
        MenuPanel menu = o.AddComponent<MenuPanel>();
        menu.startButton = start;
        menu.settingsButton = settings;
        menu.settingsPopup = popup;
        return (menu, popup);
    }
}
