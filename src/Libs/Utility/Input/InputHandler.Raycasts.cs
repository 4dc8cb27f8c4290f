/*
 * Casts a ray from the first touch into the physics world or against a single collider, and turns
 * successive hits into drag deltas. The raycast overloads all end in CastWorld or CastCollider,
 * which take their ray from RayForRaycastWithMousePosition. The delta methods cast first and pass
 * the outcome to the bookkeeping methods of the same class, which keep their reference points in
 * static fields, so all callers share one history. While a touch is present, a cast needs a game
 * camera or it throws.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Physics;
using Ropefall.Engine.Rendering;

namespace Zendrik.Utility.GenericUtilities;

// Ray casts from the pointer through the game camera, and the surface deltas built on them.
// Each returns false (with an empty hit) unless the pointer is down, held or just lifted.
public sealed partial class InputHandler
{
    /// <summary>
    /// Counts the release frame as present, so a cast still works on the frame where a tap or drag
    /// ends.
    /// </summary>
    private static bool PointerPresent() => GetMouseButtonDown() || GetMouseButton() || GetMouseButtonUp();

    private static bool CastWorld(Vector3 offset, out RaycastHit raycastHit, float distance, int layerMask,
        QueryTriggerInteraction triggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        raycastHit = default;
        Runtime? runtime = Runtime.Current;
        // The pointer test comes before the ray is built, because building it throws when no game
        // camera is set; without a touch the result is a plain miss.
        if (runtime is null || !PointerPresent()) return false;
        Ray ray = RayForRaycastWithMousePosition(offset);
        return PhysicsWorld.Of(runtime).Raycast(ray, out raycastHit, distance, layerMask, triggerInteraction);
    }

    private static bool CastCollider(Vector3 offset, out RaycastHit raycastHit, float distance, Collider collider)
    {
        raycastHit = default;
        // No runtime check is needed here, since PointerPresent is already false when there is no
        // current runtime.
        if (!PointerPresent()) return false;
        return collider.Raycast(RayForRaycastWithMousePosition(offset), out raycastHit, distance);
    }

    public static bool RaycastWithMousePosition(float distance, int layerMask, Vector3 offset = default) =>
        CastWorld(offset, out _, distance, layerMask);

    public static bool RaycastWithMousePosition(Vector3 offset, out RaycastHit raycastHit, float distance) =>
        CastWorld(offset, out raycastHit, distance, Layers.DefaultRaycastMask);

    public static bool RaycastWithMousePosition(out RaycastHit raycastHit, float distance, Vector3 offset = default) =>
        CastWorld(offset, out raycastHit, distance, Layers.DefaultRaycastMask);

    public static bool RaycastWithMousePosition(Vector3 offset, out RaycastHit raycastHit, float distance, int layerMask,
        QueryTriggerInteraction triggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        CastWorld(offset, out raycastHit, distance, layerMask, triggerInteraction);

    public static bool RaycastWithMousePosition(out RaycastHit raycastHit, float distance, int layerMask, Vector3 offset = default) =>
        CastWorld(offset, out raycastHit, distance, layerMask);

    /// <summary>Casts against <paramref name="collider"/> alone.</summary>
    public static bool RaycastWithMousePosition(out RaycastHit raycastHit, float distance, Collider collider, Vector3 offset = default) =>
        CastCollider(offset, out raycastHit, distance, collider);

    /// <summary>Total movement of the surface point under the pointer since the press.</summary>
    public static bool DeltaWorldPositionWithRay(out Vector3 deltaPosition, out RaycastHit raycastHit, float distance, int layerMask)
    {
        // A miss while the touch is held still returns true with the last known total, so a true
        // result does not promise a usable hit. Press at (1, 0, 0) and drag to (3, 0, 2): the
        // total is (2, 0, 2) and stays so while the ray misses.
        bool hit = RaycastWithMousePosition(out raycastHit, distance, layerMask);
        return DeltaWorldPositionSincePress(hit, raycastHit.Point, out deltaPosition);
    }

    public static bool DeltaWorldPositionWithRay(out Vector3 deltaPosition, out RaycastHit raycastHit, float distance, Collider collider)
    {
        bool hit = RaycastWithMousePosition(out raycastHit, distance, collider);
        return DeltaWorldPositionSincePress(hit, raycastHit.Point, out deltaPosition);
    }

    /// <summary>Movement of the surface point under the pointer since the previous call.</summary>
    public static bool DeltaWorldPositionWithRayForFrame(out Vector3 deltaPosition, out RaycastHit raycastHit, float distance, int layerMask)
    {
        // The press frame only records the start point and returns false. A miss also returns
        // false but keeps the stored point, so the next hit reports the whole gap: a hit at x = 1,
        // a miss, then a hit at x = 4 give 3.
        bool hit = RaycastWithMousePosition(out raycastHit, distance, layerMask);
        return DeltaWorldPositionSinceLastCall(hit, raycastHit.Point, out deltaPosition);
    }

    public static bool DeltaWorldPositionWithRayForFrame(out Vector3 deltaPosition, out RaycastHit raycastHit, float distance, Collider collider)
    {
        // The stored point is shared with the layer-mask overload and with
        // DeltaWorldPositionWithRay, so a second call in the same frame measures from the first
        // call's hit.
        bool hit = RaycastWithMousePosition(out raycastHit, distance, collider);
        return DeltaWorldPositionSinceLastCall(hit, raycastHit.Point, out deltaPosition);
    }

    /// <summary>Pointer movement in pixels since the previous call, for a press that started on the surface.</summary>
    public static bool DeltaScreenPositionWithRay(out Vector3 deltaPosition, out RaycastHit raycastHit, float distance, int layerMask)
    {
        bool hit = RaycastWithMousePosition(out raycastHit, distance, layerMask);
        // The hit matters on the press frame only, where it arms the query; later calls return
        // true even off the surface, until OnUpdate disarms it on release.
        return DeltaScreenPositionSinceLastCall(hit, out deltaPosition);
    }

    public static bool DeltaScreenPositionWithRay(out Vector3 deltaPosition, out RaycastHit raycastHit, float distance, Collider collider)
    {
        bool hit = RaycastWithMousePosition(out raycastHit, distance, collider);
        return DeltaScreenPositionSinceLastCall(hit, out deltaPosition);
    }
}
