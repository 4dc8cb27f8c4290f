using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Ropefall.Engine.UI.Kit;
using Zendrik.UI.Widgets;
using static FlowBlocks;
using static Ropefall.Engine.UI.Kit.UiKit;

/// <summary>The gameplay bar: the level caption and the restart button, leaving the puzzle in view.</summary>
internal static class GameplayScreen
{
    internal static GameplayPanel Build(SceneObject canvas)
    {
        UiTheme look = UiTheme.Of(canvas);
        SceneObject o = Panel(canvas, "Gameplay Panel");
        // The top bar: the level caption in the middle, restart on the right; the puzzle stays in view.
        var top = new Vector2(0.5f, 1f);
        var pillSize = new Vector2(280, 86);
        SoftShadow(o, top, new Vector2(0, -84), pillSize, 0.8f);
        Image pill = Box(o, "Level Pill", top, top, new Vector2(0, -78), pillSize, look.Pill, UiShape.Pill);
        TextLabel level = Label(pill.Owner, "Level Text", "Level 1", 46, look.Ink, new Vector2(0.5f, 0.5f), new Vector2(0, 1), pillSize);
        Button restart = IconButton(o, "Restart Button", UiSprites.Shared.Restart, look.Warning, new Vector2(1f, 1f), new Vector2(-76, -78), 92);
        GameplayPanel panel = o.AddComponent<GameplayPanel>();
        panel.levelText = level;
        panel.restartButton = restart;
        return panel;
    }
}
