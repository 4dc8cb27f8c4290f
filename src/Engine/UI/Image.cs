/*
 * Turns sprites and textures into quads and triangle fans for canvas graphics. Setters store a
 * changed value and mark the graphic dirty; the base class's rebuild then calls OnPopulateMesh
 * with the current rectangle, and each override adds a quad itself or hands the work to
 * ImageGeometry. Those static helpers keep no state and only append to the stream they are given,
 * which the rebuild has cleared beforehand. Nine-slicing and linear fills both end in ClippedQuad,
 * while radial fills build a fan from points on the edge of a unit square.
 */
using System.Numerics;

namespace Ropefall.Engine.UI;

/// <summary>
/// Sliced takes effect only with a sprite that has a border; otherwise the image is drawn as
/// Simple.
/// </summary>
public enum ImageType { Simple, Sliced, Filled }

/// <summary>
/// The first two cut a quad along one axis. The radial ones sweep a quarter, half or full turn, and
/// the number is the angle that a fill amount of 1 covers.
/// </summary>
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Fill origins by method: horizontal Left 0 / Right 1; vertical Bottom 0 / Top 1;
/// radial 90 BottomLeft 0, TopLeft 1, TopRight 2, BottomRight 3; radial 180 and 360 Bottom 0,
/// Left 1 (180) or Right 1 (360), Top 2, Right 3 (180) or Left 3 (360).</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3;
    public const int Radial180Bottom = 0, Radial180Left = 1, Radial180Top = 2, Radial180Right = 3;
    public const int Radial360Bottom = 0, Radial360Right = 1, Radial360Top = 2, Radial360Left = 3;
}

/// <summary>
/// A sprite drawn in the rectangle: stretched (simple), nine-sliced with undistorted borders, or
/// filled to <see cref="FillAmount"/> horizontally, vertically or radially about a corner (90°),
/// an edge's middle (180°) or the centre (360°). Without a sprite it draws its colour.
/// </summary>
public class Image : Graphic
{
    [Authored] private Sprite? _sprite;
    private Sprite? _overrideSprite;
    [Authored] private ImageType _type;
    [Authored] private FillMethod _fillMethod = FillMethod.Radial360;
    [Authored] private int _fillOrigin;
    [Authored] private float _fillAmount = 1f;
    [Authored] private bool _fillClockwise = true;
    [Authored] private bool _preserveAspect;
    [Authored] private bool _fillCenter = true;

    public Sprite? Sprite
    {
        get => _sprite;
        // Another sprite can bring another texture as well as other UVs and borders, so the
        // material is marked along with layout and vertices.
        set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SetAllDirty(); }
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (sprite-swap transitions use it).</summary>
    public Sprite? OverrideSprite
    {
        // Falls back to the normal sprite, so a non-null result does not show that an override is
        // set.
        get => _overrideSprite ?? _sprite;
        // Compares with the field, not the getter, so an override equal to the normal sprite is
        // still stored and outlasts a later change of Sprite. Null removes the override.
        set { if (ReferenceEquals(_overrideSprite, value)) return; _overrideSprite = value; SetAllDirty(); }
    }

    /// <summary>The sprite being drawn.</summary>
    public Sprite? ActiveSprite => _overrideSprite ?? _sprite;

