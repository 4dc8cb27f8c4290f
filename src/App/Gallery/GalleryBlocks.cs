using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Ropefall.Engine.UI.Kit;
using Zendrik.UI.Widgets;

namespace Ropefall.App.Gallery;

/// <summary>
/// The gallery's pages are built with the interface kit in the theme's colours; these helpers
/// only add what widgets need: objects are made inactive and shown by <see cref="Show"/>, so a
/// widget's fields are set before it is created, and the demo buttons are the library's own.
/// </summary>
internal static class GalleryBlocks
{
    private static UiTheme Theme => UiTheme.Default;

    public static Color Ink => Theme.Ink;
    public static Color Paper => Theme.Card;
    public static Color Track => Theme.ToggleOff;
    public static Color Blue => Theme.Info.Face;
    public static Color Green => Theme.Positive.Face;
    public static Color Orange => Theme.Warning.Face;
    public static Color Pink => Theme.Danger.Face;
    public static Color Gold => Theme.Gold.Face;

    /// <summary>A centred rectangle, inactive until <see cref="Show"/>.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 at, Vector2 size)
    {
        SceneObject o = UiKit.Node(parent, name, at, size);
        o.SetActive(false);
        return o;
    }

    public static SceneObject Show(SceneObject o)
    {
        o.SetActive(true);
        return o;
    }

    public static Image Picture(SceneObject parent, string name, Vector2 at, Vector2 size, Sprite? sprite, Color color, bool show = true)
    {
        Image img = UiKit.Picture(Node(parent, name, at, size), sprite, color);
        if (show) Show(img.Owner);
        return img;
    }

    public static TextLabel Label(SceneObject parent, string name, string text, float size, Color color, Vector2 at, Vector2 box, bool show = true)
    {
        TextLabel label = UiKit.Text(Node(parent, name, at, box), text, size, color);
        if (show) Show(label.Owner);
        return label;
    }

    /// <summary>A rounded <see cref="GenericButton"/> (the library's press animation) with a caption; <paramref name="onClick"/> runs on a click.</summary>
    public static GenericButton Button(SceneObject parent, string name, string caption, Vector2 at, Vector2 size, Color color, Action onClick)
    {
        SceneObject o = Node(parent, name, at, size);
        Image face = UiKit.Picture(o, UiSprites.Shared.RoundedRectSmall, color, raycastTarget: true);
        GenericButton b = o.AddComponent<GenericButton>();
        b.TargetGraphic = face;
        b.OnClick.AddListener(onClick);
        UiKit.Text(o, "Caption", Vector2.Zero, size, caption, MathF.Min(30f, size.Y * 0.45f), Color.White, bold: true);
        Show(o);
        return b;
    }

    /// <summary>A card of the theme behind a group of widgets, with a caption at its top.</summary>
    public static SceneObject Card(SceneObject parent, string title, Vector2 at, Vector2 size)
    {
        UiKit.CardShadow(parent, at, size);
        Image card = Picture(parent, title + " Card", at, size, RoundedSprites.Get(Theme.CardCorner * 0.6f), Paper);
        UiKit.Text(card.Owner, "Caption", new Vector2(0, size.Y * 0.5f - 30), new Vector2(size.X - 40, 40), title, 28, Ink, bold: true);
        return card.Owner;
    }
}
