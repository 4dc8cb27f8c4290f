using System.Numerics;
using System.Runtime.InteropServices;

namespace Ropefall.Engine.Desktop.Rendering;

/// <summary>One corner of a batched quad, as the impostor shaders read it.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct BatchVertex
{
    public Vector3 Position;
    /// <summary>Quad-local coordinates in units of the shape's radius: x along the segment, y across.</summary>
    public Vector2 Uv;
    /// <summary>Per-shape data the shader needs: x the segment length in radii, then y and z by shader.</summary>
    public Vector3 Extra;
    public byte R, G, B, A;
}

/// <summary>Two unit axes spanning the plane a quad lies in, and the normal towards the viewer.</summary>
public readonly record struct QuadBasis(Vector3 Right, Vector3 Up, Vector3 Back)
{
    public static QuadBasis FromRotation(Quaternion rotation) =>
        new(Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation), -Vector3.Transform(Vector3.UnitZ, rotation));

    /// <summary>A basis lying in a plane, its Back the plane's normal.</summary>
    public static QuadBasis InPlane(Vector3 normal)
    {
        normal = Vector3.Normalize(normal);
        Vector3 helper = MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        Vector3 right = Vector3.Normalize(Vector3.Cross(helper, normal));
        Vector3 up = Vector3.Cross(normal, right);
        return new QuadBasis(right, up, normal);
    }
}

/// <summary>
/// Quads for the impostor shaders, laid out on the CPU: capsules (a segment with round ends,
/// a ball being a capsule of length 0) facing a basis. Four vertices per quad in the order
/// the GL quad batch takes them. Reused frame after frame; it grows, never shrinks.
/// </summary>
public sealed class QuadBatch
{
    private BatchVertex[] _vertices;
    private int _count;

    public QuadBatch(int initialQuads = 256) => _vertices = new BatchVertex[Math.Max(1, initialQuads) * 4];

    public int QuadCount => _count / 4;
    public ReadOnlySpan<BatchVertex> Vertices => _vertices.AsSpan(0, _count);

    public void Clear() => _count = 0;

    /// <summary>
    /// A round-ended segment from <paramref name="a"/> to <paramref name="b"/> of the given radius,
    /// facing the basis. Extra = (length in radii, direction across the basis x, y).
    /// Every corner is lifted towards the viewer by <paramref name="lift"/> so the shape's
    /// front, not its middle, decides what it hides.
    /// </summary>
    public void AddCapsule(Vector3 a, Vector3 b, float radius, in QuadBasis basis, Color color, float lift = 0f)
    {
        if (!(radius > 0) || !float.IsFinite(radius)) return;
        Vector3 d = b - a;
        var d2 = new Vector2(Vector3.Dot(d, basis.Right), Vector3.Dot(d, basis.Up));
        float len = d2.Length();
        Vector2 dir = len > 1e-6f ? d2 / len : Vector2.UnitX;
        Vector3 along = (basis.Right * dir.X + basis.Up * dir.Y) * radius;
        Vector3 side = (basis.Right * -dir.Y + basis.Up * dir.X) * radius;
        Vector3 lifted = basis.Back * lift;
        float l = MathF.Min(len / radius, MaxLength);
        var extra = new Vector3(l, dir.X, dir.Y);
        (byte r, byte g, byte bl, byte al) = color.ToBytes();

        EnsureRoom(4);
        Span<BatchVertex> q = _vertices.AsSpan(_count, 4);
        Vector3 a0 = a - along + lifted, b0 = b + along + lifted;
        q[0] = V(a0 - side, new Vector2(-1, -1), extra, r, g, bl, al);
        q[1] = V(b0 - side, new Vector2(l + 1, -1), extra, r, g, bl, al);
        q[2] = V(b0 + side, new Vector2(l + 1, 1), extra, r, g, bl, al);
        q[3] = V(a0 + side, new Vector2(-1, 1), extra, r, g, bl, al);
        _count += 4;
    }

    /// <summary>A ball: a capsule of length 0.</summary>
    public void AddSphere(Vector3 center, float radius, in QuadBasis basis, Color color, float lift = 0f) =>
        AddCapsule(center, center, radius, basis, color, lift);

    /// <summary>Extra.x carries the segment length plus these flags (length is kept below 1000 radii).</summary>
    public const float StartJoinFlag = 1000f, EndJoinFlag = 2000f, MaxLength = 999f;

    /// <summary>
    /// Consecutive round-ended segments; their round ends make the joins. Ends that join another
    /// segment are flagged so the shader draws them without a soft rim: a rim blended over the
    /// neighbour would bead the outline at every join.
    /// </summary>
    public void AddPolyline(ReadOnlySpan<Vector3> points, float radius, in QuadBasis basis, Color color, float lift = 0f)
    {
        if (points.Length == 1) AddSphere(points[0], radius, basis, color, lift);
        int last = points.Length - 2;
        for (int i = 0; i <= last; i++)
        {
            int first = _count;
            AddCapsule(points[i], points[i + 1], radius, basis, color, lift);
            float flags = (i > 0 ? StartJoinFlag : 0f) + (i < last ? EndJoinFlag : 0f);
            for (int k = first; k < _count; k++) _vertices[k].Extra.X += flags;
        }
    }

