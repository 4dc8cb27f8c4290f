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

        // Balls home out of balls needed and the moves left, on two smaller pills under the caption.
        var countSize = new Vector2(190, 64);
        var countAt = new Vector2(-112, -166);
        SoftShadow(o, top, countAt - new Vector2(0, 4), countSize, 0.6f);
        Image count = Box(o, "Ball Count Pill", top, countAt, countSize, look.Pill, UiShape.Pill);
        Image ball = Box(count.Owner, "Ball Icon", new Vector2(0f, 0.5f), new Vector2(38, 0), new Vector2(40, 40), look.Accents[0], UiShape.Circle);
        Box(ball.Owner, "Shine", Centre, new Vector2(-7, 8), new Vector2(13, 13), Color.White.WithAlpha(0.85f), UiShape.Circle);
        TextLabel balls = Label(count.Owner, "Ball Count", "0/0", 38, look.Ink, Centre, new Vector2(20, 1), new Vector2(130, 60));
        TextLabel moves = MovesPill(o, look, top, new Vector2(102, -166));

        StageProgressWidget stages = StageRow(o, look, top, new Vector2(0, -232));
        TextLabel note = Label(o, "Hint Note", "", 30, Color.White, top, new Vector2(0, -292), new Vector2(640, 50));
        Outlined(note, look.Outline, 2f);

        GameplayPanel panel = o.AddComponent<GameplayPanel>();
        panel.levelText = level;
        panel.restartButton = restart;
        panel.ballsText = balls;
        panel.movesText = moves;
        panel.movesPill = moves.Transform.Parent is { } pillT ? RectTransform.Of(pillT.Object) : null;
        (panel.movesColor, panel.lastMoveColor, panel.noMovesColor) = (look.Ink, look.Warning.Shade, look.Danger.Shade);
        panel.hintButton = hint;
        panel.undoButton = undo;
        panel.hintNote = note;
        panel.hintPointer = BuildPointer(o);
        panel.stageProgress = stages;
        return panel;
    }

    /// <summary>The moves left out of the level's limit, on a pill beside the ball count.</summary>
    private static TextLabel MovesPill(SceneObject panel, UiTheme look, Vector2 anchor, Vector2 at)
    {
        var size = new Vector2(210, 64);
        SoftShadow(panel, anchor, at - new Vector2(0, 4), size, 0.6f);
        Image pill = Box(panel, "Move Count Pill", anchor, at, size, look.Pill, UiShape.Pill);
        return Label(pill.Owner, "Move Count", "Moves 0/0", 34, look.Ink, Centre, new Vector2(0, 1), new Vector2(196, 60));
    }

    /// <summary>The hint's finger and the ring on its target spot, on a layer that never takes a touch.</summary>
    private static HintPointer BuildPointer(SceneObject panel)
    {
        UiTheme look = UiTheme.Of(panel);
        SceneObject layer = Panel(panel, "Hint Pointer");
        Image ring = Box(layer, "Target", Centre, Vector2.Zero, new Vector2(96, 96), look.Gold.Face.WithAlpha(0.55f), UiShape.Circle);
        Box(ring.Owner, "Hole", Centre, Vector2.Zero, new Vector2(70, 70), look.Gold.Face.WithAlpha(0.25f), UiShape.Circle);
        HintPointer pointer = layer.AddComponent<HintPointer>();
        pointer.hand = HintHand(layer, look);
        pointer.area = RectTransform.Of(layer);
        pointer.finger = pointer.hand.handImage!.RectTransform;
        pointer.target = ring.RectTransform;
        pointer.group = layer.GetComponent<CanvasGroup>()!;
        return pointer;
    }

    /// <summary>The level's place in its group of five: passed knobs checked, the current one lit, bars between.</summary>
    private static StageProgressWidget StageRow(SceneObject panel, UiTheme look, Vector2 anchor, Vector2 at)
    {
        WidgetSprites art = WidgetSprites.Shared;
        SceneObject row = Anchored(panel, "Stage Progress", anchor, at, new Vector2(320, 44));
        row.SetActive(false);
        SceneObject barObj = Node(row, "Bar", Vector2.Zero, new Vector2(30, 10));
        Layer(barObj, "Track", look.Pill).Sprite = null;
        Image fill = Layer(barObj, "Fill", look.Positive.Face);
        fill.Sprite = null;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        StageProgressWidgetFillBar bar = barObj.AddComponent<StageProgressWidgetFillBar>();
        bar.fillImage = fill;

        SceneObject knobObj = Node(row, "Knob", Vector2.Zero, new Vector2(40, 40));
        StageProgressWidgetKnob knob = knobObj.AddComponent<StageProgressWidgetKnob>();
        knob.backgroundImage = Picture(knobObj, art.Knob, Color.White);
        knob.iconImage = Picture(knobObj, "Icon", Vector2.Zero, new Vector2(24, 24), null, Color.White);
        knob.checkImage = Picture(knobObj, "Check", Vector2.Zero, new Vector2(26, 26), UiSprites.Shared.Check, look.Positive.Shade);
        knob.standardBackgroundSprite = art.Knob;
        knob.activeBackgroundSprite = art.KnobActive;

        StageProgressWidget stages = row.AddComponent<StageProgressWidget>();
        stages.fillBarSample = bar;
        stages.knobSample = knob;
        stages.knobDistance = 26f;
        row.SetActive(true);
        stages.Initialize(GameplayPanel.GroupSize, 0);
        return stages;
    }

    /// <summary>
    /// The library's drag-and-drop hand, timed so one loop is the pointer's period (1.8 s): a press
    /// on the pin, the drag (0.9 s), a release on the spot.
    /// </summary>
    private static TutorialDragDropWidget HintHand(SceneObject layer, UiTheme look)
    {
        SceneObject o = Node(layer, "Hint Hand", Vector2.Zero, new Vector2(10, 10));
        o.SetActive(false);
        WidgetSprites art = WidgetSprites.Shared;
        Image ring = Box(o, "Ring", Centre, Vector2.Zero, new Vector2(84, 84), look.Outline, UiShape.Panel);
        ring.Sprite = art.Ring;
        ring.Type = ImageType.Simple;
        Image hand = Box(o, "Hand", Centre, Vector2.Zero, new Vector2(80, 100), Color.White, UiShape.Panel);
        hand.Sprite = art.Hand;
        hand.Type = ImageType.Simple;
        hand.RectTransform.Pivot = art.Hand.Pivot;
        SceneObject drop = Node(o, "Drop Target", Vector2.Zero, Vector2.One);
        TutorialDragDropWidget w = o.AddComponent<TutorialDragDropWidget>();
        (w.handImage, w.tapImage, w.dropTarget) = (hand, ring, RectTransform.Of(drop));
        (w.pauseTime, w.tapAnimationTime, w.moveAnimationTime) = (0.5f, 0.2f, 0.9f);
        return w;
    }
}
