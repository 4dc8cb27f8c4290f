using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Tweening;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>Helpers of the widget library: an alpha tween of an image and the line drawing of the editor aids.</summary>
public static class Utilities
{
    /// <summary>Colour of the widgets' editor aids.</summary>
    public static readonly Color GizmoColor = new(0f, 1f, 1f, 1f);

    /// <summary>
    /// Where editor aids go: one call per straight segment (from, to, colour) in the widget's local
    /// frame. Null (the default) draws nothing; a debug view or a test sets it.
    /// </summary>
    public static Action<Vector3, Vector3, Color>? GizmoLine { get; set; }

    /// <summary>A tween of the image colour's alpha from its value at the tween's start to <paramref name="alpha"/>; red, green and blue stay.</summary>
    public static Tween DOColorAlpha(Image image, float alpha, float duration) =>
        Tweens.For(image.Runtime).To(image, static i => i.Color.A, static (i, a) => i.Color = i.Color.WithAlpha(a), alpha, duration);

    /// <summary>A closed circle of <paramref name="segmentCount"/> segments through center + (forward·sin θ + right·cos θ)·radius.</summary>
    public static void DrawCircleGizmo(Vector3 center, float radius, Vector3 forward, Vector3 right, int segmentCount)
    {
        if (segmentCount <= 0 || GizmoLine is not { } line) return;
        Vector3 prev = center + right * radius;
        for (int i = 1; i <= segmentCount; i++)
        {
            float a = MathF.Tau * i / segmentCount;
            Vector3 p = center + (forward * MathF.Sin(a) + right * MathF.Cos(a)) * radius;
            line(prev, p, GizmoColor);
            prev = p;
        }
    }

    internal static void DrawLineGizmo(Vector3 from, Vector3 to) => GizmoLine?.Invoke(from, to, GizmoColor);
}
