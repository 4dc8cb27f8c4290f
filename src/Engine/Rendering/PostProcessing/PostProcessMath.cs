using System.Numerics;

namespace Ropefall.Engine.Rendering.PostProcessing;

/// <summary>
/// The colour formulas of the built-in effects on the CPU, the same as the backend's shaders:
/// for checks and tests. Colours are the stored (gamma-encoded) 0–1 values.
/// </summary>
public static class PostProcessMath
{
    public static readonly Vector3 LumaWeights = new(0.2126f, 0.7152f, 0.0722f);

    public static float Luma(Vector3 c) => Vector3.Dot(c, LumaWeights);

    /// <summary>Brightness, then contrast about mid-grey, then saturation, hue rotation about the grey axis, and the filter.</summary>
    public static Vector3 Grade(Vector3 c, float hueShift, float saturation, float brightness, float contrast, Color filter)
    {
        c *= 1f + brightness / 100f;
        c = (c - new Vector3(0.5f)) * (1f + contrast / 100f) + new Vector3(0.5f);
        float luma = Luma(c);
        c = new Vector3(luma) + (c - new Vector3(luma)) * (1f + saturation / 100f);
        float a = hueShift * MathF.PI / 180f, cos = MathF.Cos(a), sin = MathF.Sin(a);
        Vector3 k = new Vector3(1f) / MathF.Sqrt(3f);
        c = c * cos + Vector3.Cross(k, c) * sin + k * Vector3.Dot(k, c) * (1f - cos);
        c *= new Vector3(filter.R, filter.G, filter.B);
        return Vector3.Clamp(c, Vector3.Zero, Vector3.One);
    }

    public static Vector3 Grade(Vector3 c, ColorGrading g) =>
        Grade(c, g.hueShift.value, g.saturation.value, g.brightness.value, g.contrast.value, g.colorFilter.value);

    /// <summary>
    /// How much of the vignette colour covers a point (uv 0–1, y up): 0 inside, rising smoothly
    /// from 1 − smoothness of the way to the corners up to <paramref name="intensity"/> at them.
    /// </summary>
    public static float VignetteAmount(Vector2 uv, Vector2 center, float intensity, float smoothness)
    {
        float d = Vector2.Distance(uv, center) * 2f / MathF.Sqrt(2f);
        float s = Math.Clamp(smoothness, 0.01f, 1f);
        float x = Math.Clamp((d - (1f - s)) / s, 0f, 1f);
        return Math.Clamp(intensity, 0f, 1f) * x * x * (3f - 2f * x);
    }
}
