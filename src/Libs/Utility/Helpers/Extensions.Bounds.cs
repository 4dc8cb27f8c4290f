/*
 * Computes one axis-aligned world box around a transform's hierarchy, either from what its
 * renderers draw or from its colliders. The renderer path walks the components once, turns each
 * mesh or line into a world box through the matching WorldBounds overload, and merges the boxes.
 * The collider path merges the boxes the colliders already report.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Physics;
using Ropefall.Engine.Rendering;

namespace Zendrik.Utility.GenericUtilities;

public static partial class Extensions
{
    /// <summary>
    /// The box enclosing what the mesh and line renderers of <paramref name="target"/> and its
    /// active descendants draw; centre and size zero when there are none.
    /// </summary>
    public static Bounds CalculateCumulativeBoundsByRenderer(this Transform target)
    {
        bool any = false;
        Bounds total = default;
        foreach (Component c in target.Object.GetComponentsInChildren<Component>())
        {
            Bounds b;
            if (c is MeshRenderer mesh) b = WorldBounds(mesh);
            else if (c is IPolylineSource line) b = WorldBounds(line, c.Transform);
            else continue;
            // The first box replaces the default one; merging into it would stretch the result to
            // the world origin.
            if (any) total.Encapsulate(b);
            else total = b;
            any = true;
        }
        return total;
    }

    /// <summary>The box enclosing the colliders of <paramref name="target"/> and its active descendants.</summary>
    public static Bounds CalculateCumulativeBoundsByCollider(this Transform target)
    {
        Collider[] colliders = target.Object.GetComponentsInChildren<Collider>();
        if (colliders.Length == 0) return default;
        Bounds total = colliders[0].Bounds;
        for (int i = 1; i < colliders.Length; i++) total.Encapsulate(colliders[i].Bounds);
        return total;
    }

    private static Bounds WorldBounds(MeshRenderer renderer)
    {
        Mesh? mesh = renderer.Mesh;
        // A renderer without a mesh still counts as a point, so its position can widen the total.
        if (mesh is null) return new Bounds(renderer.Transform.Position, Vector3.Zero);
        Bounds local = mesh.Bounds;
        Matrix4x4 m = renderer.Transform.LocalToWorldMatrix;
        Vector3 lo = local.Min, hi = local.Max;
        Vector3 first = Vector3.Transform(lo, m);
        var world = new Bounds(first, Vector3.Zero);
        // Rotation can make any corner the outermost, so all eight are transformed. Bits of i pick
        // the high side per axis: 5 gives hi.X, lo.Y, hi.Z; 0 is the corner already taken.
        for (int i = 1; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? lo.X : hi.X, (i & 2) == 0 ? lo.Y : hi.Y, (i & 4) == 0 ? lo.Z : hi.Z);
            world.Encapsulate(Vector3.Transform(corner, m));
        }
        return world;
    }

    private static Bounds WorldBounds(IPolylineSource line, Transform transform)
    {
        int count = line.PointCount;
        if (count == 0) return new Bounds(transform.Position, Vector3.Zero);
        Vector3[] points = new Vector3[count];
        line.CopyPoints(points);
        // Points are used as copied, without the transform's matrix, so they must be world
        // positions.
        var b = new Bounds(points[0], Vector3.Zero);
        for (int i = 1; i < count; i++) b.Encapsulate(points[i]);
        b.Extents += new Vector3(line.Width * 0.5f); // the strip's half width on every side
        return b;
    }
}
