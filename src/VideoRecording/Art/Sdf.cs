using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.Creative.VideoRecording;

/// <summary>Signed distances of simple shapes (negative inside) and a painter that blends them into a texture.</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        Vector2 pa = p - a, ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    public static float RoundBox(Vector2 p, Vector2 c, Vector2 half, float r)
    {
        Vector2 q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>Coverage of a shape at a pixel whose size in shape units is <paramref name="pixel"/>.</summary>
    public static float Coverage(float d, float pixel) => Math.Clamp(0.5f - d / pixel, 0f, 1f);

    /// <summary>Paints <paramref name="color"/> over the pixel with <paramref name="coverage"/> (straight alpha).</summary>
    public static void Over(ref Color acc, Color color, float coverage)
    {
        float a = color.A * coverage;
        if (a <= 0f) return;
        float outA = a + acc.A * (1f - a);
        if (outA <= 0f) return;
        acc = new Color(
            (color.R * a + acc.R * acc.A * (1f - a)) / outA,
            (color.G * a + acc.G * acc.A * (1f - a)) / outA,
            (color.B * a + acc.B * acc.A * (1f - a)) / outA,
            outA);
    }

    public static Color32 ToColor32(Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255f), 0, 255));

    /// <summary>A texture of <paramref name="width"/> × <paramref name="height"/> whose pixel at shape point p is <paramref name="shade"/>(p).</summary>
    public static Texture2D Paint(string name, int width, int height, float unitsPerPixel, Func<Vector2, float, Color> shade)
    {
        var tex = new Texture2D(width, height) { Name = name };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                tex.SetPixel(x, y, ToColor32(shade(new Vector2((x + 0.5f) * unitsPerPixel, (y + 0.5f) * unitsPerPixel), unitsPerPixel)));
        tex.Apply();
        return tex;
    }
}
