/*
 * Rasterises a fixed set of pictures into one texture. The constructor describes each picture as a
 * stack of distance functions with colours; Draw reserves a place for it on the current shelf,
 * blends its layers pixel by pixel and registers the rectangle with the atlas. A single Apply
 * follows once everything is drawn. Shared builds one instance on first access, while calling the
 * constructor directly draws a separate atlas. TextureOf later copies single sprites out of the
 * atlas and caches the copies.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// The library's own pictures, drawn in code into one atlas when first used: the digits 0–9 and
/// "GO" for the image countdown (white with a dark rim, to be tinted), happy and unhappy faces for
/// the feedback bursts, a hand with a pointing finger and a ring for the tutorial hands, and a
/// coin. Shapes are signed distances with one-pixel soft edges, so they stay smooth at any scale.
/// </summary>
public sealed class WidgetSprites
{
    private const int AtlasSize = 1024, Gap = 2;
    private static readonly Lazy<WidgetSprites> SharedInstance = new(() => new WidgetSprites());

    public static WidgetSprites Shared => SharedInstance.Value;

    /// <summary>
    /// The packing cursor: the next free x, the y where the current shelf starts, and the tallest
    /// picture on that shelf so far. Only Draw moves it.
    /// </summary>
    private int _shelfX = Gap, _shelfY = Gap, _shelfHeight;
    private readonly Sprite[] _digits = new Sprite[10];

    /// <summary>One layer of a picture: a shape (negative inside) and its colour; later layers cover earlier ones.</summary>
    private readonly record struct Layer(Func<Vector2, float> Distance, Color32 Color);

    public WidgetSprites()
    {
        Atlas = new SpriteAtlas(new Texture2D(AtlasSize, AtlasSize) { Name = "Widget Sprites" });
        var rim = new Color32(40, 52, 98, 255);
        for (int d = 0; d < 10; d++)
        {
            // A for variable is shared by the closures made in its loop, so this copy ties each
            // lambda to its own digit.
            int digit = d;
            // The same strokes are drawn twice, first with half-width 17 and then with 10, which
            // leaves a rim 7 pixels wide around the white.
            _digits[d] = Draw("Digit " + d, 96, 128, [new(p => Digit(p, digit, 17f), rim), new(p => Digit(p, digit, 10f), Color32.White)]);
        }
        Go = Draw("Go", 200, 128, [new(p => GoShape(p, 17f), rim), new(p => GoShape(p, 10f), Color32.White)]);
        var yellow = new Color32(255, 205, 60, 255);
        var rimYellow = new Color32(214, 140, 20, 255);
        var ink = new Color32(70, 40, 20, 255);
        var red = new Color32(235, 60, 80, 255);
        // Angles run anticlockwise from +x. The smile's arc, from 1.15π to 1.85π, is the bottom of
        // a circle; the grin is a disc cut by p.Y + 6, which keeps only the part below y = -6.
        PositiveEmojis =
        [
            Face("Emoji Smile", yellow, rimYellow, new(p => Eyes(p), ink), new(p => Sdf.Arc(p - new Vector2(0, 4), 30, 5, MathF.PI * 1.15f, MathF.PI * 1.85f), ink)),
            Face("Emoji Grin", yellow, rimYellow, new(p => Eyes(p), ink), new(p => MathF.Max(Sdf.Circle(p - new Vector2(0, -6), 28), p.Y + 6), ink)),
            Face("Emoji Love", yellow, rimYellow, new(p => MathF.Min(Heart(p - new Vector2(-19, 14), 13), Heart(p - new Vector2(19, 14), 13)), red),
                new(p => Sdf.Arc(p - new Vector2(0, 0), 26, 5, MathF.PI * 1.2f, MathF.PI * 1.8f), ink)),
        ];
        var blue = new Color32(120, 170, 240, 255);
        // The mouth arc from 0.25π to 0.75π is the top of a circle centred low on the face, at y =
        // -44, so it curves downwards at the ends.
        NegativeEmojis =
        [
            Face("Emoji Sad", yellow, rimYellow, new(p => Eyes(p), ink), new(p => Sdf.Arc(p - new Vector2(0, -44), 26, 5, MathF.PI * 0.25f, MathF.PI * 0.75f), ink)),
            Face("Emoji Cry", yellow, rimYellow, new(p => Eyes(p), ink), new(p => Sdf.Arc(p - new Vector2(0, -44), 26, 5, MathF.PI * 0.25f, MathF.PI * 0.75f), ink),
                new(p => Drop(p - new Vector2(-19, -4), 8), blue)),
            Face("Emoji Dizzy", yellow, rimYellow, new(p => MathF.Min(Cross(p - new Vector2(-19, 12), 9, 4), Cross(p - new Vector2(19, 12), 9, 4)), ink),
                new(p => Sdf.Circle(p - new Vector2(0, -22), 9), ink)),
        ];
        var skin = new Color32(255, 222, 196, 255);
        var skinRim = new Color32(120, 72, 52, 255);
        // The pivot is a fraction of the cell: 0.36 × 128 - 64 is about -18 and 0.94 × 160 - 80
        // about 70, measured from the centre. That lies on the finger's axis in HandShape, just
        // under its tip at 62 + 13 = 75, so change the two together.
        Hand = Draw("Hand", 128, 160, [new(p => HandShape(p, 5f), skinRim), new(p => HandShape(p, 0f), skin)], pivot: new Vector2(0.36f, 0.94f));
        // Taking the absolute distance to a circle of radius 38 and subtracting 6 leaves a band
        // from radius 32 to 44.
        Ring = Draw("Ring", 96, 96, [new(p => MathF.Abs(Sdf.Circle(p, 38)) - 6, Color32.White)]);
        var gold = new Color32(255, 196, 40, 255);
        var goldRim = new Color32(196, 120, 10, 255);
        Coin = Draw("Coin", 96, 96, [new(p => Sdf.Circle(p, 46), goldRim), new(p => Sdf.Circle(p, 39), gold),
            new(p => Sdf.RoundedBox(p, new Vector2(7, 22), 5), goldRim)]);
        // The star reaches 60 up but only about 48.5 down (60 × cos 36°), so moving it 4 pixels
        // down roughly centres it in the cell.
        Star = Draw("Star", 128, 128, [new(p => Star5(p - new Vector2(0, -4), 60, 0.45f), Color32.White)]);
        var track = new Color32(214, 222, 240, 255);
        var trackRim = new Color32(150, 164, 200, 255);
        var knobBlue = new Color32(59, 130, 246, 255);
        Knob = Draw("Knob", 96, 96, [new(p => Sdf.Circle(p, 44), trackRim), new(p => Sdf.Circle(p, 38), track)]);
        KnobActive = Draw("Knob Active", 96, 96, [new(p => Sdf.Circle(p, 46), Color32.White), new(p => Sdf.Circle(p, 40), knobBlue)]);
        Rays = Draw("Rays", 256, 256, [new(p => RaysShape(p, 12), Color32.White)]);
        // Draw only sets pixels, so this must stay after the last picture.
        Atlas.Texture.Apply();
    }

    public SpriteAtlas Atlas { get; }
    public Texture2D Texture => Atlas.Texture;
    public Sprite Go { get; }
    public Sprite[] PositiveEmojis { get; }
    public Sprite[] NegativeEmojis { get; }
    /// <summary>A hand pointing up; its pivot is the fingertip.</summary>
    public Sprite Hand { get; }
    public Sprite Ring { get; }
    public Sprite Coin { get; }
    /// <summary>A stage knob at rest (pale disc with a rim) and the current one (blue with a white ring).</summary>
    public Sprite Knob { get; }
    public Sprite KnobActive { get; }
    /// <summary>Twelve white sun rays fading outwards (tint it).</summary>
    public Sprite Rays { get; }
    /// <summary>A white five-pointed star (tint it).</summary>
    public Sprite Star { get; }

    /// <summary>
    /// Values outside 0 to 9 take the nearest digit: 12 gives the 9 and -3 gives the 0.
    /// </summary>
    public Sprite Digit(int value) => _digits[Math.Clamp(value, 0, 9)];

    /// <summary>Digits from <paramref name="first"/> to <paramref name="last"/> in ascending order (what the image countdown takes).</summary>
    public Sprite[] Digits(int first, int last)
    {
        // A last below first gives an empty array. Digits(1, 3) gives three sprites; Digits(8, 10)
        // gives 8, 9 and 9, because Digit clamps.
        var list = new Sprite[Math.Max(0, last - first + 1)];
        for (int i = 0; i < list.Length; i++) list[i] = Digit(first + i);
        return list;
    }

    /// <summary>
    /// Callers asking for the same sprite share one texture, so a change made to it shows for all
    /// of them.
    /// </summary>
    private readonly Dictionary<Sprite, Texture2D> _ownTextures = [];

    /// <summary>A texture of the sprite alone (for particles, which draw a whole texture), made once per sprite.</summary>
    public Texture2D TextureOf(Sprite sprite)
    {
        if (_ownTextures.TryGetValue(sprite, out Texture2D? t)) return t;
        // The casts drop fractions, which loses nothing for this class's own sprites, as Draw
        // gives them whole-pixel rectangles.
        int w = (int)sprite.Rect.Width, h = (int)sprite.Rect.Height, x0 = (int)sprite.Rect.X, y0 = (int)sprite.Rect.Y;
        t = new Texture2D(w, h) { Name = sprite.Name };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, sprite.Texture.GetPixel(x0 + x, y0 + y));
        t.Apply();
        _ownTextures[sprite] = t;
        return t;
    }

    /// <summary>
    /// Draws a disc of radius 60 under one of 55, a rim 5 pixels wide, and then the features in the
    /// order given, so a later feature covers an earlier one.
    /// </summary>
    private Sprite Face(string name, Color32 face, Color32 rim, params Layer[] features)
    {
        var layers = new List<Layer> { new(p => Sdf.Circle(p, 60), rim), new(p => Sdf.Circle(p, 55), face) };
        layers.AddRange(features);
        return Draw(name, 128, 128, [.. layers]);
    }

    /// <summary>
    /// Draws the layers into the next free cell and returns its sprite. Shapes see coordinates in
    /// pixels from the cell's centre, with y growing along the texture's rows. Height is not
    /// checked here, so added pictures must keep the shelves within AtlasSize; the present ones end
    /// at y = 518.
    /// </summary>
    private Sprite Draw(string name, int width, int height, Layer[] layers, Vector2? pivot = null)
    {
        // Starts a new shelf when the picture would cross the right edge. After ten digits x is 2
        // + 10 × 98 = 982, so "Go", 200 wide, moves to x = 2 and y = 2 + 128 + 2 = 132.
        if (_shelfX + width + Gap > AtlasSize) { _shelfX = Gap; _shelfY += _shelfHeight + Gap; _shelfHeight = 0; }
        int x0 = _shelfX, y0 = _shelfY;
        _shelfX += width + Gap;
        _shelfHeight = Math.Max(_shelfHeight, height);
        var centre = new Vector2(width * 0.5f, height * 0.5f);
        Texture2D tex = Atlas.Texture;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Samples the middle of the pixel, hence the half-pixel offset.
                Vector2 p = new Vector2(x + 0.5f, y + 0.5f) - centre;
                Vector4 c = Vector4.Zero;
                foreach (Layer l in layers)
                {
                    // Distance becomes coverage over one pixel: -0.5 or less is full, 0 is half,
                    // and 0.5 or more is none.
                    float a = Math.Clamp(0.5f - l.Distance(p), 0f, 1f);
                    if (a <= 0) continue;
                    // Colour is multiplied by coverage so that layers add up correctly in the next
                    // step. The layer colour's own alpha is not read; each layer counts as opaque.
                    var src = new Vector4(l.Color.R / 255f, l.Color.G / 255f, l.Color.B / 255f, 1f) * a;
                    c = src + c * (1 - a);
                }
                // Divides the coverage back out, because the pixel is stored with plain colour and
                // separate alpha. Empty pixels become clear white, which also avoids dividing by
                // zero.
                Vector3 rgb = c.W > 0 ? new Vector3(c.X, c.Y, c.Z) / c.W : Vector3.One;
                tex.SetPixel(x0 + x, y0 + y, new Color32(B(rgb.X), B(rgb.Y), B(rgb.Z), B(c.W)));
            }
        Sprite s = Atlas.Add(name, new Rect(x0, y0, width, height));
        // The pivoted sprite covers the same pixels but is not handed to the atlas, whose entry
        // under this name is the one without the pivot.
        return pivot is null ? s : new Sprite(tex, s.Rect, pivot.Value) { Name = name };
    }

    /// <summary>
    /// Clamping comes first because a cast to byte would not limit a value outside 0 to 255.
    /// </summary>
    private static byte B(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    /// <summary>
    /// The smaller of two distances is the union of the shapes, a rule the other shape helpers use
    /// too. A corner radius of 6, equal to the half-width, gives each eye round ends.
    /// </summary>
    private static float Eyes(Vector2 p) =>
        MathF.Min(Sdf.RoundedBox(p - new Vector2(-19, 14), new Vector2(6, 11), 6), Sdf.RoundedBox(p - new Vector2(19, 14), new Vector2(6, 11), 6));

    private static float Cross(Vector2 p, float r, float w) =>
        MathF.Min(Sdf.Segment(p, new Vector2(-r, -r), new Vector2(r, r), w), Sdf.Segment(p, new Vector2(-r, r), new Vector2(r, -r), w));

    /// <summary>
    /// Two overlapping circles form the lobes, and a triangle narrows from them to the point at (0,
    /// -r).
    /// </summary>
    private static float Heart(Vector2 p, float r)
    {
        float lobes = MathF.Min(Sdf.Circle(p - new Vector2(-r * 0.5f, r * 0.25f), r * 0.55f), Sdf.Circle(p - new Vector2(r * 0.5f, r * 0.25f), r * 0.55f));
        return MathF.Min(lobes, Sdf.Triangle(p, new Vector2(-r * 1.02f, r * 0.05f), new Vector2(r * 1.02f, r * 0.05f), new Vector2(0, -r)));
    }

    /// <summary>
    /// A circle with a triangle on top, whose tip stands 2r above the circle's centre.
    /// </summary>
    private static float Drop(Vector2 p, float r) =>
        MathF.Min(Sdf.Circle(p, r), Sdf.Triangle(p, new Vector2(-r * 0.95f, r * 0.3f), new Vector2(r * 0.95f, r * 0.3f), new Vector2(0, r * 2f)));

    /// <summary>
    /// The grow value widens the outline by that many pixels: strokes add it to their half-width,
    /// while the palm's box subtracts it from its distance.
    /// </summary>
    private static float HandShape(Vector2 p, float grow)
    {
        // Fingertip near the top-left; palm below; the thumb to the left.
        float finger = Sdf.Segment(p, new Vector2(-18, 62), new Vector2(-18, 0), 13 + grow);
        float palm = Sdf.RoundedBox(p - new Vector2(4, -34), new Vector2(38, 36), 20) - grow;
        float knuckles = MathF.Min(Sdf.Segment(p, new Vector2(6, 6), new Vector2(6, -10), 12 + grow), Sdf.Segment(p, new Vector2(28, 0), new Vector2(28, -14), 11 + grow));
        float thumb = Sdf.Segment(p, new Vector2(-36, -28), new Vector2(-50, 0), 11 + grow);
        return MathF.Min(MathF.Min(finger, palm), MathF.Min(knuckles, thumb));
    }

    private static float GoShape(Vector2 p, float w)
    {
        // The G is an arc open on the right, a bar running inwards at y = -4 and a short stroke
        // down that meets the arc's lower end.
        float g = MathF.Min(Sdf.Arc(p - new Vector2(-48, 0), 36, w, MathF.PI * 0.25f, MathF.PI * 1.9f), Sdf.Segment(p, new Vector2(-48, -4), new Vector2(-16, -4), w));
        g = MathF.Min(g, Sdf.Segment(p, new Vector2(-16, -4), new Vector2(-16, -30), w));
        float o = MathF.Abs(Sdf.Circle(p - new Vector2(50, 0), 36)) - w;
        return MathF.Min(g, o);
    }

    /// <summary>A rounded digit of strokes in a 96 × 128 cell; <paramref name="w"/> is the stroke's half-width.</summary>
    private static float Digit(Vector2 p, int d, float w)
    {
        // Half the width and height of the digit's centre lines; the stroke's half-width comes on
        // top.
        const float X = 24, Y = 40;
        float Seg(float ax, float ay, float bx, float by) => Sdf.Segment(p, new Vector2(ax, ay), new Vector2(bx, by), w);
        // Exact for a circle but only approximate for an ellipse, where it shrinks distances along
        // the longer axis. With radii 24 and 40, the point (0, 45) gives (1.125 - 1) × 24 = 3
        // instead of 5, so the 0 has thicker strokes at its top and bottom.
        float Ring(float cx, float cy, float rx, float ry) => (MathF.Sqrt(Sq((p.X - cx) / rx) + Sq((p.Y - cy) / ry)) - 1f) * MathF.Min(rx, ry);
        float Oval(float cx, float cy, float rx, float ry) => MathF.Abs(Ring(cx, cy, rx, ry)) - w;
        // The last case draws the 9, which is the 6 turned by half a circle: centres change sign
        // and the arc's angles shift by π. Y * 0.6 equals X, so the bowls of both are true
        // circles.
        return d switch
        {
            0 => Oval(0, 0, X, Y),
            1 => MathF.Min(Seg(4, Y, 4, -Y), Seg(4, Y, -14, Y - 16)),
            2 => MathF.Min(MathF.Min(Sdf.Arc(p - new Vector2(0, Y * 0.45f), X, w, -MathF.PI * 0.25f, MathF.PI), Seg(X * 0.7f, Y * 0.45f - X * 0.7f, -X, -Y)), Seg(-X, -Y, X, -Y)),
            3 => MathF.Min(Sdf.Arc(p - new Vector2(0, Y * 0.5f), X * 0.85f, w, -MathF.PI * 0.5f, MathF.PI * 0.9f), Sdf.Arc(p - new Vector2(0, -Y * 0.45f), X, w, -MathF.PI * 0.9f, MathF.PI * 0.5f)),
            4 => MathF.Min(MathF.Min(Seg(X * 0.5f, Y, X * 0.5f, -Y), Seg(X * 0.5f, Y, -X, -Y * 0.25f)), Seg(-X, -Y * 0.25f, X, -Y * 0.25f)),
            5 => MathF.Min(MathF.Min(Seg(X, Y, -X * 0.8f, Y), Seg(-X * 0.8f, Y, -X * 0.8f, 0)), Sdf.Arc(p - new Vector2(0, -Y * 0.4f), X, w, -MathF.PI * 0.85f, MathF.PI * 0.75f)),
            6 => MathF.Min(Oval(0, -Y * 0.4f, X, Y * 0.6f), Sdf.Arc(p - new Vector2(X * 0.9f, -Y * 0.2f), X * 1.9f, w, MathF.PI * 0.6f, MathF.PI * 0.95f)),
            7 => MathF.Min(Seg(-X, Y, X, Y), Seg(X, Y, -X * 0.3f, -Y)),
            8 => MathF.Min(Oval(0, Y * 0.5f, X * 0.8f, Y * 0.48f), Oval(0, -Y * 0.45f, X, Y * 0.55f)),
            _ => MathF.Min(Oval(0, Y * 0.4f, X, Y * 0.6f), Sdf.Arc(p - new Vector2(-X * 0.9f, Y * 0.2f), X * 1.9f, w, -MathF.PI * 0.4f, -MathF.PI * 0.05f)),
        };
    }

    private static float Sq(float v) => v * v;

    private static float RaysShape(Vector2 p, int count)
    {
        float sector = MathF.Tau / count;
        float a = MathF.Atan2(p.Y, p.X);
        // Folds the angle onto the nearest ray's axis, so one wedge serves for all. With 12 rays
        // the sector is 30°, and a point at 50° becomes 50 - 60 = -10°.
        float local = a - MathF.Round(a / sector) * sector;
        float r = p.Length();
        // A wedge a third of its sector wide, soft towards the rim and empty at the centre.
        float wedge = MathF.Abs(local) * r - sector * 0.17f * r;
        // The largest distance is the intersection: inside a wedge, within radius 124 and outside
        // radius 14.
        return MathF.Max(MathF.Max(wedge, r - 124f), 14f - r);
    }

    /// <summary>A five-pointed star of outer radius <paramref name="r"/>; <paramref name="inner"/> sets how deep the notches are.</summary>
    private static float Star5(Vector2 p, float r, float inner)
    {
        // The cosine and negative sine of 36°. Mirroring across lines with these normals, together
        // with the absolute x, folds the five arms onto one half-arm, so a single edge is left to
        // measure.
        var k1 = new Vector2(0.809016994f, -0.587785252f);
        var k2 = new Vector2(-k1.X, k1.Y);
        p.X = MathF.Abs(p.X);
        p -= 2f * MathF.Max(Vector2.Dot(k1, p), 0f) * k1;
        p -= 2f * MathF.Max(Vector2.Dot(k2, p), 0f) * k2;
        p.X = MathF.Abs(p.X);
        p.Y -= r;
        // The edge from the tip, now at the origin, towards the notch. Scaled by r, it ends at
        // distance inner × r from the star's centre: 0.45 × 60 = 27 for the star drawn here.
        Vector2 ba = inner * new Vector2(-k1.Y, k1.X) - new Vector2(0, 1);
        float h = Math.Clamp(Vector2.Dot(p, ba) / Vector2.Dot(ba, ba), 0f, r);
        // The length is the distance to the nearest point of the edge; the sign tells the side and
        // is negative inside, as Draw expects.
        return (p - ba * h).Length() * MathF.Sign(p.Y * ba.X - p.X * ba.Y);
    }
}
