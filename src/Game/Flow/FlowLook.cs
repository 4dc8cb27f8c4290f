using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

/// <summary>The shapes the screens are made of; each gets its own sprite.</summary>
public enum UiShape
{
    /// <summary>A full-screen layer: a plain rectangle.</summary>
    Panel,
    /// <summary>A chunky button: rounded corners of about a third of its height.</summary>
    Button,
    /// <summary>Fully rounded ends (switch tracks, captions).</summary>
    Pill,
    Circle,
    /// <summary>A popup card: generous rounded corners.</summary>
    Card,
}

/// <summary>
/// Colours, type sizes and the one place where the screens' sprites are chosen. Every rounded
/// shape is cut from the shared interface atlas; the corner radius follows the shape's size, so
/// one white circle makes crisp corners of any radius.
/// </summary>
public static class FlowLook
{
    public const string Font = "NotoSans-Bold";

    // The palette follows the level: a light blue-to-pink sky, glossy balls in red, yellow, blue,
    // green, purple and orange, and a deep navy for ink and outlines.
    public static readonly Color Ink = Color.FromBytes(0x2B, 0x2F, 0x5E);
    public static readonly Color InkSoft = Color.FromBytes(0x6A, 0x70, 0x9C);
    public static readonly Color White = Color.White;
    public static readonly Color Outline = Color.FromBytes(0x2B, 0x2F, 0x5E);
    public static readonly Color Dim = Color.FromBytes(0x2B, 0x2F, 0x5E, 0xA8);
    public static readonly Color Veil = new(1f, 1f, 1f, 0.16f);
    public static readonly Color SkyTop = Color.FromBytes(0x86, 0xCF, 0xFF);
    public static readonly Color SkyBottom = Color.FromBytes(0xFF, 0xC9, 0xE0);
    public static readonly Color Play = Color.FromBytes(0x4C, 0xD1, 0x6E);
    public static readonly Color PlayShade = Color.FromBytes(0x2A, 0x9E, 0x4E);
    public static readonly Color Retry = Color.FromBytes(0xFF, 0x9F, 0x1C);
    public static readonly Color RetryShade = Color.FromBytes(0xD9, 0x6C, 0x06);
    public static readonly Color Neutral = Color.FromBytes(0x4D, 0x9D, 0xFF);
    public static readonly Color NeutralShade = Color.FromBytes(0x2C, 0x6B, 0xD6);
    public static readonly Color Pink = Color.FromBytes(0xFF, 0x5C, 0x8A);
    public static readonly Color PinkShade = Color.FromBytes(0xD6, 0x3A, 0x66);
    public static readonly Color Card = Color.White;
    public static readonly Color CardRow = Color.FromBytes(0xEE, 0xF3, 0xFF);
    public static readonly Color Pill = new(1f, 1f, 1f, 0.92f);
    public static readonly Color ToggleOff = Color.FromBytes(0xC9, 0xCE, 0xE3);
    public static readonly Color Gold = Color.FromBytes(0xFF, 0xC8, 0x3D);
    public static readonly Color GoldShade = Color.FromBytes(0xE0, 0x95, 0x10);
    public static readonly Color Shadow = Color.FromBytes(0x1E, 0x22, 0x50, 0x4C);

    public static readonly Color[] Confetti =
    [
        Color.FromBytes(0xFF, 0x4D, 0x6D), Color.FromBytes(0xFF, 0xC8, 0x3D), Color.FromBytes(0x4D, 0x9D, 0xFF),
        Color.FromBytes(0x5C, 0xD6, 0x7A), Color.FromBytes(0xB0, 0x7C, 0xFF), Color.FromBytes(0xFF, 0x8F, 0x5A),
    ];

    private static readonly Dictionary<int, Sprite> Rounded = [];
    private static readonly object Gate = new();

    /// <summary>The sprite of a shape at a size; null draws a plain rectangle.</summary>
    public static Sprite? SpriteFor(UiShape shape, Vector2 size)
    {
        float shortSide = MathF.Min(size.X, size.Y);
        return shape switch
        {
            UiShape.Panel => null,
            UiShape.Circle => UiSprites.Shared.Circle,
            UiShape.Pill => RoundedSprite(shortSide * 0.5f),
            UiShape.Button => RoundedSprite(MathF.Min(shortSide * 0.36f, 40f)),
            UiShape.Card => RoundedSprite(44f),
            _ => null,
        };
    }

    /// <summary>Gives an image its shape's sprite for its current size (sliced when the sprite has borders).</summary>
    public static void ApplyShape(Image image, UiShape shape)
    {
        Sprite? sprite = SpriteFor(shape, image.RectTransform.SizeDelta);
        image.Sprite = sprite;
        image.Type = sprite is { HasBorder: true } ? ImageType.Sliced : ImageType.Simple;
    }

    /// <summary>
    /// A nine-slice sprite with corners of <paramref name="radius"/> interface units: the atlas
    /// circle cut through its centre, its density chosen so its half-width is the radius.
    /// </summary>
    public static Sprite RoundedSprite(float radius)
    {
        int key = Math.Max(2, (int)MathF.Round(radius));
        lock (Gate)
        {
            if (Rounded.TryGetValue(key, out Sprite? s)) return s;
            Sprite circle = UiSprites.Shared.Circle;
            float half = circle.Rect.Width * 0.5f;
            s = new Sprite(circle.Texture, circle.Rect, new Vector2(0.5f, 0.5f), 100f * half / key, new Vector4(half)) { Name = "Rounded " + key };
            Rounded[key] = s;
            return s;
        }
    }

    /// <summary>The soft shadow, spread so its blur suits a shape of this size.</summary>
    public static Sprite ShadowSprite => UiSprites.Shared.Shadow;

    private static Sprite? _sky, _fade, _rays, _glow, _confettiStrip, _confettiDot, _star;

    /// <summary>A round glow, white, fading smoothly to clear at its edge.</summary>
    public static Sprite Glow => _glow ??= Draw("glow", 128, p =>
    {
        float t = Math.Clamp(1f - p.Length(), 0f, 1f);
        return t * t * (3f - 2f * t);
    });

    /// <summary>The loading screen's sky: light blue at the top, pink at the bottom.</summary>
    public static Sprite SkyGradient => _sky ??= Gradient("sky", SkyTop, SkyBottom);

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
                c = Over(c, White, Cover(-shine));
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
