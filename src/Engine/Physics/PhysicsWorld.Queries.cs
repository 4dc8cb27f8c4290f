/*
 * Answers ray casts and sphere overlaps by asking Jitter's dynamic tree for shapes and mapping
 * them to colliders through _shapeColliders. Rays are filtered during the tree walk by RayPre,
 * which reads the mask and trigger choice that Raycast stores in fields beforehand. Overlaps are
 * filtered afterwards, ending with an exact shape test. The ray fields, the probe sphere and the
 * scratch list are shared by all calls, so two queries of the same kind must not run at once.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ropefall.Engine.Logging;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ropefall.Engine.Physics;

// Queries: ray casts and sphere overlaps against the colliders.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The nearest collider hit by the ray within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>. A zero or non-finite direction, or a distance of 0 or less, hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Set first so that each false return leaves an empty hit.
        hit = default;
        float len = direction.Length();
        // The comparisons are negated so that NaN fails them as well.
        if (!(len > 1e-12f) || !float.IsFinite(len) || !Conv.IsFinite(origin) || !(maxDistance > 0)) return false;
        // With a unit direction, lambda is a distance in world units: for direction (0,0,5) and a
        // surface 3 units away it is 3, not 0.6.
        Vector3 dir = direction / len;
        _rayMask = layerMask;
        _rayTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? _world.DynamicTree.RayCast(Conv.J(origin), Conv.J(dir), _rayPre, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            : _world.DynamicTree.RayCast(Conv.J(origin), Conv.J(dir), maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        if (!found || proxy is not RigidBodyShape s || !_shapeColliders.TryGetValue(s.ShapeId, out Collider? c) || lambda > maxDistance) return false;
        hit = new RaycastHit(c, origin + dir * lambda, Conv.N(normal), lambda);
        return true;
    }

    public bool Raycast(Rendering.Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Returning false lets the ray pass through a shape, so an excluded collider does not hide
    /// what lies behind it.
    /// </summary>
    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || !_shapeColliders.TryGetValue(s.ShapeId, out Collider? c)) return false;
        if (c.IsTrigger && !_rayTriggers) return false;
        return Layers.InMask(c.Owner.Layer, _rayMask);
    }

    /// <summary>
    /// Appends the colliders on <paramref name="layerMask"/> that overlap the sphere to
    /// <paramref name="results"/>, each once, in the order the colliders were created (stable
    /// from step to step); returns how many were added. A negative radius finds nothing.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.AllMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0) || !float.IsFinite(radius) || !Conv.IsFinite(center))
        {
            Log.Error($"OverlapSphere: radius must be 0 or more and the centre finite (got {radius} at {center}).");
            return 0;
        }
        bool hitTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        // A radius of 0 becomes a tiny sphere, which makes the query work as a point test.
        float r = Math.Max(radius, 1e-4f);
        _probe.Radius = r;
        JVector jc = Conv.J(center), ext = new(r, r, r);
        var box = new JBoundingBox(jc - ext, jc + ext);
        _queryScratch.Clear();
        // Finds candidates by bounding box only, so shapes near the box's corners may still miss
        // the sphere.
        _world.DynamicTree.Query(_queryScratch, box);
        // Duplicate checks and sorting start here, leaving the caller's earlier entries alone. If
        // the list held 2 colliders and 3 are found, indices 2 to 4 are sorted and 3 is returned.
        int start = results.Count;
        foreach (IDynamicTreeProxy p in _queryScratch)
        {
            if (p is not RigidBodyShape s || !_shapeColliders.TryGetValue(s.ShapeId, out Collider? c)) continue;
            if (c.IsTrigger && !hitTriggers) continue;
            if (!Layers.InMask(c.Owner.Layer, layerMask)) continue;
            JBody body = s.RigidBody;
            JQuaternion o = body.Orientation;
            // The overlap test places the probe at the origin, so the body's position is given
            // relative to the centre. A child collider's offset is already inside its
            // TransformedShape.
            JVector rel = body.Position - jc;
            if (!NarrowPhase.Overlap(_probe, s, o, rel)) continue;
            // A collider built from several shapes can match once per shape but is listed once.
            if (results.IndexOf(c, start) >= 0) continue;
            results.Add(c);
        }
        _queryScratch.Clear();
        int added = results.Count - start;
        if (added > 1) results.Sort(start, added, ColliderOrder.Instance);
        return added;
    }

    /// <summary>
    /// Allocates a list and an array on each call; the overload that fills a caller's list avoids
    /// both.
    /// </summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return [.. list];
    }

    private sealed class ColliderOrder : IComparer<Collider>
    {
        public static readonly ColliderOrder Instance = new();
        /// <summary>
        /// Only colliders just added by OverlapSphere are compared, and those are not null.
        /// </summary>
        public int Compare(Collider? x, Collider? y) => x!.Id.CompareTo(y!.Id);
    }
}
