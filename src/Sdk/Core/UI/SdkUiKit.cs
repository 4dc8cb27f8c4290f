using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.MarketingSDK.Core.UI;

/// <summary>
/// Colours and small building blocks shared by the SDK's built-in screens. Everything is laid
/// out in canvas units on the 720 × 1280 portrait reference, y up, from the parent's centre
/// unless anchors say otherwise.
/// </summary>
internal static class SdkUiKit
{
    // Above the game's own screens (sorting order 10).
    public const int BannerOrder = 80;
    public const int FullScreenAdOrder = 90;
    public const int ConsentOrder = 100;
    public const int InfoDialogOrder = 110;

    public static readonly Color Ink = Color.FromBytes(0x26, 0x2B, 0x4A);
    public static readonly Color Muted = Color.FromBytes(0x5E, 0x64, 0x82);
    public static readonly Color Card = Color.White;
    public static readonly Color Backdrop = new(0.06f, 0.07f, 0.16f, 0.72f);
    public static readonly Color ShadowColor = new(0.04f, 0.05f, 0.15f, 0.45f);
    public static readonly Color Accept = Color.FromBytes(0x2F, 0xB8, 0x5E);
    public static readonly Color Secondary = Color.FromBytes(0xE6, 0xE8, 0xF2);
    public static readonly Color Link = Color.FromBytes(0x2F, 0x6B, 0xE8);
    public static readonly Color AdTag = Color.FromBytes(0xFF, 0xC8, 0x2E);
    public static readonly Color AdDark = Color.FromBytes(0x1F, 0x24, 0x33);
    public static readonly Color AdPanel = Color.FromBytes(0x2E, 0x35, 0x4A);
    public static readonly Color AdStripe = Color.FromBytes(0x39, 0x41, 0x5A);
    public static readonly Color Toast = new(0.1f, 0.11f, 0.2f, 0.9f);

    /// <summary>Makes <paramref name="root"/> a full-screen overlay canvas scaled from the portrait reference.</summary>
    public static Canvas MakeCanvas(SceneObject root, int sortingOrder)
    {
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        root.AddComponent<CanvasScaler>();
        return canvas;
    }

    public static SceneObject Node(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        SceneObject o = parent.Scene.CreateObject(name, parent.Transform);
        RectTransform rt = RectTransform.Of(o);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return o;
    }

    /// <summary>A child that fills its parent, less <paramref name="inset"/> on every side.</summary>
    public static SceneObject Fill(SceneObject parent, string name, float inset = 0f)
    {
        SceneObject o = parent.Scene.CreateObject(name, parent.Transform);
        RectTransform rt = RectTransform.Of(o);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = new Vector2(-2f * inset);
        rt.AnchoredPosition = Vector2.Zero;
        return o;
    }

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

    /// <summary>A soft shadow a little larger than a panel of <paramref name="size"/> at <paramref name="at"/>, drawn before it.</summary>
    public static Image Shadow(SceneObject parent, Vector2 at, Vector2 size) =>
        Picture(parent, "Shadow", at + new Vector2(0, -10), size + new Vector2(44, 44), UiSprites.Shared.Shadow, ShadowColor);

    public static TextLabel Label(SceneObject o, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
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

    public static TextLabel Label(SceneObject parent, string name, Vector2 at, Vector2 size, string text, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false) =>
        Label(Node(parent, name, at, size), text, fontSize, color, alignment, bold);

    /// <summary>A rounded button with a centred label; its body is the click target and tints on press.</summary>
    public static Button TextButton(SceneObject parent, string name, Vector2 at, Vector2 size, Color body, string text, Color textColor, float fontSize = 36f)
    {
        SceneObject o = Node(parent, name, at, size);
        Image img = Picture(o, UiSprites.Shared.RoundedRect, body, raycastTarget: true);
        Button button = o.AddComponent<Button>();
        button.TargetGraphic = img;
        Label(o, "Label", Vector2.Zero, size, text, fontSize, textColor, bold: true);
        return button;
    }

    /// <summary>A text-only button (a link): an invisible hit area under the label.</summary>
    public static Button LinkButton(SceneObject parent, string name, Vector2 at, Vector2 size, string text, float fontSize = 28f)
    {
        SceneObject o = Node(parent, name, at, size);
        // Clear but hit-testable, so the whole line is easy to tap.
        Image hit = Picture(o, null, Color.Clear, raycastTarget: true);
        Button button = o.AddComponent<Button>();
        button.TargetGraphic = hit;
        button.Transition = SelectableTransition.None;
        TextLabel label = Label(o, "Label", Vector2.Zero, size, text, fontSize, Link, bold: true);
        // An underline so it reads as a link.
        float width = MathF.Min(size.X, label.PreferredWidth);
        Picture(o, "Underline", new Vector2(0, -fontSize * 0.62f), new Vector2(width, 3), null, Link);
        return button;
    }

    /// <summary>A round button with an icon (the ads' close button).</summary>
    public static Button IconButton(SceneObject parent, string name, Vector2 at, float diameter, Color disc, Sprite icon, Color iconColor)
    {
        SceneObject o = Node(parent, name, at, new Vector2(diameter));
        Image img = Picture(o, UiSprites.Shared.Circle, disc, raycastTarget: true);
        Button button = o.AddComponent<Button>();
        button.TargetGraphic = img;
        Picture(o, "Icon", Vector2.Zero, new Vector2(diameter * 0.5f), icon, iconColor);
        return button;
    }

    /// <summary>The yellow "AD" badge every placeholder carries.</summary>
    public static void AdBadge(SceneObject parent, Vector2 at, float scale = 1f)
    {
        var size = new Vector2(84, 48) * scale;
        Image tag = Picture(parent, "Ad Badge", at, size, UiSprites.Shared.RoundedRectSmall, AdTag);
        Label(tag.Owner, "Label", Vector2.Zero, size, "AD", 30 * scale, AdDark, bold: true);
    }

    /// <summary>A screen-wide dim layer that also catches every touch meant for the game below.</summary>
    public static Image DimScreen(SceneObject parent, Color color) =>
        Picture(Fill(parent, "Backdrop"), null, color, raycastTarget: true);
}
