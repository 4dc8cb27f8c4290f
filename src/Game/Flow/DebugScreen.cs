/*
 * Builds the debug panel's objects under the given root and hands the ones that need driving to a
 * GameDebugPanel on that same root. The root gets two stretched children: the panel, whose
 * CanvasGroup is passed on, and the opener, which sits outside that group so that changes to the
 * group leave it alone. No click listener is attached here; the frame-rate label is driven by its
 * own FPSDisplay.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Ropefall.Engine.UI.Kit;
using Zendrik.UI.Widgets;
using static FlowBlocks;
using static Ropefall.Engine.UI.Kit.UiKit;

/// <summary>The debug panel's layout: frame rate, the info text, the frame-rate test buttons and the corner opener.</summary>
internal static class DebugScreen
{
    /// <summary>Lays the panel out on its own canvas above the game's screens.</summary>
    internal static GameDebugPanel Build(SceneObject root, GameManager gm)
    {
        UiTheme look = UiTheme.Of(root);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 1000;
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(FlowScene.Width, FlowScene.Height);

        SceneObject panel = Stretch(root, "Panel");
        CanvasGroup group = panel.AddComponent<CanvasGroup>();
        Layer(panel, "Backdrop", new Color(0.05f, 0.05f, 0.1f, 0.88f), raycast: true);
        Label(panel, "Title", "Debug", 44, look.Gold.Face, new Vector2(0f, 1f), new Vector2(130, -60), new Vector2(220, 70), TextAnchor.MiddleLeft);
        TextLabel fps = Label(panel, "FPS", "-- FPS", 32, Color.White, new Vector2(1f, 1f), new Vector2(-190, -60), new Vector2(340, 60), TextAnchor.MiddleRight);
        // FPSDisplay looks for a TextLabel on its own object, so it has to be added to the label's
        // owner. The dashes stay until its first measuring window ends.
        fps.Owner.AddComponent<FPSDisplay>();
        TextLabel info = Label(panel, "Info", "", 20, Color.White, new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(680, 930), TextAnchor.UpperLeft);
        info.Bold = false;
        // The two test buttons share the bottom-centre anchor; their centres are 340 apart and
        // each is 300 wide, which leaves a gap of 40.
        Button start = BigButton(panel, "Start Test Button", "Start FPS test", look.Positive, new Vector2(0.5f, 0f), new Vector2(-170, 80), new Vector2(300, 80), 28);
        Button stop = BigButton(panel, "Stop Test Button", "Stop FPS test", look.Warning, new Vector2(0.5f, 0f), new Vector2(170, 80), new Vector2(300, 80), 28);
        Button close = BigButton(panel, "Close Button", "Close", look.Info, new Vector2(1f, 1f), new Vector2(-90, -140), new Vector2(140, 64), 26);

        // The opener with its shadows under one object, so it can be hidden as one (the recorder does).
        SceneObject opener = Stretch(root, "Opener");
        Button corner = BigButton(opener, "Corner Button", "DBG", new UiSwatch(new Color(0.1f, 0.08f, 0.22f, 0.45f), new Color(0, 0, 0, 0.2f)),
            new Vector2(0f, 0f), new Vector2(44, 30), new Vector2(72, 44), 20);

        // The references are assigned only after AddComponent returns, so the component can't
        // count on them while it is being constructed.
        GameDebugPanel d = root.AddComponent<GameDebugPanel>();
        d.gameManager = gm;
        d.panelGroup = group;
        d.infoText = info;
        d.cornerButton = corner;
        d.closeButton = close;
        d.startTestButton = start;
        d.stopTestButton = stop;
        return d;
    }
}
