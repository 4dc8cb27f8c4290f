/*
 * Builds the menu panel with its level pill, play and settings buttons, and hangs the settings and
 * quit popups under it. Build makes the controls first, then hands them to MenuPanel, which
 * connects the clicks and writes the level number. The panel and both popups are returned together
 * so the caller can reach each one. The two popups start hidden by different routes: MenuPanel
 * hides the settings, while QuitPopup hides itself.
 */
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
    internal static (MenuPanel, SettingsPopup, QuitPopup) Build(SceneObject canvas)
    {
        UiTheme look = UiTheme.Of(canvas);
        SceneObject o = Panel(canvas, "Menu Panel");
        // A light veil over the level, and a brighter floor so the button reads on any level.
        Layer(o, "Veil", look.Veil);
        // The anchors stretch it across the full width of the bottom edge. The offset of 170 is
        // half the height of 340, which rests it on that edge, so change these numbers together.
        Image floor = Box(o, "Floor", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 170), new Vector2(0, 340), Color.White.WithAlpha(0.75f), UiShape.Panel, stretchHeight: 340);
        floor.Sprite = FlowLook.Fade;
        GameTitle(o, new Vector2(0.5f, 1f), new Vector2(-0, -190), 120);
        var top = new Vector2(0.5f, 1f);
        var pillSize = new Vector2(240, 72);
        SoftShadow(o, top, new Vector2(0, -326), pillSize, 0.7f);
        Image pill = Box(o, "Level Pill", top, new Vector2(0, -320), pillSize, look.Pill, UiShape.Pill);
        TextLabel level = Label(pill.Owner, "Level Text", "Level 1", 40, look.Ink, Centre, new Vector2(0, 1), pillSize);
        // Centred 230 above the bottom and 150 high, it covers 155 to 305, inside the 340-high
        // floor.
        Button start = BigButton(o, "Start Button", "PLAY", look.Positive, new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(440, 150), 76,
            icon: UiSprites.Shared.Play);
        Button settings = IconButton(o, "Settings Button", UiSprites.Shared.Gear, look.Info, new Vector2(1f, 1f), new Vector2(-76, -76), 96);
        SettingsPopup popup = SettingsScreen.Build(o);
        QuitPopup quit = BuildQuit(o);
        // MenuPanel.OnCreate uses both buttons and the popup straight away, so these references
        // must be set before it runs.
        MenuPanel menu = o.AddComponent<MenuPanel>();
        menu.startButton = start;
        menu.settingsButton = settings;
        menu.settingsPopup = popup;
        menu.levelText = level;
        return (menu, popup, quit);
    }

    /// <summary>The question Esc asks on the menu: a small card with stay and quit.</summary>
    private static QuitPopup BuildQuit(SceneObject menu)
    {
        UiTheme look = UiTheme.Of(menu);
        SceneObject o = Modal(menu, "Quit Popup", look);
        var cardSize = new Vector2(560, 380);
        SoftShadow(o, Centre, new Vector2(0, -14), cardSize, 1.2f);
        Image card = Box(o, "Card", Centre, Vector2.Zero, cardSize, look.Card, UiShape.Card, raycast: true);
        Label(card.Owner, "Question", "Quit the game?", 50, look.Ink, Centre, new Vector2(0, 80), new Vector2(500, 90));
        // At 128 either side of the centre and 220 wide, the two buttons leave a gap of 36 between
        // them.
        Button stay = BigButton(card.Owner, "Stay Button", "STAY", look.Positive, Centre, new Vector2(-128, -70), new Vector2(220, 110), 44);
        Button quit = BigButton(card.Owner, "Quit Button", "QUIT", look.Danger, Centre, new Vector2(128, -70), new Vector2(220, 110), 44);
        QuitPopup popup = o.AddComponent<QuitPopup>();
        popup.stayButton = stay;
        popup.quitButton = quit;
        popup.group = o.GetComponent<CanvasGroup>()!;
        return popup;
    }
}
