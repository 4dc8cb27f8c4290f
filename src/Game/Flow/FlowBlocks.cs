using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Zendrik.UI.Widgets;

/// <summary>The pieces every flow screen is built from: boxes, labels, buttons, shadows and captions in the game's look.</summary>
internal static class FlowBlocks
{
    internal static Image Emoji(SceneObject parent, bool happy)
    {
        var centre = new Vector2(0.5f, 0.5f);
        Box(parent, "Emoji Shadow", centre, centre, new Vector2(0, -158), new Vector2(200, 34), FlowLook.Shadow, UiShape.Circle);
        Image img = Box(parent, "Emoji", centre, centre, new Vector2(0, 0), new Vector2(280, 280), FlowLook.White, UiShape.Circle);
        img.Sprite = FlowLook.Emoji(happy);
        img.Type = ImageType.Simple;
        img.PreserveAspect = true;
        return img;
    }


    /// <summary>The game's name in chunky white letters with a navy outline and a drop below.</summary>
    internal static void GameTitle(SceneObject parent, Vector2 anchor, Vector2 at, float size)
    {
        var rect = new Vector2(700, size * 1.3f);
        TextLabel drop = Label(parent, "Title Drop", "Ropefall", size, FlowLook.Outline, anchor, at + new Vector2(0, -size * 0.07f), rect);
        Outlined(drop, FlowLook.Outline, size * 0.045f);
        TextLabel title = Label(parent, "Title", "Ropefall", size, FlowLook.White, anchor, at, rect);
        Outlined(title, FlowLook.Outline, size * 0.045f);
    }

    /// <summary>A caption on a rounded band with a darker edge below, so it reads over any level.</summary>
    internal static TextLabel Ribbon(SceneObject parent, string name, string text, Color face, Color shade, Vector2 anchor, Vector2 at, Vector2 size, float fontSize)
    {
        SoftShadow(parent, anchor, at + new Vector2(0, -10), size, 0.8f);
        Box(parent, name + " Edge", anchor, anchor, at + new Vector2(0, -7), size, shade, UiShape.Pill);
        Image band = Box(parent, name + " Band", anchor, anchor, at, size, face, UiShape.Pill);
        TextLabel label = Label(band.Owner, name, text, fontSize, FlowLook.White, new Vector2(0.5f, 0.5f), new Vector2(0, 2), size);
        Outlined(label, FlowLook.Outline, fontSize * 0.06f);
        return label;
    }

    internal static void Outlined(TextLabel label, Color colour, float width)
    {
        Outline outline = label.Owner.AddComponent<Outline>();
        outline.EffectColor = colour;
        outline.EffectDistance = new Vector2(width, -width);
    }

    /// <summary>A soft dark blur under a shape, a little larger than it.</summary>
    internal static Image SoftShadow(SceneObject parent, Vector2 anchor, Vector2 at, Vector2 size, float strength)
    {
        Image s = Box(parent, "Shadow", anchor, anchor, at, size + new Vector2(36, 36), FlowLook.Shadow.WithAlpha(MathF.Min(1f, FlowLook.Shadow.A * strength)), UiShape.Panel);
        s.Sprite = FlowLook.ShadowSprite;
        s.Type = ImageType.Sliced;
        return s;
    }

    /// <summary>A full-screen panel object with its canvas group.</summary>
    internal static SceneObject Panel(SceneObject parent, string name)
    {
        SceneObject o = Stretch(parent, name);
        o.AddComponent<CanvasGroup>();
        return o;
    }

    internal static SceneObject Stretch(SceneObject parent, string name)
    {
        SceneObject o = parent.Scene.CreateObject(name, parent.Transform);
        RectTransform rt = RectTransform.Of(o);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return o;
    }

    internal static SceneObject Anchored(SceneObject parent, string name, Vector2 anchor, Vector2 at, Vector2 size)
    {
        SceneObject o = parent.Scene.CreateObject(name, parent.Transform);
        RectTransform rt = RectTransform.Of(o);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return o;
    }

    internal static Image Box(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color,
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
        FlowLook.ApplyShape(img, shape);
        return img;
    }

    internal static TextLabel Label(SceneObject parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 rectSize,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        SceneObject o = parent.Scene.CreateObject(name, parent.Transform);
        RectTransform rt = RectTransform.Of(o);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = rectSize;
        rt.AnchoredPosition = position;
        TextLabel label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontName = FlowLook.Font;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.Bold = true;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// A chunky button: a soft shadow, a darker slab showing below a rounded coloured face, a
    /// gloss on the face's upper half, and its caption (with an optional icon before or after it).
    /// </summary>
    internal static Button BigButton(SceneObject parent, string name, string caption, Color face, Color shade, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
        Sprite? icon = null, bool iconAfter = false)
    {
        float depth = MathF.Round(MathF.Max(4f, size.Y * 0.08f));
        SoftShadow(parent, anchor, position + new Vector2(0, -depth - 6), size, 0.9f).Owner.Name = name + " Drop";
        Box(parent, name + " Shadow", anchor, anchor, position + new Vector2(0, -depth), size, shade, UiShape.Button);
        Image img = Box(parent, name, anchor, anchor, position, size, face, UiShape.Button, raycast: true);
        var gloss = new Vector2(size.X - size.Y * 0.3f, size.Y * 0.34f);
        Image shine = Box(img.Owner, "Gloss", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -size.Y * 0.08f - gloss.Y * 0.5f), gloss, FlowLook.White.WithAlpha(0.16f), UiShape.Pill);
        shine.RaycastTarget = false;
        // Icon and caption are centred as one group; bold capitals run about 0.62 em each.
        float iconSize = fontSize * 0.95f, gap = fontSize * 0.12f;
        float textWidth = caption.Length * fontSize * 0.62f;
        float group = icon is null ? textWidth : iconSize + gap + textWidth;
        float side = iconAfter ? -1f : 1f;
        float textX = icon is null ? 0f : side * (group * 0.5f - textWidth * 0.5f);
        TextLabel label = Label(img.Owner, "Caption", caption, fontSize, FlowLook.White, new Vector2(0.5f, 0.5f), new Vector2(textX, 2), size);
        Outlined(label, shade, MathF.Max(1.5f, fontSize * 0.035f));
        if (icon is not null)
        {
            float x = -side * (group * 0.5f - iconSize * 0.5f);
            Image pic = Box(img.Owner, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(iconSize, iconSize), FlowLook.White, UiShape.Panel);
            pic.Sprite = icon;
        }
        Button b = img.Owner.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }

    /// <summary>A round button with a white icon: settings, restart, close.</summary>
    internal static Button IconButton(SceneObject parent, string name, Sprite icon, Color face, Color shade, Vector2 anchor, Vector2 position, float diameter)
    {
        float depth = MathF.Round(diameter * 0.07f);
        var size = new Vector2(diameter, diameter);
        Box(parent, name + " Drop", anchor, anchor, position + new Vector2(0, -depth - 5), size + new Vector2(4, 4), FlowLook.Shadow.WithAlpha(0.18f), UiShape.Circle);
        Box(parent, name + " Shadow", anchor, anchor, position + new Vector2(0, -depth), size, shade, UiShape.Circle);
        Image img = Box(parent, name, anchor, anchor, position, size, face, UiShape.Circle, raycast: true);
        Box(img.Owner, "Ring", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size * 0.86f, FlowLook.White.WithAlpha(0.14f), UiShape.Circle);
        Box(img.Owner, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size * 0.62f, FlowLook.White, UiShape.Panel).Sprite = icon;
        Button b = img.Owner.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }
}
