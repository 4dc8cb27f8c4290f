using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Ropefall.Engine.UI.Kit;
using static Ropefall.Engine.UI.Kit.UiKit;

/// <summary>Pieces only the game's screens use, built from the interface kit: the title, ribbons and the emoji.</summary>
internal static class FlowBlocks
{
    /// <summary>A screen over the game: its panel, with a dimmed backdrop that keeps clicks from the game behind.</summary>
    internal static SceneObject Modal(SceneObject parent, string name, UiTheme look)
    {
        SceneObject o = Panel(parent, name);
        Layer(o, "Backdrop", look.Dim, raycast: true);
        return o;
    }

    /// <summary>The happy or sad face with its shadow on the floor below.</summary>
    internal static Image Emoji(SceneObject parent, bool happy)
    {
        UiTheme look = UiTheme.Of(parent);
        var centre = new Vector2(0.5f, 0.5f);
        Box(parent, "Emoji Shadow", centre, centre, new Vector2(0, -158), new Vector2(200, 34), look.Shadow, UiShape.Circle);
        Image img = Box(parent, "Emoji", centre, centre, new Vector2(0, 0), new Vector2(280, 280), Color.White, UiShape.Circle);
        img.Sprite = FlowLook.Emoji(happy);
        img.Type = ImageType.Simple;
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>The game's name in chunky white letters with a navy outline and a drop below.</summary>
    internal static void GameTitle(SceneObject parent, Vector2 anchor, Vector2 at, float size)
    {
        UiTheme look = UiTheme.Of(parent);
        var rect = new Vector2(700, size * 1.3f);
        TextLabel drop = Label(parent, "Title Drop", "Ropefall", size, look.Outline, anchor, at + new Vector2(0, -size * 0.07f), rect);
        Outlined(drop, look.Outline, size * 0.045f);
        TextLabel title = Label(parent, "Title", "Ropefall", size, Color.White, anchor, at, rect);
        Outlined(title, look.Outline, size * 0.045f);
    }

    /// <summary>A caption on a rounded band with a darker edge below, so it reads over any level.</summary>
    internal static TextLabel Ribbon(SceneObject parent, string name, string text, UiSwatch swatch, Vector2 anchor, Vector2 at, Vector2 size, float fontSize)
    {
        UiTheme look = UiTheme.Of(parent);
        SoftShadow(parent, anchor, at + new Vector2(0, -10), size, 0.8f);
        Box(parent, name + " Edge", anchor, anchor, at + new Vector2(0, -7), size, swatch.Shade, UiShape.Pill);
        Image band = Box(parent, name + " Band", anchor, anchor, at, size, swatch.Face, UiShape.Pill);
        TextLabel label = Label(band.Owner, name, text, fontSize, Color.White, new Vector2(0.5f, 0.5f), new Vector2(0, 2), size);
        Outlined(label, look.Outline, fontSize * 0.06f);
        return label;
    }
}
