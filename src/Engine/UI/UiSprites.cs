using System.Numerics;

namespace Ropefall.Engine.UI;

/// <summary>
/// Friendly interface sprites drawn with code into one atlas: white shapes with soft
/// (anti-aliased) edges, coloured by the graphic that shows them. Rounded rectangles and the
/// shadow carry nine-slice borders, so one sprite makes panels and buttons of any size. One atlas
/// means a whole screen of them draws with a single texture.
/// </summary>
public sealed class UiSprites
{
    public const int IconSize = 120;
    private const int AtlasSize = 512, Gap = 2;

    private static readonly Lazy<UiSprites> SharedInstance = new(() => new UiSprites());

    /// <summary>One set for the whole process; the atlas is never changed after it is drawn.</summary>
    public static UiSprites Shared => SharedInstance.Value;

    private int _shelfX = Gap, _shelfY = Gap, _shelfHeight;

    public UiSprites()
    {
        Atlas = new Texture2D(AtlasSize, AtlasSize) { Name = "UI Sprites" };
        Circle = Draw("Circle", IconSize, IconSize, default, static p => Sdf.Circle(p, IconSize * 0.5f - 1f));
        Gear = Draw("Gear", IconSize, IconSize, default, static p => GearShape(p, IconSize * 0.5f));
        Check = Draw("Check", IconSize, IconSize, default, static p => CheckShape(p, IconSize * 0.5f));
        Cross = Draw("Cross", IconSize, IconSize, default, static p => CrossShape(p, IconSize * 0.5f));
        Play = Draw("Play", IconSize, IconSize, default, static p => PlayShape(p, IconSize * 0.5f));
        Restart = Draw("Restart", IconSize, IconSize, default, static p => RestartShape(p, IconSize * 0.5f));
        RoundedRect = RoundedBox("Rounded Rect", 24);
        RoundedRectSmall = RoundedBox("Rounded Rect Small", 12);
        Shadow = SoftShadow("Soft Shadow", 24, 20);
        Atlas.Apply();
    }

    /// <summary>The atlas holding every sprite below (white, alpha is the shape).</summary>
    public Texture2D Atlas { get; }

    /// <summary>Rounded rectangle, corner radius 24, sliced at 25 px.</summary>
    public Sprite RoundedRect { get; }
    /// <summary>Rounded rectangle, corner radius 12, sliced at 13 px.</summary>
    public Sprite RoundedRectSmall { get; }
    /// <summary>A blurred rounded rectangle to put behind panels (draw it in a translucent dark colour, a little larger).</summary>
    public Sprite Shadow { get; }
    public Sprite Circle { get; }
    public Sprite Gear { get; }
    public Sprite Check { get; }
    public Sprite Cross { get; }
    /// <summary>A triangle pointing right.</summary>
    public Sprite Play { get; }
    /// <summary>A circular arrow turning anticlockwise.</summary>
    public Sprite Restart { get; }

    private Sprite RoundedBox(string name, int radius)
    {
        int size = 2 * radius + 4;
        float half = size * 0.5f - 1f;
        int border = radius + 1;
        return Draw(name, size, size, new Vector4(border), p => Sdf.RoundedBox(p, new Vector2(half), radius));
    }

    private Sprite SoftShadow(string name, int radius, int blur)
    {
        int size = 2 * (radius + blur) + 4;
        float half = size * 0.5f - 2f - blur;
        int border = radius + blur + 2;
        return Draw(name, size, size, new Vector4(border), p =>
        {
            float d = Sdf.RoundedBox(p, new Vector2(half), radius);
            // Smooth falloff over the blur width on either side of the edge, as a coverage distance.
            float t = Math.Clamp((d + blur) / (2f * blur), 0f, 1f);
            float a = 1f - t * t * (3f - 2f * t);
            return 0.5f - a;
        });
    }

