using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.Creative.VideoRecording;

/// <summary>
/// Our own pointing-hand pictures, drawn from a few rounded shapes: a cartoon hand in white, the
/// same in skin tone, and a softer shaded hand with a nail and a sleeve. The shape is one unit
/// wide and two high; the fingertip sits at <see cref="Fingertip"/>.
/// </summary>
public static class HandArt
{
    /// <summary>The fingertip as a fraction of the picture (use it as the image's pivot).</summary>
    public static readonly Vector2 Fingertip = new(0.33f, 0.985f);

    public static Texture2D Draw(PointerVisualComponent.PointerStyle style, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A hand picture needs a positive size.");
        (Color fill, Color shadow, Color outline, bool realistic) = style switch
        {
            PointerVisualComponent.PointerStyle.HandCartoonWhite => (new Color(1f, 1f, 1f), new Color(0.84f, 0.86f, 0.9f), new Color(0.12f, 0.13f, 0.18f), false),
            PointerVisualComponent.PointerStyle.HandRealisticWoman => (new Color(0.96f, 0.8f, 0.69f), new Color(0.83f, 0.62f, 0.52f), new Color(0.55f, 0.36f, 0.3f), true),
            _ => (new Color(1f, 0.8f, 0.62f), new Color(0.9f, 0.64f, 0.46f), new Color(0.33f, 0.19f, 0.12f), false),
        };
        float unitsPerPixel = MathF.Max(1f / width, 2f / height);
        string name = "Hand" + style;
        return Sdf.Paint(name, width, height, unitsPerPixel, (p, px) => Shade(p, px, fill, shadow, outline, realistic));
    }

    private static float Hand(Vector2 p)
    {
        float d = Sdf.Capsule(p, new Vector2(0.33f, 1.1f), new Vector2(0.33f, 1.86f), 0.11f);
        d = MathF.Min(d, Sdf.RoundBox(p, new Vector2(0.53f, 0.74f), new Vector2(0.3f, 0.34f), 0.15f));
        d = MathF.Min(d, Sdf.Circle(p, new Vector2(0.53f, 1.0f), 0.105f));
        d = MathF.Min(d, Sdf.Circle(p, new Vector2(0.69f, 0.97f), 0.1f));
        d = MathF.Min(d, Sdf.Circle(p, new Vector2(0.83f, 0.89f), 0.09f));
        d = MathF.Min(d, Sdf.Capsule(p, new Vector2(0.27f, 0.72f), new Vector2(0.1f, 0.98f), 0.09f));
        return d;
    }

    private static Color Shade(Vector2 p, float px, Color fill, Color shadow, Color outline, bool realistic)
    {
        var acc = new Color(0, 0, 0, 0);
        float line = realistic ? 0.018f : 0.035f;
        float sleeve = Sdf.RoundBox(p, new Vector2(0.55f, 0.2f), new Vector2(0.27f, 0.2f), 0.05f);
        Color sleeveColor = realistic ? new Color(0.36f, 0.42f, 0.62f) : new Color(0.2f, 0.55f, 0.95f);
        Sdf.Over(ref acc, outline, Sdf.Coverage(sleeve - line, px));
        Sdf.Over(ref acc, sleeveColor, Sdf.Coverage(sleeve, px));

        float hand = Hand(p);
        Sdf.Over(ref acc, outline, Sdf.Coverage(hand - line, px));
        // Light from the upper left: the lower right of each part falls into shade.
        float t = Math.Clamp((p.X - 0.2f) * 0.9f + (1.2f - p.Y) * 0.35f, 0f, 1f);
        Color body = Color.Lerp(fill, shadow, realistic ? t : t * 0.6f);
        Sdf.Over(ref acc, body, Sdf.Coverage(hand, px));
        // Creases between the folded fingers.
        float crease = MathF.Min(MathF.Abs(p.X - 0.61f), MathF.Abs(p.X - 0.76f));
        if (p.Y is > 0.9f and < 1.08f) Sdf.Over(ref acc, outline, 0.6f * Sdf.Coverage(crease - line * 0.35f, px) * Sdf.Coverage(hand + line, px));
        if (realistic)
        {
            float nail = Sdf.RoundBox(p, new Vector2(0.33f, 1.82f), new Vector2(0.055f, 0.07f), 0.05f);
            Sdf.Over(ref acc, new Color(0.98f, 0.72f, 0.74f), Sdf.Coverage(nail, px));
            Sdf.Over(ref acc, new Color(1f, 1f, 1f, 0.5f), Sdf.Coverage(Sdf.Circle(p, new Vector2(0.31f, 1.85f), 0.02f), px));
        }
        return acc;
    }
}
