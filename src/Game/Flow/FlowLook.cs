using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

/// <summary>The shapes the screens are made of; each may get its own sprite.</summary>
public enum UiShape
{
    Panel,
    Button,
    Pill,
    Circle,
    Card,
}

/// <summary>
/// Colours, type sizes and the one place where the screens' sprites are chosen. Until rounded
/// sprites exist every shape is a plain coloured rectangle; set <see cref="SpriteProvider"/> to
/// swap them in everywhere at once.
/// </summary>
public static class FlowLook
{
    public const string Font = "NotoSans-Bold";

    public static readonly Color Ink = new(0.16f, 0.13f, 0.28f);
    public static readonly Color White = Color.White;
    public static readonly Color Dim = new(0.08f, 0.06f, 0.18f, 0.62f);
    public static readonly Color LoadingTop = new(0.36f, 0.27f, 0.85f);
    public static readonly Color Play = new(0.27f, 0.78f, 0.38f);
    public static readonly Color PlayShade = new(0.16f, 0.55f, 0.26f);
    public static readonly Color Retry = new(1f, 0.58f, 0.18f);
    public static readonly Color RetryShade = new(0.82f, 0.4f, 0.08f);
    public static readonly Color Neutral = new(0.36f, 0.55f, 0.98f);
    public static readonly Color NeutralShade = new(0.22f, 0.36f, 0.78f);
    public static readonly Color Card = new(1f, 0.98f, 0.94f);
    public static readonly Color Pill = new(0.1f, 0.08f, 0.22f, 0.55f);
    public static readonly Color ToggleOff = new(0.75f, 0.74f, 0.8f);
    public static readonly Color Gold = new(1f, 0.8f, 0.2f);

    public static readonly Color[] Confetti =
    [
        new(1f, 0.3f, 0.36f), new(1f, 0.82f, 0.2f), new(0.3f, 0.75f, 1f), new(0.4f, 0.9f, 0.45f), new(0.92f, 0.45f, 1f),
    ];

    /// <summary>Chooses the sprite of a shape; null draws a plain rectangle.</summary>
    public static Func<UiShape, Sprite?> SpriteProvider { get; set; } = static _ => null;

    /// <summary>Gives an image its shape's sprite (sliced when the sprite has borders).</summary>
    public static void ApplyShape(Image image, UiShape shape)
    {
        Sprite? sprite = SpriteProvider(shape);
        image.Sprite = sprite;
        image.Type = sprite is { HasBorder: true } ? ImageType.Sliced : ImageType.Simple;
    }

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
