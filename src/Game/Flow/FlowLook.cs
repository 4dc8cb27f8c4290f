using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Ropefall.Engine.UI.Kit;

/// <summary>
/// The game's look: its interface theme (set on the runtime before the screens are built) and
/// the pictures only the game draws — the sky, rays, glow, star, confetti papers and the emoji
/// faces — made once in code so they need no image files.
/// </summary>
public static class FlowLook
{
    public const string Font = "NotoSans-Bold";

    // The house palette already follows the level (a light blue-to-pink sky, glossy balls in
    // six colours, deep navy ink); the game adds its font.
    public static readonly UiTheme Theme = UiTheme.Default with { Font = Font };

    private static Sprite? _sky, _fade, _rays, _glow, _confettiStrip, _confettiDot, _star, _bulb;

    /// <summary>A round glow, white, fading smoothly to clear at its edge.</summary>
    public static Sprite Glow => _glow ??= Draw("glow", 128, p =>
    {
        float t = Math.Clamp(1f - p.Length(), 0f, 1f);
        return t * t * (3f - 2f * t);
    });

    /// <summary>The loading screen's sky: light blue at the top, pink at the bottom.</summary>
    public static Sprite SkyGradient => _sky ??= Gradient("sky", Theme.SkyTop, Theme.SkyBottom);

    /// <summary>White fading from clear at the top to opaque at the bottom; tint it.</summary>
    public static Sprite Fade => _fade ??= Gradient("fade", Color.White.WithAlpha(0f), Color.White);

    private static Sprite Gradient(string name, Color top, Color bottom)
    {
        const int H = 256;
        var tex = new Texture2D(4, H) { Name = "gradient-" + name };
        Span<Color32> px = tex.Pixels;
        for (int y = 0; y < H; y++)
        {
            // Rows go bottom first; a smooth step keeps the ends flat.
            float t = (y + 0.5f) / H;
            t = t * t * (3f - 2f * t);
            Color c = Color.Lerp(bottom, top, t);
            for (int x = 0; x < 4; x++) px[y * 4 + x] = ToBytes(c);
        }
        tex.Apply();
        // Half a texel in from each end so stretching never samples the wrong edge.
        return new Sprite(tex, new Rect(1, 0.5f, 2, H - 1), new Vector2(0.5f, 0.5f));
    }

    /// <summary>Soft sun rays around a glow, white; put it behind a winning face and turn it slowly.</summary>
    public static Sprite Rays => _rays ??= Draw("rays", 256, p =>
    {
        float r = p.Length();
        float angle = MathF.Atan2(p.Y, p.X);
        const int Count = 12;
        float ray = MathF.Cos(angle * Count) * 0.5f + 0.5f;
        ray = Math.Clamp((ray - 0.45f) * 4f, 0f, 1f);
        float fade = Math.Clamp(1f - r, 0f, 1f);
        float glow = Math.Clamp(1f - r * 1.6f, 0f, 1f);
        return MathF.Max(ray * fade * fade * 0.75f, glow * glow);
    });

    /// <summary>A paper strip (twice as wide as tall, in a square so particles keep its shape).</summary>
    public static Sprite ConfettiStrip => _confettiStrip ??= Draw("confetti-strip", 32, p => Fill(-Sdf.RoundedBox(p, new Vector2(0.9f, 0.42f), 0.12f)));

    /// <summary>A round paper dot.</summary>
    public static Sprite ConfettiDot => _confettiDot ??= Draw("confetti-dot", 32, p => Fill(-Sdf.Circle(p, 0.78f)));

    /// <summary>A five-pointed star with soft corners.</summary>
    public static Sprite Star => _star ??= Draw("star", 128, p =>
    {
        float d = StarDistance(p, 0.92f, 0.42f) - 0.05f;
        return Fill(-d * 1.4f);
    });

    /// <summary>A light bulb (the hint button's icon): a round glass on a screw base with one thread cut.</summary>
    public static Sprite Bulb => _bulb ??= Draw("bulb", 128, p =>
    {
        float glass = MathF.Min(Sdf.Circle(p - new Vector2(0, 0.2f), 0.56f), Sdf.RoundedBox(p - new Vector2(0, -0.22f), new Vector2(0.26f, 0.2f), 0.05f));
        float screw = Sdf.RoundedBox(p - new Vector2(0, -0.62f), new Vector2(0.24f, 0.16f), 0.07f);
        float cut = MathF.Abs(p.Y + 0.62f) - 0.035f;
        float d = MathF.Min(glass, MathF.Max(screw, -cut));
        // A gap between glass and base so the two read apart.
        d = MathF.Max(d, -(MathF.Abs(p.Y + 0.43f) - 0.03f));
        return Fill(-d * 1.4f);
    });

    private static float Fill(float inside) => Math.Clamp(inside * 32f + 0.5f, 0f, 1f);

