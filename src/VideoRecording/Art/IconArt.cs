/*
 * Paints the icon pixel by pixel: Draw hands Shade to Sdf.Paint, which calls it with each pixel's
 * centre in a unit square. Shade layers the shapes back to front with Sdf.Over, so the order of
 * its calls decides what hides what. Sag gives the rope's height, and the pins and the two lower
 * balls use it too, so they follow the curve if it changes.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.Creative.VideoRecording;

/// <summary>The game's icon, drawn in code: a rope sagging between two pins with balls on it, on a sky tile.</summary>
public static class IconArt
{
    public static Texture2D Draw(int size)
    {
        if (size <= 0) throw new ArgumentOutOfRangeException(nameof(size), "An icon needs a positive size.");
        return Sdf.Paint("GameIcon", size, size, 1f / size, Shade);
    }


    private static Color Shade(Vector2 p, float px)
    {
        var acc = new Color(0, 0, 0, 0);
        float tile = Sdf.RoundBox(p, new Vector2(0.5f), new Vector2(0.47f), 0.18f);
        Color sky = Color.Lerp(new Color(0.16f, 0.42f, 0.86f), new Color(0.45f, 0.8f, 1f), p.Y);
        // Subtracting 0.02 from the distance grows the tile by that much, leaving a dark rim once
        // the sky covers the middle. The half-width becomes 0.49, just inside the picture's edge.
        Sdf.Over(ref acc, new Color(0.07f, 0.15f, 0.35f), Sdf.Coverage(tile - 0.02f, px));
        Sdf.Over(ref acc, sky, Sdf.Coverage(tile, px));

        // The rope: distance to a sagging curve, sampled along x.
        float best = float.MaxValue;
        // The last step, i = 24, runs from x = 0.8 to 0.825, past the rope's end, but the pin
        // drawn later covers it.
        for (int i = 0; i <= 24; i++)
        {
            float x0 = 0.2f + 0.6f * i / 24f, x1 = 0.2f + 0.6f * (i + 1) / 24f;
            best = MathF.Min(best, Sdf.Capsule(p, new Vector2(x0, Sag(x0)), new Vector2(x1, Sag(x1)), 0.028f));
        }
        Sdf.Over(ref acc, new Color(0.96f, 0.78f, 0.42f), Sdf.Coverage(best, px));
        foreach (float x in new[] { 0.2f, 0.8f })
        {
            Sdf.Over(ref acc, new Color(0.15f, 0.15f, 0.2f), Sdf.Coverage(Sdf.Circle(p, new Vector2(x, Sag(x)), 0.06f), px));
            Sdf.Over(ref acc, new Color(0.95f, 0.95f, 1f), Sdf.Coverage(Sdf.Circle(p, new Vector2(x, Sag(x)), 0.035f), px));
        }
        // The centres are 0.16 apart and each outline has radius 0.075, so the two resting balls
        // stay just clear of each other.
        Ball(ref acc, p, px, new Vector2(0.42f, Sag(0.42f) + 0.085f), new Color(1f, 0.36f, 0.36f));
        Ball(ref acc, p, px, new Vector2(0.58f, Sag(0.58f) + 0.085f), new Color(1f, 0.8f, 0.2f));
        Ball(ref acc, p, px, new Vector2(0.5f, 0.78f), new Color(0.4f, 0.9f, 0.45f));
        return acc;
    }

    /// <summary>
    /// A parabola, lowest at the middle: 0.36 at x = 0.5 and 0.441 at the pins.
    /// </summary>
    private static float Sag(float x) => 0.36f + 0.9f * (x - 0.5f) * (x - 0.5f);

    private static void Ball(ref Color acc, Vector2 p, float px, Vector2 c, Color color)
    {
        Sdf.Over(ref acc, new Color(0.1f, 0.1f, 0.15f), Sdf.Coverage(Sdf.Circle(p, c, 0.075f), px));
        Sdf.Over(ref acc, color, Sdf.Coverage(Sdf.Circle(p, c, 0.06f), px));
        Sdf.Over(ref acc, new Color(1f, 1f, 1f, 0.7f), Sdf.Coverage(Sdf.Circle(p, c + new Vector2(-0.02f, 0.022f), 0.017f), px));
    }
}
