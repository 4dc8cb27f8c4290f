using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Ropefall.Engine.UI.Kit;
using Zendrik.UI.Widgets;
using static FlowBlocks;
using static Ropefall.Engine.UI.Kit.UiKit;

/// <summary>The gameplay bar: the level caption, the ball count, hint, undo and restart, leaving the puzzle in view.</summary>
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
        Button undo = IconButton(o, "Undo Button", UiSprites.Shared.Restart, look.Info, new Vector2(1f, 1f), new Vector2(-76, -194), 92);
        // The restart arrow turned the other way round reads as "back one step".
        undo.Transform.Find("Icon")!.LocalScale = new Vector3(-1f, 1f, 1f);
        Button hint = IconButton(o, "Hint Button", FlowLook.Bulb, look.Gold, new Vector2(0f, 1f), new Vector2(76, -78), 92);

        // Balls home out of balls needed, on a smaller pill under the caption.
        var countSize = new Vector2(190, 64);
        SoftShadow(o, top, new Vector2(0, -170), countSize, 0.6f);
        Image count = Box(o, "Ball Count Pill", top, new Vector2(0, -166), countSize, look.Pill, UiShape.Pill);
        Image ball = Box(count.Owner, "Ball Icon", new Vector2(0f, 0.5f), new Vector2(38, 0), new Vector2(40, 40), look.Accents[0], UiShape.Circle);
        Box(ball.Owner, "Shine", Centre, new Vector2(-7, 8), new Vector2(13, 13), Color.White.WithAlpha(0.85f), UiShape.Circle);
        TextLabel balls = Label(count.Owner, "Ball Count", "0/0", 38, look.Ink, Centre, new Vector2(20, 1), new Vector2(130, 60));

        TextLabel note = Label(o, "Hint Note", "", 30, Color.White, top, new Vector2(0, -232), new Vector2(640, 50));
        Outlined(note, look.Outline, 2f);

        GameplayPanel panel = o.AddComponent<GameplayPanel>();
        panel.levelText = level;
        panel.restartButton = restart;
        panel.ballsText = balls;
        panel.hintButton = hint;
        panel.undoButton = undo;
        panel.hintNote = note;
        panel.hintPointer = BuildPointer(o);
        return panel;
    }

    /// <summary>The hint's finger and the ring on its target spot, on a layer that never takes a touch.</summary>
    private static HintPointer BuildPointer(SceneObject panel)
    {
        UiTheme look = UiTheme.Of(panel);
        SceneObject layer = Panel(panel, "Hint Pointer");
        Image ring = Box(layer, "Target", Centre, Vector2.Zero, new Vector2(96, 96), look.Gold.Face.WithAlpha(0.55f), UiShape.Circle);
        Box(ring.Owner, "Hole", Centre, Vector2.Zero, new Vector2(70, 70), look.Gold.Face.WithAlpha(0.25f), UiShape.Circle);
        Image finger = Box(layer, "Finger", Centre, Vector2.Zero, new Vector2(64, 64), look.Outline, UiShape.Circle);
        Box(finger.Owner, "Tip", Centre, Vector2.Zero, new Vector2(50, 50), Color.White, UiShape.Circle);
        HintPointer pointer = layer.AddComponent<HintPointer>();
        pointer.area = RectTransform.Of(layer);
        pointer.finger = finger.RectTransform;
        pointer.target = ring.RectTransform;
        pointer.group = layer.GetComponent<CanvasGroup>()!;
        return pointer;
    }
}
