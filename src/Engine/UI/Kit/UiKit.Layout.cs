using System.Numerics;

namespace Ropefall.Engine.UI.Kit;

/// <summary>
/// Builds interfaces in code: canvases, rectangles, pictures, labels, buttons and switches, in
/// the look of the runtime's <see cref="UiTheme"/>. Sizes and positions are canvas units on the
/// 720 × 1280 portrait reference, y up; a position is from the anchor (the parent's centre
/// unless given). Every builder returns what it made, so callers wire it up directly.
/// </summary>
public static partial class UiKit
{
    public static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>Makes <paramref name="root"/> a full-screen overlay canvas scaled from the portrait reference.</summary>
    public static Canvas OverlayCanvas(SceneObject root, int sortingOrder, Vector2? referenceResolution = null)
    {
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        if (referenceResolution is { } r) scaler.ReferenceResolution = r;
        return canvas;
    }

    /// <summary>A child that fills its parent, less <paramref name="inset"/> on every side.</summary>
    public static SceneObject Stretch(SceneObject parent, string name, float inset = 0f)
    {
        SceneObject o = parent.Scene.CreateObject(name, parent.Transform);
        RectTransform rt = RectTransform.Of(o);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = new Vector2(-2f * inset);
        rt.AnchoredPosition = Vector2.Zero;
        return o;
    }

    /// <summary>A full-screen layer with its canvas group, as panels and popups are shown and hidden by.</summary>
    public static SceneObject Panel(SceneObject parent, string name)
    {
        SceneObject o = Stretch(parent, name);
        o.AddComponent<CanvasGroup>();
        return o;
    }

    /// <summary>A rectangle of <paramref name="size"/> at <paramref name="at"/> from <paramref name="anchor"/>.</summary>
    public static SceneObject Anchored(SceneObject parent, string name, Vector2 anchor, Vector2 at, Vector2 size)
    {
        SceneObject o = parent.Scene.CreateObject(name, parent.Transform);
        RectTransform rt = RectTransform.Of(o);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return o;
    }

    /// <summary>A rectangle placed from its parent's centre.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 at, Vector2 size) => Anchored(parent, name, Centre, at, size);

    /// <summary>A band along the top of its parent, <paramref name="height"/> tall.</summary>
    public static SceneObject StretchTop(SceneObject parent, string name, float height)
    {
        SceneObject o = parent.Scene.CreateObject(name, parent.Transform);
        RectTransform rt = RectTransform.Of(o);
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = Vector2.Zero;
        return o;
    }

    /// <summary>A band along the bottom of its parent, <paramref name="height"/> tall.</summary>
    public static SceneObject StretchBottom(SceneObject parent, string name, float height)
    {
        SceneObject o = parent.Scene.CreateObject(name, parent.Transform);
        RectTransform rt = RectTransform.Of(o);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(0, height);
        rt.AnchoredPosition = Vector2.Zero;
        return o;
    }
}
