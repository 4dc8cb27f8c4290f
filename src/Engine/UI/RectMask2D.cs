using System.Numerics;

namespace Ropefall.Engine.UI;

/// <summary>
/// Clips every graphic below it to its own rectangle (the drawing side scissors). Masks inside
/// masks intersect: a graphic shows only where all the rectangles above it overlap. The graphic
/// on the mask's own object is not clipped by it. Pointer events outside the visible part do not
/// hit clipped graphics.
/// </summary>
public sealed class RectMask2D : Component
{
    /// <summary>The next mask above this one (as of the last layout pass), or null.</summary>
    public RectMask2D? ParentMask { get; internal set; }

    public RectTransform RectTransform => RectTransform.Of(Owner);

    /// <summary>The four corners of the own rectangle in world space (bottom-left, top-left, top-right, bottom-right).</summary>
    public void GetWorldCorners(Span<Vector3> corners) => RectTransform.GetWorldCorners(corners);

    /// <summary>Whether a screen point lies inside this mask and every mask above it.</summary>
    public bool ContainsScreenPoint(Vector2 screen, Rendering.Camera? camera)
    {
        for (RectMask2D? m = this; m is not null; m = m.ParentMask)
            if (!m.RectTransform.ContainsScreenPoint(screen, camera)) return false;
        return true;
    }

    protected override void OnEnable() => UiSystem.For(Runtime);
}
