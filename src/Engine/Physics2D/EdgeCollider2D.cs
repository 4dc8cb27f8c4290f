using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Ropefall.Engine.Physics2D;

/// <summary>
/// An open chain of edges through <see cref="Points"/> (in the object's local x, y). Points may
/// be replaced every frame: with the same count they are written into the shape in place; a
/// new count rebuilds it. Fewer than two distinct points leave the collider without a shape;
/// points closer than 0.005 to the previous one are dropped (a zero-length edge has no normal).
/// </summary>
public sealed class EdgeCollider2D : Collider2D
{
    private const float MinEdge = 0.005f;
    [Authored] private Vector2[] _points = [new(-0.5f, 0), new(0.5f, 0)];
    private int _count = 2;
    private Vector2[] _scratch = new Vector2[4];

    /// <summary>The points as last given.</summary>
    public ReadOnlySpan<Vector2> Points => _points.AsSpan(0, Math.Min(_count, _points.Length));

    public int PointCount => _count;

    public void SetPoints(List<Vector2> points) => SetPoints(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points));

    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        if (_points.Length < points.Length) _points = new Vector2[Math.Max(points.Length, _points.Length * 2)];
        points.CopyTo(_points);
        _count = points.Length;
        if (Info is null) return;

        int n = Distinct(points);
        if (Fixture?.Shape is ChainShape chain && chain.Vertices.Count == n && n >= 2)
        {
            for (int i = 0; i < n; i++) chain.Vertices[i] = Physics2DWorld.A(_scratch[i]);
            Body b = Info.Body;
            b.SetTransform(b.Position, b.Rotation);
            WakeTouching(b);
            return;
        }
        RebuildFixture();
        WakeTouching(Info.Body);
    }

    // a moved static shape does not wake what rests on it by itself
    private static void WakeTouching(Body b)
    {
        for (nkast.Aether.Physics2D.Dynamics.Contacts.ContactEdge? e = b.ContactList; e is not null; e = e.Next)
            if (e.Other is { } other) other.Awake = true;
    }

    private int Distinct(ReadOnlySpan<Vector2> points)
    {
        if (_scratch.Length < points.Length) _scratch = new Vector2[Math.Max(points.Length, _scratch.Length * 2)];
        int n = 0;
        foreach (Vector2 p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            if (n > 0 && Vector2.DistanceSquared(_scratch[n - 1], p) < MinEdge * MinEdge) continue;
            _scratch[n++] = p;
        }
        return n;
    }

    internal override Shape? CreateShape()
    {
        int n = Distinct(Points);
        if (n < 2) return null;
        var v = new Vertices(n);
        for (int i = 0; i < n; i++) v.Add(Physics2DWorld.A(_scratch[i]));
        return new ChainShape(v, false);
    }
}