    public ImageType Type { get => _type; set { if (_type == value) return; _type = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => _fillMethod; set { if (_fillMethod == value) return; _fillMethod = value; SetVerticesDirty(); } }
    public int FillOrigin { get => _fillOrigin; set { if (_fillOrigin == value) return; _fillOrigin = value; SetVerticesDirty(); } }

    public float FillAmount
    {
        get => _fillAmount;
        // Clamping comes before the comparison, so setting 1.5 on a full image changes nothing and
        // causes no rebuild.
        set { value = Math.Clamp(value, 0f, 1f); if (_fillAmount == value) return; _fillAmount = value; SetVerticesDirty(); }
    }

    public bool FillClockwise { get => _fillClockwise; set { if (_fillClockwise == value) return; _fillClockwise = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect == value) return; _preserveAspect = value; SetVerticesDirty(); } }
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter == value) return; _fillCenter = value; SetVerticesDirty(); } }

    public override Texture2D? MainTexture => ActiveSprite?.Texture ?? Material.MainTexture;

    /// <summary>Interface units per sprite pixel: the canvas's reference density over the sprite's.</summary>
    public float PixelsPerUnit
    {
        get
        {
            Sprite? s = ActiveSprite;
            // Without an enclosing canvas a density of 100 is assumed. With a reference of 100, a
            // sprite of 50 pixels per unit gives 2 interface units per pixel.
            float reference = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return s is null ? 1f : reference / s.PixelsPerUnit;
        }
    }

    /// <summary>
    /// Leaves the rectangle alone when there is no sprite. At 2 units per pixel a 64 by 32 sprite
    /// gives a 128 by 64 rectangle.
    /// </summary>
    public override void SetNativeSize()
    {
        Sprite? s = ActiveSprite;
        if (s is null) return;
        Vector2 size = s.Size * PixelsPerUnit;
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
    }

    protected override void OnPopulateMesh(UIVertexStream stream, Rect rect)
    {
        Sprite? s = ActiveSprite;
        Color32 color = Color;
        // Without a sprite the UVs span the whole texture, so a texture on the material is shown
        // in full.
        Vector4 outer = s?.OuterUv ?? new Vector4(0, 0, 1, 1);
        switch (_type)
        {
            // The guard sends a sprite without borders to the default case. Preserve-aspect is not
            // applied to a sliced image, because its centre is meant to stretch.
            case ImageType.Sliced when s is not null && s.HasBorder:
                ImageGeometry.Sliced(stream, rect, s, PixelsPerUnit, color, _fillCenter);
                break;
            case ImageType.Filled:
                // The aspect rectangle is taken before filling, so the fill amount is a share of
                // the visible sprite and not of the whole rectangle.
                rect = AspectRect(rect, s);
                ImageGeometry.Filled(stream, rect, outer, color, _fillMethod, _fillOrigin, _fillAmount, _fillClockwise);
                break;
            default:
                rect = AspectRect(rect, s);
                stream.AddQuad(rect.Min, rect.Max, new Vector2(outer.X, outer.Y), new Vector2(outer.Z, outer.W), color);
                break;
        }
    }

    /// <summary>With preserve-aspect, the largest rectangle of the sprite's proportions inside, placed by the pivot.</summary>
    private Rect AspectRect(Rect rect, Sprite? s)
    {
        // The size checks also keep the ratios below from dividing by zero; a degenerate sprite or
        // rectangle comes back unchanged.
        if (!_preserveAspect || s is null || s.Size.X <= 0 || s.Size.Y <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float spriteRatio = s.Size.X / s.Size.Y;
        float rectRatio = rect.Width / rect.Height;
        Vector2 pivot = RectTransform.Pivot;
        // A sprite relatively wider than the rectangle keeps the full width and loses height. A
        // 200 by 100 sprite in a 100 by 100 rectangle gets a height of 50, and a pivot of 0.5 puts
        // 25 units of the spare space below it.
        if (spriteRatio > rectRatio)
        {
            float h = rect.Width / spriteRatio;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        // Here the height is kept: a 100 by 200 sprite in the same square becomes 50 wide, and the
        // pivot's X shares out the other 50.
        float w = rect.Height * spriteRatio;
        return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }
}

/// <summary>A texture drawn over the rectangle with a chosen UV rectangle.</summary>
public sealed class RawImage : Graphic
{
    [Authored] private Texture2D? _texture;
    [Authored] private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        get => _texture;
        // The mesh uses only the UV rectangle, which does not depend on the texture, so the
        // vertices can stay as they are.
        set { if (ReferenceEquals(_texture, value)) return; _texture = value; SetMaterialDirty(); }
    }

    public Rect UvRect
    {
        get => _uvRect;
        set { if (_uvRect == value) return; _uvRect = value; SetVerticesDirty(); }
    }

    public override Texture2D? MainTexture => _texture ?? Material.MainTexture;

    public override void SetNativeSize()
    {
        Texture2D? t = MainTexture;
        if (t is null) return;
        // Only the shown part of the texture counts: a 256 pixel wide texture with a UV width of
        // 0.5 gives 128. Pixels are used as interface units directly, without the canvas density.
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, t.Width * _uvRect.Width);
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, t.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(UIVertexStream stream, Rect rect) =>
        stream.AddQuad(rect.Min, rect.Max, _uvRect.Min, _uvRect.Max, Color);
}

/// <summary>
/// Names the way the fill grows, so Right starts at the left edge and Up at the bottom.
/// </summary>
public enum FillDirection { Right, Left, Up, Down }

