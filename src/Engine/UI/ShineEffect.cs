using System.Numerics;

namespace Ropefall.Engine.UI;

/// <summary>
/// A bright band swept across a graphic. <see cref="Location"/> 0 puts the band just before the
/// graphic's leading edge and 1 just past its far edge; the band is added as extra triangles cut
/// from the graphic's own geometry (same UVs, so it follows the sprite's shape), brightest at its
/// centre line and fading to nothing at its edges. Callers animating it call <see cref="Refresh"/>
/// (setting the location does too).
/// </summary>
public sealed class ShineEffect : BaseMeshEffect
{
    [Authored] private float _location;
    [Authored] private float _width = 0.25f;
    [Authored] private float _rotation = 20f;
    [Authored] private float _brightness = 0.6f;
    [Authored] private Color _color = Color.White;

    public float Location
    {
        get => _location;
        set { value = Math.Clamp(value, 0f, 1f); if (_location == value) return; _location = value; Refresh(); }
    }

    /// <summary>Band width as a fraction of the graphic's extent across the band.</summary>
    public float Width { get => _width; set { _width = Math.Clamp(value, 0f, 1f); Refresh(); } }

    /// <summary>Degrees the band's direction of travel is turned from +x (counter-clockwise).</summary>
    public float Rotation { get => _rotation; set { _rotation = value; Refresh(); } }

    public float Brightness { get => _brightness; set { _brightness = Math.Clamp(value, 0f, 1f); Refresh(); } }

    public Color Color { get => _color; set { _color = value; Refresh(); } }

    /// <summary>Asks for the graphic to be rebuilt with the current band.</summary>
    public void Refresh() => Graphic?.SetVerticesDirty();

    public override void ModifyMesh(UIVertexStream stream)
    {
        int n = stream.Count - stream.Count % 3;
        if (n == 0 || _width <= 0f || _brightness <= 0f) return;
        float rad = _rotation * Rotations.Deg2Rad;
        var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        float pmin = float.MaxValue, pmax = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            float p = Vector2.Dot(new Vector2(stream[i].Position.X, stream[i].Position.Y), dir);
            pmin = MathF.Min(pmin, p);
            pmax = MathF.Max(pmax, p);
        }
        float w = (pmax - pmin) * _width;
        if (w <= 1e-6f) return;
        float half = w * 0.5f;
        float centre = pmin - half + (pmax - pmin + w) * _location;
        Span<UIVertex> poly = stackalloc UIVertex[8];
        Span<UIVertex> tmp = stackalloc UIVertex[8];
        for (int t = 0; t < n; t += 3)
        {
            // Two halves so the brightness peaks exactly on the centre line.
            AddPiece(stream, t, dir, centre - half, centre, centre, half, poly, tmp);
            AddPiece(stream, t, dir, centre, centre + half, centre, half, poly, tmp);
        }
    }

    private void AddPiece(UIVertexStream stream, int tri, Vector2 dir, float lo, float hi, float centre, float half, Span<UIVertex> poly, Span<UIVertex> tmp)
    {
        poly[0] = stream[tri];
        poly[1] = stream[tri + 1];
        poly[2] = stream[tri + 2];
        int count = Clip(poly, 3, tmp, dir, lo, keepAbove: true);
        count = Clip(tmp, count, poly, dir, hi, keepAbove: false);
        if (count < 3 || PolygonArea(poly, count) < 1e-4f) return;
        (byte r, byte g, byte b, byte a) = _color.ToBytes();
        for (int i = 0; i < count; i++)
        {
            ref UIVertex v = ref poly[i];
            float p = Vector2.Dot(new Vector2(v.Position.X, v.Position.Y), dir);
            float k = Math.Clamp(1f - MathF.Abs(p - centre) / half, 0f, 1f) * _brightness;
            v.Color = new Color32(r, g, b, (byte)(a * k * v.Color.A / 255f));
        }
        for (int i = 1; i + 1 < count; i++) stream.AddTriangle(poly[0], poly[i], poly[i + 1]);
    }

    private static float PolygonArea(Span<UIVertex> poly, int count)
    {
        float twice = 0;
        for (int i = 0; i < count; i++)
        {
            Vector3 a = poly[i].Position, b = poly[(i + 1) % count].Position;
            twice += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(twice) * 0.5f;
    }

    /// <summary>Cuts a convex polygon by the line p·dir = limit, keeping the side asked for.</summary>
    private static int Clip(Span<UIVertex> src, int count, Span<UIVertex> dst, Vector2 dir, float limit, bool keepAbove)
    {
        int m = 0;
        for (int i = 0; i < count; i++)
        {
            UIVertex a = src[i], b = src[(i + 1) % count];
            float da = Vector2.Dot(new Vector2(a.Position.X, a.Position.Y), dir) - limit;
            float db = Vector2.Dot(new Vector2(b.Position.X, b.Position.Y), dir) - limit;
            if (!keepAbove) { da = -da; db = -db; }
            bool ina = da >= 0, inb = db >= 0;
            if (ina && m < dst.Length) dst[m++] = a;
            if (ina != inb && m < dst.Length)
            {
                float t = da / (da - db);
                dst[m++] = new UIVertex(Vector3.Lerp(a.Position, b.Position, t), a.Color, Vector2.Lerp(a.Uv, b.Uv, t));
            }
        }
        return m;
    }
}
