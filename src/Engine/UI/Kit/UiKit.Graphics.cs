using System.Numerics;

namespace Ropefall.Engine.UI.Kit;

public static partial class UiKit
{
    /// <summary>
    /// An image in one of the theme's shapes, between two anchors (equal anchors: a rectangle of
    /// <paramref name="size"/>; a <paramref name="stretchHeight"/> above 0 overrides its height).
    /// </summary>
    public static Image Box(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color,
        UiShape shape, bool raycast = false, float stretchHeight = 0f)
    {
        SceneObject o = parent.Scene.CreateObject(name, parent.Transform);
        RectTransform rt = RectTransform.Of(o);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = stretchHeight > 0 ? new Vector2(size.X, stretchHeight) : size;
        rt.AnchoredPosition = position;
        Image img = o.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = raycast;
        UiTheme.Of(parent).ApplyShape(img, shape);
        return img;
    }

    /// <summary>A shaped image of <paramref name="size"/> at <paramref name="at"/> from <paramref name="anchor"/>.</summary>
    public static Image Box(SceneObject parent, string name, Vector2 anchor, Vector2 at, Vector2 size, Color color, UiShape shape, bool raycast = false) =>
        Box(parent, name, anchor, anchor, at, size, color, shape, raycast);

    /// <summary>A full-size shape layer over its parent (backdrops, veils).</summary>
    public static Image Layer(SceneObject parent, string name, Color color, bool raycast = false) =>
        Box(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, color, UiShape.Panel, raycast);

    /// <summary>An image showing <paramref name="sprite"/> on <paramref name="o"/> (sliced when the sprite has borders; none is a plain rectangle).</summary>
    public static Image Picture(SceneObject o, Sprite? sprite, Color color, bool raycastTarget = false)
    {
        Image img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = raycastTarget;
        if (sprite is { HasBorder: true }) img.Type = ImageType.Sliced;
        return img;
    }

    public static Image Picture(SceneObject parent, string name, Vector2 at, Vector2 size, Sprite? sprite, Color color) =>
        Picture(Node(parent, name, at, size), sprite, color);

    /// <summary>A screen-wide dim layer that also catches every touch meant for what is below.</summary>
    public static Image DimScreen(SceneObject parent, Color color) =>
        Picture(Stretch(parent, "Backdrop"), null, color, raycastTarget: true);

    /// <summary>A bold caption in the theme's font; it never takes a touch.</summary>
    public static TextLabel Label(SceneObject parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 rectSize,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        TextLabel label = Text(Anchored(parent, name, anchor, position, rectSize), text, size, color, alignment, bold: true);
        if (UiTheme.Of(parent).Font is { } font) label.FontName = font;
        return label;
    }

    /// <summary>Wrapping rich text on <paramref name="o"/> (dialog bodies, button captions) in the library's default font.</summary>
    public static TextLabel Text(SceneObject o, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        TextLabel label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.Bold = bold;
        label.RichText = true;
        label.WordWrap = true;
        label.RaycastTarget = false;
        return label;
    }

    public static TextLabel Text(SceneObject parent, string name, Vector2 at, Vector2 size, string text, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false) =>
        Text(Node(parent, name, at, size), text, fontSize, color, alignment, bold);

    /// <summary>An outline of <paramref name="width"/> units around a label, so it reads over anything.</summary>
    public static Outline Outlined(TextLabel label, Color colour, float width)
    {
        Outline outline = label.Owner.AddComponent<Outline>();
        outline.EffectColor = colour;
        outline.EffectDistance = new Vector2(width, -width);
        return outline;
    }

    /// <summary>A soft dark blur under a shape, a little larger than it; <paramref name="strength"/> scales the theme's shadow.</summary>
    public static Image SoftShadow(SceneObject parent, Vector2 anchor, Vector2 at, Vector2 size, float strength)
    {
        Color shadow = UiTheme.Of(parent).Shadow;
        Image s = Box(parent, "Shadow", anchor, anchor, at, size + new Vector2(36, 36), shadow.WithAlpha(MathF.Min(1f, shadow.A * strength)), UiShape.Panel);
        s.Sprite = UiSprites.Shared.Shadow;
        s.Type = ImageType.Sliced;
        return s;
    }

    /// <summary>The wider, lower shadow of a flat dialog card of <paramref name="size"/> at <paramref name="at"/>, drawn before it.</summary>
    public static Image CardShadow(SceneObject parent, Vector2 at, Vector2 size) =>
        Picture(parent, "Shadow", at + new Vector2(0, -10), size + new Vector2(44, 44), UiSprites.Shared.Shadow, UiTheme.Of(parent).DialogShadow);
}