/// <summary>
/// A nine-sliced sprite cut off at <see cref="FillAmount"/> along one direction: the borders keep
/// their size and are cut, not squeezed, as the fill passes over them.
/// </summary>
public sealed class SlicedFilledImage : Graphic
{
    [Authored] private Sprite? _sprite;
    [Authored] private FillDirection _fillDirection;
    [Authored] private float _fillAmount = 1f;
    [Authored] private bool _fillCenter = true;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SetAllDirty(); }
    }

    public FillDirection FillDirection { get => _fillDirection; set { if (_fillDirection == value) return; _fillDirection = value; SetVerticesDirty(); } }

    public float FillAmount
    {
        get => _fillAmount;
        set { value = Math.Clamp(value, 0f, 1f); if (_fillAmount == value) return; _fillAmount = value; SetVerticesDirty(); }
    }

    public bool FillCenter { get => _fillCenter; set { if (_fillCenter == value) return; _fillCenter = value; SetVerticesDirty(); } }

    public override Texture2D? MainTexture => _sprite?.Texture ?? Material.MainTexture;

    public override void SetNativeSize()
    {
        if (_sprite is null) return;
        // Interface units per sprite pixel, the same ratio that Image.PixelsPerUnit gives;
        // OnPopulateMesh must use the same one for borders to match the native size.
        float k = (Canvas?.ReferencePixelsPerUnit ?? 100f) / _sprite.PixelsPerUnit;
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, _sprite.Size.X * k);
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, _sprite.Size.Y * k);
    }

    protected override void OnPopulateMesh(UIVertexStream stream, Rect rect)
    {
        // The stream was cleared before this call, so returning here leaves the graphic with an
        // empty mesh.
        if (_fillAmount <= 0f) return;
        // The kept part of the rectangle, anchored at the edge the fill starts from. Left at 0.25
        // on a rectangle from 0 to 200 keeps 150 to 200.
        Rect clip = _fillDirection switch
        {
            FillDirection.Right => new Rect(rect.X, rect.Y, rect.Width * _fillAmount, rect.Height),
            FillDirection.Left => new Rect(rect.XMax - rect.Width * _fillAmount, rect.Y, rect.Width * _fillAmount, rect.Height),
            FillDirection.Up => new Rect(rect.X, rect.Y, rect.Width, rect.Height * _fillAmount),
            _ => new Rect(rect.X, rect.YMax - rect.Height * _fillAmount, rect.Width, rect.Height * _fillAmount),
        };
        Color32 color = Color;
        if (_sprite is null || !_sprite.HasBorder)
        {
            Vector4 o = _sprite?.OuterUv ?? new Vector4(0, 0, 1, 1);
            ImageGeometry.ClippedQuad(stream, rect.Min, rect.Max, new Vector2(o.X, o.Y), new Vector2(o.Z, o.W), clip, color);
            return;
        }
        float k = (Canvas?.ReferencePixelsPerUnit ?? 100f) / _sprite.PixelsPerUnit;
        // The full rectangle is passed with the clip beside it: the slices are laid out as if full
        // and then cut, which is what keeps the borders from being squeezed.
        ImageGeometry.Sliced(stream, rect, _sprite, k, color, _fillCenter, clip);
    }
}

