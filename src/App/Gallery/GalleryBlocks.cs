using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Zendrik.UI.Widgets;

namespace Ropefall.App.Gallery;

/// <summary>
/// The few layout calls the widget gallery's pages are written with (objects with a centred
/// rectangle, pictures, labels, buttons with a caption). Objects are made inactive and shown by
/// <see cref="Show"/>, so a widget's fields are set before it is created.
/// </summary>
internal static class GalleryBlocks
{
    public static readonly Color Ink = Color.FromBytes(0x2B, 0x3A, 0x67);
    public static readonly Color Paper = Color.FromBytes(0xF7, 0xF9, 0xFF);
    public static readonly Color Track = Color.FromBytes(0xDD, 0xE3, 0xF2);
    public static readonly Color Blue = Color.FromBytes(0x3B, 0x82, 0xF6);
    public static readonly Color Green = Color.FromBytes(0x3D, 0xC4, 0x6A);
    public static readonly Color Orange = Color.FromBytes(0xFF, 0x9F, 0x1C);
    public static readonly Color Pink = Color.FromBytes(0xFF, 0x4D, 0x6D);
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xC4, 0x28);

    public static SceneObject Node(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        SceneObject o = parent.Scene.CreateObject(name, parent.Transform);
        o.SetActive(false);
        RectTransform rt = o.GetRectTransform();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return o;
    }

    public static SceneObject Show(SceneObject o)
    {
        o.SetActive(true);
        return o;
    }

    public static Image Picture(SceneObject parent, string name, Vector2 at, Vector2 size, Sprite? sprite, Color color, bool show = true)
    {
        SceneObject o = Node(parent, name, at, size);
        Image img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = false;
        if (sprite is { HasBorder: true }) img.Type = ImageType.Sliced;
        if (show) o.SetActive(true);
        return img;
    }

    public static TextLabel Label(SceneObject parent, string name, string text, float size, Color color, Vector2 at, Vector2 box, bool show = true)
    {
        SceneObject o = Node(parent, name, at, box);
        TextLabel label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        if (show) o.SetActive(true);
        return label;
    }

    /// <summary>A rounded button of the library (press animation) with a caption; <paramref name="onClick"/> runs on a click.</summary>
    public static GenericButton Button(SceneObject parent, string name, string caption, Vector2 at, Vector2 size, Color color, Action onClick)
    {
        SceneObject o = Node(parent, name, at, size);
        Image face = o.AddComponent<Image>();
        face.Sprite = UiSprites.Shared.RoundedRectSmall;
        face.Type = ImageType.Sliced;
        face.Color = color;
        GenericButton b = o.AddComponent<GenericButton>();
        b.TargetGraphic = face;
        b.OnClick.AddListener(onClick);
        TextLabel text = Label(o, "Caption", caption, MathF.Min(30f, size.Y * 0.45f), Color.White, Vector2.Zero, size);
        text.Bold = true;
        o.SetActive(true);
        return b;
    }

    /// <summary>A white card behind a group of widgets, with a caption at its top.</summary>
    public static SceneObject Card(SceneObject parent, string title, Vector2 at, Vector2 size)
    {
        Image card = Picture(parent, title + " Card", at, size, UiSprites.Shared.RoundedRect, Paper);
        Label(card.Owner, "Caption", title, 28, Ink, new Vector2(0, size.Y * 0.5f - 30), new Vector2(size.X - 40, 40)).Bold = true;
        return card.Owner;
    }
}