    /// <summary>
    /// Rasterises a shape given as a signed distance in pixels (negative inside) from the sprite's
    /// centre, y up, into the next free place of the atlas; coverage is one pixel wide at the edge.
    /// </summary>
    private Sprite Draw(string name, int width, int height, Vector4 border, Func<Vector2, float> distance)
    {
        if (_shelfX + width + Gap > AtlasSize) { _shelfX = Gap; _shelfY += _shelfHeight + Gap; _shelfHeight = 0; }
        if (_shelfY + height + Gap > AtlasSize) throw new InvalidOperationException("The interface sprite atlas is full.");
        int x0 = _shelfX, y0 = _shelfY;
        _shelfX += width + Gap;
        _shelfHeight = Math.Max(_shelfHeight, height);

        var centre = new Vector2(width * 0.5f, height * 0.5f);
        Span<Color32> pixels = Atlas.Pixels;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f) - centre);
                byte a = (byte)MathF.Round(Math.Clamp(0.5f - d, 0f, 1f) * 255f);
                pixels[(y0 + y) * AtlasSize + x0 + x] = new Color32(255, 255, 255, a);
            }
        return new Sprite(Atlas, new Rect(x0, y0, width, height), new Vector2(0.5f, 0.5f), 100f, border) { Name = name };
    }

    private static float GearShape(Vector2 p, float r)
    {
        const int Teeth = 8;
        float body = Sdf.Circle(p, r * 0.66f);
        float sector = MathF.Tau / Teeth;
        float angle = MathF.Atan2(p.Y, p.X);
        float local = angle - MathF.Round(angle / sector) * sector;
        float len = p.Length();
        var q = new Vector2(MathF.Cos(local) * len, MathF.Sin(local) * len);
        float tooth = Sdf.RoundedBox(q - new Vector2(r * 0.74f, 0), new Vector2(r * 0.22f, r * 0.15f), r * 0.05f);
        float gear = MathF.Min(body, tooth);
        return MathF.Max(gear, -Sdf.Circle(p, r * 0.3f));
    }

    private static float CheckShape(Vector2 p, float r)
    {
        float w = r * 0.14f;
        var a = new Vector2(-0.55f, 0.02f) * r;
        var b = new Vector2(-0.18f, -0.38f) * r;
        var c = new Vector2(0.6f, 0.45f) * r;
        return MathF.Min(Sdf.Segment(p, a, b, w), Sdf.Segment(p, b, c, w));
    }

    private static float CrossShape(Vector2 p, float r)
    {
        float w = r * 0.14f, k = r * 0.48f;
        return MathF.Min(Sdf.Segment(p, new Vector2(-k, -k), new Vector2(k, k), w), Sdf.Segment(p, new Vector2(-k, k), new Vector2(k, -k), w));
    }

    private static float PlayShape(Vector2 p, float r)
    {
        float round = r * 0.1f;
        // Shifted left a little so the triangle looks centred by its weight.
        var a = new Vector2(-0.4f, -0.62f) * r;
        var b = new Vector2(0.68f, 0f) * r;
        var c = new Vector2(-0.4f, 0.62f) * r;
        return Sdf.Triangle(p + new Vector2(0.06f * r, 0), a, b, c) - round;
    }

    private static float RestartShape(Vector2 p, float r)
    {
        float radius = r * 0.52f, w = r * 0.11f;
        // The arc runs anticlockwise from 100° round to 400° (a gap at the top right), the head at its end.
        float start = 100f * Rotations.Deg2Rad, end = 400f * Rotations.Deg2Rad;
        float arc = Sdf.Arc(p, radius, w, start, end);
        Vector2 tip = new(MathF.Cos(end), MathF.Sin(end));
        Vector2 tangent = new(-tip.Y, tip.X);
        Vector2 at = tip * radius;
        float head = Sdf.Triangle(p, at + tip * r * 0.3f, at + tangent * r * 0.34f, at - tip * r * 0.3f) - r * 0.03f;
        return MathF.Min(arc, head);
    }
}

/// <summary>Signed distances of simple shapes, in the caller's units, negative inside.</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, float radius) => p.Length() - radius;

    public static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        Vector2 q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A round-ended stroke from a to b, half-width <paramref name="halfWidth"/>.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        Vector2 pa = p - a, ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(ba.LengthSquared(), 1e-12f), 0f, 1f);
        return (pa - ba * h).Length() - halfWidth;
    }

    public static float Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d = MathF.Min(EdgeDistance(p, a, b), MathF.Min(EdgeDistance(p, b, c), EdgeDistance(p, c, a)));
        float s1 = Cross(b - a, p - a), s2 = Cross(c - b, p - b), s3 = Cross(a - c, p - c);
        bool inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
        return inside ? -d : d;
    }

    /// <summary>A round-capped arc of a circle from angle <paramref name="start"/> anticlockwise to <paramref name="end"/> (radians).</summary>
    public static float Arc(Vector2 p, float radius, float halfWidth, float start, float end)
    {
        float angle = MathF.Atan2(p.Y, p.X);
        float rel = angle - start;
        rel -= MathF.Floor(rel / MathF.Tau) * MathF.Tau;
        if (rel <= end - start) return MathF.Abs(p.Length() - radius) - halfWidth;
        var a = new Vector2(MathF.Cos(start), MathF.Sin(start)) * radius;
        var b = new Vector2(MathF.Cos(end), MathF.Sin(end)) * radius;
        return MathF.Min((p - a).Length(), (p - b).Length()) - halfWidth;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static float EdgeDistance(Vector2 p, Vector2 a, Vector2 b) => Segment(p, a, b, 0f);
}