/// <summary>Vertex generation shared by the image graphics.</summary>
public static class ImageGeometry
{
    /// <summary>Nine quads (the centre optional) with borders kept at their size, shrunk together when the rectangle is too small.</summary>
    public static void Sliced(UIVertexStream stream, Rect rect, Sprite sprite, float unitsPerPixel, Color32 color, bool fillCenter, Rect? clip = null)
    {
        // Scaled from sprite pixels to interface units. X and Z are the borders at the low and
        // high X edges, Y and W those at the low and high Y edges.
        Vector4 b = sprite.Border * unitsPerPixel;
        // Borders that do not fit are scaled down together, separately for each axis. Two borders
        // of 30 in a width of 40 get a factor of 2/3, so each becomes 20 and the middle column has
        // no width.
        float sx = b.X + b.Z > rect.Width && b.X + b.Z > 0 ? rect.Width / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > rect.Height && b.Y + b.W > 0 ? rect.Height / (b.Y + b.W) : 1f;
        Vector4 outer = sprite.OuterUv, inner = sprite.InnerUv;
        // Four cut positions per axis make three columns and three rows. The UV cuts below use the
        // same indices, so a shrunk border still shows its whole strip of texture.
        Span<float> xs = [rect.X, rect.X + b.X * sx, rect.XMax - b.Z * sx, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + b.Y * sy, rect.YMax - b.W * sy, rect.YMax];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        Rect c = clip ?? rect;
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                // Drops cells with no area, such as the middle column when the borders have used
                // up the width.
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                ClippedQuad(stream, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]),
                    new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), c, color);
            }
        }
    }

    /// <summary>A quad cut to <paramref name="clip"/>, its UVs cut in proportion; nothing when nothing is left.</summary>
    public static void ClippedQuad(UIVertexStream stream, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Rect clip, Color32 color)
    {
        Vector2 cmin = Vector2.Max(min, clip.Min), cmax = Vector2.Min(max, clip.Max);
        // Also catches a clip that misses the quad entirely, since the difference is then
        // negative.
        if (cmax.X - cmin.X <= 1e-6f || cmax.Y - cmin.Y <= 1e-6f) return;
        Vector2 size = max - min;
        // The cut corners as fractions of the uncut quad, used to move the UVs equally far. A quad
        // from 0 to 100 clipped at 25 gets t1.X = 0.25, so its UVs end a quarter of the way
        // across.
        Vector2 t0 = new(size.X != 0 ? (cmin.X - min.X) / size.X : 0, size.Y != 0 ? (cmin.Y - min.Y) / size.Y : 0);
        Vector2 t1 = new(size.X != 0 ? (cmax.X - min.X) / size.X : 1, size.Y != 0 ? (cmax.Y - min.Y) / size.Y : 1);
        stream.AddQuad(cmin, cmax, uvMin + (uvMax - uvMin) * t0, uvMin + (uvMax - uvMin) * t1, color);
    }

    /// <summary>
    /// A filled rectangle. Linear fills cut the quad; radial fills are a fan from the pivot point
    /// (corner, edge middle or centre) over the part of the rectangle the swept angle covers,
    /// angles measured in the rectangle's normalised square so that 0.25 of 360° is one quadrant.
    /// </summary>
    public static void Filled(UIVertexStream stream, Rect rect, Vector4 uv, Color32 color, FillMethod method, int origin, float amount, bool clockwise)
    {
        if (amount <= 0f) return;
        var uvMin = new Vector2(uv.X, uv.Y);
        var uvMax = new Vector2(uv.Z, uv.W);
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float w = rect.Width * amount;
                // Any origin other than Right fills from the left; the vertical case likewise
                // treats anything but Top as Bottom.
                var clip = origin == FillOrigin.Right ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : new Rect(rect.X, rect.Y, w, rect.Height);
                ClippedQuad(stream, rect.Min, rect.Max, uvMin, uvMax, clip, color);
                return;
            }
            case FillMethod.Vertical:
            {
                float h = rect.Height * amount;
                var clip = origin == FillOrigin.Top ? new Rect(rect.X, rect.YMax - h, rect.Width, h) : new Rect(rect.X, rect.Y, rect.Width, h);
                ClippedQuad(stream, rect.Min, rect.Max, uvMin, uvMax, clip, color);
                return;
            }
        }

        // Pivot of the sweep and the interval of directions (degrees, counter-clockwise) it covers.
        Vector2 c;
        // The pivot is in unit-square coordinates, with 0 degrees along positive X. The covered
        // interval runs from low to low + range.
        float low, range;
        switch (method)
        {
            case FillMethod.Radial90:
                // Each corner's interval is the quadrant facing into the square, such as 90 to 180
                // degrees for the bottom right. The mask on the origin wraps other values, so 4
                // acts as 0.
                range = 90f;
                (c, low) = (origin & 3) switch
                {
                    0 => (new Vector2(0, 0), 0f),
                    1 => (new Vector2(0, 1), 270f),
                    2 => (new Vector2(1, 1), 180f),
                    _ => (new Vector2(1, 0), 90f),
                };
                break;
            case FillMethod.Radial180:
                // From the middle of an edge the half turn faces inwards; for the left edge it
                // runs from 270 to 450 degrees, which is down, right, then up.
                range = 180f;
                (c, low) = (origin & 3) switch
                {
                    0 => (new Vector2(0.5f, 0), 0f),
                    1 => (new Vector2(0, 0.5f), 270f),
                    2 => (new Vector2(0.5f, 1), 180f),
                    _ => (new Vector2(1, 0.5f), 90f),
                };
                break;
            default:
                range = 360f;
                c = new Vector2(0.5f, 0.5f);
                // Origin is where the sweep starts: bottom, right, top, left.
                float start360 = (origin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
                low = start360;
                break;
        }
        float sign = clockwise ? -1f : 1f;
        // A clockwise partial sweep starts at the high end of its interval and runs down, so both
        // directions cover the same area when full. A full turn starts at its origin either way.
        float startDeg = range >= 360f ? low : (clockwise ? low + range : low);
        float start = startDeg * Rotations.Deg2Rad;
        float sweep = amount * range * Rotations.Deg2Rad;

        // Outline points with their angles from the start, in rising order. At most six are used:
        // the start, four corners and the end.
        Span<Vector2> pts = stackalloc Vector2[8];
        Span<float> rel = stackalloc float[8];
        int n = 0;
        pts[n] = Exit(c, start); rel[n++] = 0f;
        for (int k = 0; k < 4; k++)
        {
            var corner = new Vector2(k is 1 or 2 ? 1 : 0, k >= 2 ? 1 : 0);
            Vector2 d = corner - c;
            // For a 90 degree fill the pivot is itself a corner and has no direction, so it is
            // skipped.
            if (d.LengthSquared() < 1e-10f) continue;
            // Angle from the start to this corner, measured in the sweep direction and wrapped
            // into 0 to one turn so that it can be compared with the sweep.
            float a = sign * (MathF.Atan2(d.Y, d.X) - start);
            a %= MathF.Tau;
            if (a < 0) a += MathF.Tau;
            // Corners beyond the sweep are left out, as are those lying on its two ends, where
            // Exit already supplies the point.
            if (a <= 1e-5f || a >= sweep - 1e-5f) continue;
            int i = n++;
            // Insertion sort by angle. Stopping at index 1 keeps the start point first; unsorted
            // corners would make the fan's triangles overlap.
            while (i > 1 && rel[i - 1] > a) { pts[i] = pts[i - 1]; rel[i] = rel[i - 1]; i--; }
            pts[i] = corner; rel[i] = a;
        }
        // A quarter of a clockwise 360 degree fill from the bottom ends here with (0.5, 0), (0, 0)
        // and (0, 0.5), two triangles covering the bottom-left quadrant.
        pts[n] = Exit(c, start + sign * sweep); rel[n++] = sweep;

        Vector2 size = rect.Size;
        // Maps a unit-square point to the rectangle and to the UVs by the same fractions, so the
        // sprite is not distorted by the cut, and a 45 degree edge from the centre meets the
        // corner even when the rectangle is not square.
        UIVertex Make(Vector2 p) => new(new Vector3(rect.X + p.X * size.X, rect.Y + p.Y * size.Y, 0), color, uvMin + (uvMax - uvMin) * p);
        UIVertex centre = Make(c);
        for (int i = 0; i + 1 < n; i++) stream.AddTriangle(centre, Make(pts[i]), Make(pts[i + 1]));
    }

    /// <summary>Where the ray from <paramref name="c"/> at angle <paramref name="angle"/> leaves the unit square.</summary>
    private static Vector2 Exit(Vector2 c, float angle)
    {
        // Finds the distance to the side each direction component heads for and takes the nearer
        // one. From the centre at 0 degrees only X counts, giving t = 0.5 and the point (1, 0.5).
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float t = float.MaxValue;
        // A component near zero never reaches its side, and a distance near zero means the pivot
        // already lies on that side; neither may limit the ray.
        if (MathF.Abs(d.X) > 1e-6f) { float tx = ((d.X > 0 ? 1 : 0) - c.X) / d.X; if (tx > 1e-6f) t = MathF.Min(t, tx); }
        if (MathF.Abs(d.Y) > 1e-6f) { float ty = ((d.Y > 0 ? 1 : 0) - c.Y) / d.Y; if (ty > 1e-6f) t = MathF.Min(t, ty); }
        // With no side ahead the ray has no length, and the pivot itself is returned.
        if (t == float.MaxValue) t = 0;
        Vector2 p = c + d * t;
        // Removes rounding error that could put the point slightly outside the square, and so
        // outside the rectangle and the sprite's UVs.
        return Vector2.Clamp(p, Vector2.Zero, Vector2.One);
    }
}