    /// <summary>
    /// A polyline as one band: a quad per segment whose ends meet on the mitred joint, and a
    /// half-disc cap at each end. Unlike <see cref="AddPolyline"/> nothing is drawn twice, so a
    /// rope costs its own area (round-ended segments overlap by a whole width at every join).
    /// Inside a segment the shader sees uv.x within [0, length], so only the sides are rounded
    /// and smoothed; the caps are balls of length 0 cut in half.
    /// </summary>
    public void AddStrip(ReadOnlySpan<Vector3> points, float radius, in QuadBasis basis, Color color, float lift = 0f)
    {
        int n = points.Length;
        if (n < 2)
        {
            if (n == 1) AddSphere(points[0], radius, basis, color, lift);
            return;
        }
        if (!(radius > 0) || !float.IsFinite(radius)) return;
        (byte r, byte g, byte bl, byte al) = color.ToBytes();
        Vector3 lifted = basis.Back * lift;
        EnsureRoom((n + 1) * 4);

        Vector2 dir = Direction(points[0], points[1], basis, Vector2.UnitX, out _);
        Vector3 sideA = Side(dir, basis) * radius;
        Cap(points[0] + lifted, dir, sideA, basis, radius, start: true, r, g, bl, al);
        for (int i = 0; i < n - 1; i++)
        {
            dir = Direction(points[i], points[i + 1], basis, dir, out float len);
            Vector3 sideB = Side(dir, basis) * radius;
            if (i + 2 < n)
            {
                Vector2 next = Direction(points[i + 1], points[i + 2], basis, dir, out _);
                sideB = Mitre(dir, next, basis) * radius;
            }
            float l = MathF.Min(len / radius, MaxLength);
            var extra = new Vector3(l, dir.X, dir.Y);
            Vector3 a = points[i] + lifted, b = points[i + 1] + lifted;
            Span<BatchVertex> q = _vertices.AsSpan(_count, 4);
            q[0] = V(a - sideA, new Vector2(0, -1), extra, r, g, bl, al);
            q[1] = V(b - sideB, new Vector2(l, -1), extra, r, g, bl, al);
            q[2] = V(b + sideB, new Vector2(l, 1), extra, r, g, bl, al);
            q[3] = V(a + sideA, new Vector2(0, 1), extra, r, g, bl, al);
            _count += 4;
            sideA = sideB;
        }
        Cap(points[n - 1] + lifted, dir, Side(dir, basis) * radius, basis, radius, start: false, r, g, bl, al);
    }

    private void Cap(Vector3 c, Vector2 dir, Vector3 side, in QuadBasis basis, float radius, bool start, byte r, byte g, byte b, byte a)
    {
        Vector3 along = (basis.Right * dir.X + basis.Up * dir.Y) * radius;
        var extra = new Vector3(0, dir.X, dir.Y);
        float u = start ? -1 : 1;
        Vector3 o = start ? c - along : c + along;
        Span<BatchVertex> q = _vertices.AsSpan(_count, 4);
        q[0] = V(start ? o - side : c - side, new Vector2(start ? u : 0, -1), extra, r, g, b, a);
        q[1] = V(start ? c - side : o - side, new Vector2(start ? 0 : u, -1), extra, r, g, b, a);
        q[2] = V(start ? c + side : o + side, new Vector2(start ? 0 : u, 1), extra, r, g, b, a);
        q[3] = V(start ? o + side : c + side, new Vector2(start ? u : 0, 1), extra, r, g, b, a);
        _count += 4;
    }

    /// <summary>A segment's unit direction in the basis plane (<paramref name="fallback"/> when it has no length there).</summary>
    private static Vector2 Direction(Vector3 a, Vector3 b, in QuadBasis basis, Vector2 fallback, out float length)
    {
        Vector3 d = b - a;
        var d2 = new Vector2(Vector3.Dot(d, basis.Right), Vector3.Dot(d, basis.Up));
        length = d2.Length();
        return length > 1e-6f ? d2 / length : fallback;
    }

    private static Vector3 Side(Vector2 dir, in QuadBasis basis) => basis.Right * -dir.Y + basis.Up * dir.X;

    /// <summary>The joint's offset for unit half-width: along the bisector, longer by the bend so the band keeps its width (capped at sharp bends).</summary>
    private static Vector3 Mitre(Vector2 inDir, Vector2 outDir, in QuadBasis basis)
    {
        Vector2 sum = inDir + outDir;
        if (sum.LengthSquared() < 1e-8f) return Side(inDir, basis);
        Vector2 m = Vector2.Normalize(sum);
        float cos = Vector2.Dot(m, inDir);
        return Side(m, basis) / MathF.Max(cos, 0.5f);
    }

    /// <summary>
    /// Makes every quad from <paramref name="firstQuad"/> on a soft shadow: Extra = (length, inner
    /// radius, 1). raylib scales Extra to unit length on its way to the shader; the 1 lets the
    /// shader undo that.
    /// </summary>
    public void SetShadowInner(int firstQuad, float inner)
    {
        for (int i = firstQuad * 4; i < _count; i++)
        {
            _vertices[i].Extra.Y = inner;
            _vertices[i].Extra.Z = 1f;
        }
    }

    private static BatchVertex V(Vector3 p, Vector2 uv, Vector3 extra, byte r, byte g, byte b, byte a) =>
        new() { Position = p, Uv = uv, Extra = extra, R = r, G = g, B = b, A = a };

    private void EnsureRoom(int vertices)
    {
        if (_count + vertices <= _vertices.Length) return;
        Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _count + vertices));
    }
}