    private static float StarDistance(Vector2 p, float outer, float inner)
    {
        // Distance to the star outline as the nearest of its ten edges, signed by a winding test.
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float rr = (i & 1) == 0 ? outer : inner;
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = 9; i < 10; j = i++)
        {
            d = MathF.Min(d, Sdf.Segment(p, pts[j], pts[i], 0f));
            if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y) &&
                p.X < (pts[j].X - pts[i].X) * (p.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X) inside = !inside;
        }
        return inside ? -d : d;
    }

    /// <summary>A square white sprite whose alpha is <paramref name="alpha"/> over -1..1 (y up).</summary>
    private static Sprite Draw(string name, int n, Func<Vector2, float> alpha)
    {
        var tex = new Texture2D(n, n) { Name = name };
        Span<Color32> px = tex.Pixels;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var p = new Vector2((x + 0.5f) / n * 2f - 1f, (y + 0.5f) / n * 2f - 1f);
                px[y * n + x] = new Color32(255, 255, 255, (byte)MathF.Round(Math.Clamp(alpha(p), 0f, 1f) * 255f));
            }
        tex.Apply();
        return Sprite.Create(tex);
    }

    private static Color32 ToBytes(Color c) =>
        new((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255), (byte)MathF.Round(c.A * 255));

    private static Sprite? _happy, _sad;

    /// <summary>The emoji faces, drawn once in code so they need no image files.</summary>
    public static Sprite Emoji(bool happy) => happy ? _happy ??= DrawFace(true) : _sad ??= DrawFace(false);

    private static Sprite DrawFace(bool happy)
    {
        const int N = 256;
        var tex = new Texture2D(N, N) { Name = happy ? "emoji-happy" : "emoji-sad" };
        Span<Color32> px = tex.Pixels;
        var face = new Color(1f, 0.83f, 0.24f);
        var rim = new Color(0.93f, 0.6f, 0.1f);
        var feature = new Color(0.33f, 0.2f, 0.1f);
        var blush = new Color(1f, 0.5f, 0.45f);
        var tear = new Color(0.45f, 0.75f, 1f);
        for (int y = 0; y < N; y++)
        {
            for (int x = 0; x < N; x++)
            {
                var p = new Vector2((x + 0.5f) / N * 2f - 1f, (y + 0.5f) / N * 2f - 1f); // -1..1, y up
                float r = p.Length();
                Color c = Color.Clear;
                c = Over(c, rim, Cover(0.97f - r));
                Color fill = Color.Lerp(face, new Color(1f, 0.93f, 0.55f), Math.Clamp(p.Y * 0.5f + 0.5f, 0f, 1f));
                c = Over(c, fill, Cover(0.9f - r));
                // Eyes.
                float eyes = MathF.Min(Ellipse(p, new Vector2(-0.32f, 0.22f), 0.1f, 0.15f), Ellipse(p, new Vector2(0.32f, 0.22f), 0.1f, 0.15f));
                c = Over(c, feature, Cover(-eyes));
                float shine = MathF.Min(Ellipse(p, new Vector2(-0.29f, 0.28f), 0.035f, 0.045f), Ellipse(p, new Vector2(0.35f, 0.28f), 0.035f, 0.045f));
                c = Over(c, Color.White, Cover(-shine));
                if (happy)
                {
                    float cheeks = MathF.Min(Ellipse(p, new Vector2(-0.55f, -0.1f), 0.14f, 0.08f), Ellipse(p, new Vector2(0.55f, -0.1f), 0.14f, 0.08f));
                    c = Over(c, blush.WithAlpha(0.7f), Cover(-cheeks));
                    // A wide open smile: the lower half of a disc.
                    float mouth = Ellipse(p, new Vector2(0, -0.2f), 0.46f, 0.38f);
                    float lower = MathF.Min(Cover(-mouth), Cover(-0.2f - p.Y));
                    c = Over(c, feature, lower);
                    float tongue = Ellipse(p, new Vector2(0, -0.5f), 0.2f, 0.1f);
                    c = Over(c, blush, MathF.Min(lower, Cover(-tongue)));
                }
                else
                {
                    // A frown: a thick arc bending down.
                    float d = MathF.Abs(Vector2.Distance(p, new Vector2(0, -0.75f)) - 0.42f) - 0.06f;
                    if (p.Y > -0.45f) c = Over(c, feature, Cover(-d));
                    float drop = Ellipse(p, new Vector2(0.34f, -0.02f), 0.07f, 0.12f);
                    c = Over(c, tear, Cover(-drop));
                }
                px[y * N + x] = new Color32((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
            }
        }
        tex.Apply();
        return Sprite.Create(tex);
    }

    // Edge coverage over about one texel (distances in -1..1 face units).
    private static float Cover(float inside) => Math.Clamp(inside * 128f + 0.5f, 0f, 1f);

    private static float Ellipse(Vector2 p, Vector2 centre, float rx, float ry)
    {
        Vector2 q = (p - centre) / new Vector2(rx, ry);
        return (q.Length() - 1f) * MathF.Min(rx, ry);
    }

    private static Color Over(Color under, Color over, float coverage)
    {
        float a = over.A * coverage;
        float outA = a + under.A * (1 - a);
        if (outA <= 0) return Color.Clear;
        return new Color(
            (over.R * a + under.R * under.A * (1 - a)) / outA,
            (over.G * a + under.G * under.A * (1 - a)) / outA,
            (over.B * a + under.B * under.A * (1 - a)) / outA,
            outA);
    }
}
