using System.Numerics;

namespace Ropefall.Engine.UI.Kit;

public static partial class UiKit
{
    /// <summary>
    /// A chunky button: a soft shadow, a darker slab showing below a rounded coloured face, a
    /// gloss on the face's upper half, and its caption (with an optional icon before or after it).
    /// </summary>
    public static Button BigButton(SceneObject parent, string name, string caption, UiSwatch swatch, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
        Sprite? icon = null, bool iconAfter = false)
    {
        float depth = MathF.Round(MathF.Max(4f, size.Y * 0.08f));
        SoftShadow(parent, anchor, position + new Vector2(0, -depth - 6), size, 0.9f).Owner.Name = name + " Drop";
        Box(parent, name + " Shadow", anchor, position + new Vector2(0, -depth), size, swatch.Shade, UiShape.Button);
        Image img = Box(parent, name, anchor, position, size, swatch.Face, UiShape.Button, raycast: true);
        var gloss = new Vector2(size.X - size.Y * 0.3f, size.Y * 0.34f);
        Image shine = Box(img.Owner, "Gloss", new Vector2(0.5f, 1f), new Vector2(0, -size.Y * 0.08f - gloss.Y * 0.5f), gloss, Color.White.WithAlpha(0.16f), UiShape.Pill);
        shine.RaycastTarget = false;
        // Icon and caption are centred as one group; bold capitals run about 0.62 em each.
        float iconSize = fontSize * 0.95f, gap = fontSize * 0.12f;
        float textWidth = caption.Length * fontSize * 0.62f;
        float group = icon is null ? textWidth : iconSize + gap + textWidth;
        float side = iconAfter ? -1f : 1f;
        float textX = icon is null ? 0f : side * (group * 0.5f - textWidth * 0.5f);
        TextLabel label = Label(img.Owner, "Caption", caption, fontSize, Color.White, Centre, new Vector2(textX, 2), size);
        Outlined(label, swatch.Shade, MathF.Max(1.5f, fontSize * 0.035f));
        if (icon is not null)
        {
            float x = -side * (group * 0.5f - iconSize * 0.5f);
            Box(img.Owner, "Icon", Centre, new Vector2(x, 0), new Vector2(iconSize, iconSize), Color.White, UiShape.Panel).Sprite = icon;
        }
        return Clickable(img);
    }

    /// <summary>A chunky round button with a white icon: settings, restart, close.</summary>
    public static Button IconButton(SceneObject parent, string name, Sprite icon, UiSwatch swatch, Vector2 anchor, Vector2 position, float diameter)
    {
        float depth = MathF.Round(diameter * 0.07f);
        var size = new Vector2(diameter, diameter);
        Box(parent, name + " Drop", anchor, position + new Vector2(0, -depth - 5), size + new Vector2(4, 4), UiTheme.Of(parent).Shadow.WithAlpha(0.18f), UiShape.Circle);
        Box(parent, name + " Shadow", anchor, position + new Vector2(0, -depth), size, swatch.Shade, UiShape.Circle);
        Image img = Box(parent, name, anchor, position, size, swatch.Face, UiShape.Circle, raycast: true);
        Box(img.Owner, "Ring", Centre, Vector2.Zero, size * 0.86f, Color.White.WithAlpha(0.14f), UiShape.Circle);
        Box(img.Owner, "Icon", Centre, Vector2.Zero, size * 0.62f, Color.White, UiShape.Panel).Sprite = icon;
        return Clickable(img);
    }

    /// <summary>A flat rounded button with a centred label; its body is the click target and tints on press.</summary>
    public static Button FlatButton(SceneObject parent, string name, Vector2 at, Vector2 size, Color body, string text, Color textColor, float fontSize = 36f)
    {
        SceneObject o = Node(parent, name, at, size);
        Image img = Picture(o, UiSprites.Shared.RoundedRect, body, raycastTarget: true);
        Button button = Clickable(img);
        Text(o, "Label", Vector2.Zero, size, text, fontSize, textColor, bold: true);
        return button;
    }

    /// <summary>A flat round button with an icon (a dialog's close button).</summary>
    public static Button FlatIconButton(SceneObject parent, string name, Vector2 at, float diameter, Color disc, Sprite icon, Color iconColor)
    {
        SceneObject o = Node(parent, name, at, new Vector2(diameter));
        Image img = Picture(o, UiSprites.Shared.Circle, disc, raycastTarget: true);
        Button button = Clickable(img);
        Picture(o, "Icon", Vector2.Zero, new Vector2(diameter * 0.5f), icon, iconColor);
        return button;
    }

    /// <summary>A text-only button (a link): an invisible hit area under an underlined label.</summary>
    public static Button LinkButton(SceneObject parent, string name, Vector2 at, Vector2 size, string text, float fontSize = 28f)
    {
        SceneObject o = Node(parent, name, at, size);
        // Clear but hit-testable, so the whole line is easy to tap.
        Image hit = Picture(o, null, Color.Clear, raycastTarget: true);
        Button button = Clickable(hit);
        button.Transition = SelectableTransition.None;
        Color link = UiTheme.Of(parent).Link;
        TextLabel label = Text(o, "Label", Vector2.Zero, size, text, fontSize, link, bold: true);
        float width = MathF.Min(size.X, label.PreferredWidth);
        Picture(o, "Underline", new Vector2(0, -fontSize * 0.62f), new Vector2(width, 3), null, link);
        return button;
    }

    /// <summary>Makes <paramref name="face"/> the target of a new button on its object.</summary>
    public static Button Clickable(Image face)
    {
        Button b = face.Owner.AddComponent<Button>();
        b.TargetGraphic = face;
        return b;
    }
}
