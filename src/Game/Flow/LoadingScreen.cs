/*
 * Builds the start-up screen under the given canvas and returns its LoadingPanel, which does the
 * waiting and raises OnLoadingFinished. LoadingSplash uses the same Build before the game's scene
 * exists, so the layout draws on the theme and sprites and needs no game manager. The balls are
 * only placed here; LoadingDots moves them on each update.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Ropefall.Engine.UI.Kit;
using Zendrik.UI.Widgets;
using static FlowBlocks;
using static Ropefall.Engine.UI.Kit.UiKit;

/// <summary>The loading screen: the title over soft bubbles and three bouncing balls.</summary>
internal static class LoadingScreen
{
    internal static LoadingPanel Build(SceneObject canvas)
    {
        UiTheme look = UiTheme.Of(canvas);
        SceneObject o = Panel(canvas, "Loading Panel");
        Image sky = Layer(o, "Background", Color.White);
        sky.Sprite = FlowLook.SkyGradient;
        // Soft coloured bubbles, like out-of-focus balls behind the title.
        (Vector2 at, float size, int colour)[] bubbles =
        [
            (new(0.1f, 0.88f), 220, 2), (new(0.92f, 0.8f), 260, 0), (new(0.86f, 0.44f), 150, 1),
            (new(0.08f, 0.4f), 230, 4), (new(0.62f, 0.08f), 280, 5), (new(0.22f, 0.14f), 120, 1),
        ];
        for (int i = 0; i < bubbles.Length; i++)
        {
            var (at, size, colour) = bubbles[i];
            // The position serves as both anchors with no offset, so a bubble keeps its place as a
            // fraction of the panel at any window size. The colour number indexes the theme's
            // accents, which must therefore have at least six entries.
            Box(o, "Bubble " + (i + 1), at, at, Vector2.Zero, new Vector2(size, size), Color.Lerp(look.Accents[colour], Color.White, 0.45f).WithAlpha(0.45f), UiShape.Circle);
        }

        var title = new Vector2(0.5f, 0.64f);
        GameTitle(o, title, new Vector2(0, 40), 132);
        TextLabel tagline = Label(o, "Tagline", "Pull the pins. Drop the balls.", 38, Color.White, title, new Vector2(0, -90), new Vector2(680, 60));
        Outlined(tagline, look.Outline, 2.5f);

        var dots = new Vector2(0.5f, 0.3f);
        SceneObject row = Anchored(o, "Loading Dots", dots, Vector2.Zero, new Vector2(240, 80));
        LoadingDots bounce = row.AddComponent<LoadingDots>();
        // LoadingDots reads every slot in OnStart, so the loop must fill all three.
        bounce.dots = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            // Gives X of -70, 0 and 70. LoadingDots keeps this X as the rest position but
            // overwrites Y with the hop.
            var at = new Vector2(-70 + 70 * i, 0);
            Image ball = Box(row, "Ball " + (i + 1), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(50, 50), look.Accents[i == 1 ? 1 : i == 0 ? 0 : 2], UiShape.Circle);
            Box(ball.Owner, "Shine", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-9, 10), new Vector2(16, 16), Color.White.WithAlpha(0.85f), UiShape.Circle);
            bounce.dots[i] = ball.RectTransform;
        }
        TextLabel caption = Label(o, "Caption", "Loading...", 36, look.Ink, dots, new Vector2(0, -80), new Vector2(400, 60));
        caption.Color = look.Ink;
        return o.AddComponent<LoadingPanel>();
    }
}
