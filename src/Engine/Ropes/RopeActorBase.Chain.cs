/*
 * Turns the blueprint's path into a chain of capsule bodies and joints in the physics world, and
 * takes it down again. BuildFromPath samples the curve, spaces particles evenly along it and maps
 * named control points to particles; ChangeLength edits the current row of particles instead. Both
 * end in BuildChain, which needs _world set and the old chain gone, and which finishes by binding
 * the pins. ChangeLength leaves the path alone, so the next build from the path brings back the
 * path's own length.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ropefall.Engine.Ropes;

// Building and tearing down the chain of links from the path, and changing its length.
public abstract partial class RopeActorBase
{
    private void BuildFromPath()
    {
        // The old chain goes first, so a blueprint refused by a check below leaves no rope rather
        // than a stale one.
        DestroyChain();
        RopeBlueprint? bp = Instance;
        if (bp is null) { Log.Error($"{GetType().Name} on '{Name}': no blueprint; the rope is not built."); return; }
        RopePath path = bp.Path;
        // This build takes in the edits made so far, so a later FlushEvents without new ones does
        // not rebuild again.
        path.MarkClean();
        if (path.ControlPointCount < 2) { Log.Error($"{GetType().Name} on '{Name}': the blueprint needs at least two control points (has {path.ControlPointCount}); the rope is not built."); return; }
        // Written as !(x > 0) so that NaN, which fails the comparison, is refused too.
        if (!(bp.Thickness > 0) || !float.IsFinite(bp.Thickness) || !(bp.Resolution > 0) || !float.IsFinite(bp.Resolution))
        {
            Log.Error($"{GetType().Name} on '{Name}': thickness and resolution must be positive (got {bp.Thickness}, {bp.Resolution}); the rope is not built.");
            return;
        }

        // sample the curve densely in world space, with the arc length at each sample
        const int perSegment = 16;
        int segments = path.ControlPointCount - 1;
        // Control point c lands on sample c * perSegment, which pointArc relies on; the extra
        // sample is the last point. Three points give 2 * 16 + 1 = 33 samples.
        var pts = new Vector3[segments * perSegment + 1];
        var arc = new float[pts.Length];
        var pointArc = new float[path.ControlPointCount];
        Matrix4x4 toWorld = Transform.LocalToWorldMatrix;
        for (int s = 0; s < segments; s++)
            for (int k = 0; k < perSegment; k++)
                pts[s * perSegment + k] = Vector3.Transform(path.Evaluate(s, k / (float)perSegment), toWorld);
        pts[^1] = Vector3.Transform(path.GetControlPoint(segments).Position, toWorld);
        for (int i = 1; i < pts.Length; i++)
        {
            if (!Physics.PhysicsMath.IsFinite(pts[i])) { Log.Error($"{GetType().Name} on '{Name}': the path is not finite; the rope is not built."); return; }
            arc[i] = arc[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        }
        for (int c = 0; c < path.ControlPointCount; c++) pointArc[c] = arc[c * perSegment];
        float length = arc[^1];
        if (!(length > 1e-3f)) { Log.Error($"{GetType().Name} on '{Name}': the path has no length; the rope is not built."); return; }

        // Rounds up, less a small allowance that keeps float noise from adding a link: length 2 at
        // resolution 4 gives 8 links of 0.25, and 2.1 gives 9 of about 0.233.
        int links = Math.Max(1, (int)MathF.Ceiling(length * bp.Resolution - 1e-3f));
        float linkLen = length / links;
        var particles = new Vector3[links + 1];
        // The arc length s grows with i, so j only walks forward; it stops at arc.Length - 2 to
        // keep j + 1 a valid sample.
        int j = 0;
        for (int i = 0; i <= links; i++)
        {
            float s = Math.Min(i * linkLen, length);
            while (j < arc.Length - 2 && arc[j + 1] < s) j++;
            float span = arc[j + 1] - arc[j];
            float t = span > 1e-9f ? (s - arc[j]) / span : 0f;
            particles[i] = Vector3.Lerp(pts[j], pts[j + 1], Math.Clamp(t, 0, 1));
        }
        _groups.Clear();
        for (int c = 0; c < path.ControlPointCount; c++)
        {
            string name = path.GetName(c);
            // Unnamed points make no group, and of several points sharing a name the first one
            // counts.
            if (string.IsNullOrEmpty(name) || _groups.ContainsKey(name)) continue;
            // Snaps to the nearest particle: arc 1.1 with links of 0.25 is 4.4, so particle 4.
            _groups[name] = Math.Clamp((int)MathF.Round(pointArc[c] / linkLen), 0, links);
        }
        _pinOffsets.Clear();
        BuildChain(particles, linkLen, bp.Thickness * 0.5f);
    }

    /// <summary>
    /// Sets the rest length to <paramref name="length"/>, adding or removing links at
    /// <paramref name="mu"/> (0 = start, 1 = end) so the rest of the rope keeps its shape.
    /// </summary>
    internal void ChangeLength(float length, float mu)
    {
        if (!(length > 0) || !float.IsFinite(length)) { Log.Error($"Rope cursor on '{Name}': length must be positive (got {length})."); return; }
        if (!IsBuilt || Instance is not { } bp) { Log.Error($"Rope cursor on '{Name}': the rope is not built; length unchanged."); return; }
        int n = _links.Count;
        int newN = Math.Max(1, (int)MathF.Round(length * bp.Resolution));
        // At most n - 1, so old[c + 1] exists even when mu is 1.
        int c = Math.Clamp((int)MathF.Round(Math.Clamp(mu, 0, 1) * n), 0, n - 1); // links are added or removed after particle c
        var old = Particles.ToArray();
        var particles = new Vector3[newN + 1];
        int delta = newN - n;
        if (delta >= 0)
        {
            // Growing 8 links to 10 at c = 4: particles 0 to 4 stay, 5 and 6 are placed between
            // old 4 and old 5, and old 5 to 8 become 7 to 10.
            Array.Copy(old, 0, particles, 0, c + 1);
            Vector3 a = old[c], b = old[c + 1];
            for (int k = 1; k <= delta; k++) particles[c + k] = Vector3.Lerp(a, b, k / (float)(delta + 1));
            Array.Copy(old, c + 1, particles, c + 1 + delta, n - c);
        }
        else
        {
            int remove = -delta;
            int start = Math.Min(c + 1, newN); // keep particle 0 and the last
            // Shrinking 8 links to 5 at c = 4: start is 5 and remove is 3, so old 5 to 7 drop out
            // and old 8 becomes particle 5.
            Array.Copy(old, 0, particles, 0, start);
            Array.Copy(old, start + remove, particles, start, old.Length - start - remove);
        }
        // Groups past the cursor move with their particles (5 becomes 7 in the growing case). The
        // keys are copied because the loop writes to the same dictionary.
        foreach (string key in _groups.Keys.ToArray())
        {
            int p = _groups[key];
            if (p > c) _groups[key] = Math.Clamp(p + delta, c, newN);
        }
        // DestroyChain empties _pins, so the offsets are saved first; BindPins then reuses them
        // instead of measuring from particles that may lag behind their target.
        foreach (Pin pin in _pins) _pinOffsets[pin.Attachment] = pin.Offset;
        DestroyChain(keepOffsets: true);
        // Dividing by the rounded count keeps the requested rest length: 2.6 at resolution 4 gives
        // 10 links of 0.26.
        BuildChain(particles, length / newN, bp.Thickness * 0.5f);
    }

    private void BuildChain(Vector3[] particles, float linkLen, float radius)
    {
        Jitter2.World w = _world!.JWorld;
        int links = particles.Length - 1;
        _linkLength = linkLen;
        _radius = radius;
        float straight = Math.Max(linkLen, 1e-3f);
        var info = new BodyInfo(_world, w.NullBody, Transform) { Rope = this, PlaneXY = KeepInPlaneXY };
        // place the links end to end along y, join them, then move them onto the particles
        for (int i = 0; i < links; i++)
        {
            JBody b = w.CreateRigidBody();
            b.AddShape(new CapsuleShape(radius, straight), MassInertiaUpdateMode.Update);
            // Comes after AddShape, which in Update mode derives the mass from the shape and would
            // replace LinkMass.
            b.SetMassInertia(LinkMass);
            // Joints record their rest state from the bodies' current poses, so they are made on
            // this straight, evenly spaced row; made on the curve, its gaps and bends would become
            // part of the rest state.
            b.Position = new JVector(0, (i + 0.5f) * linkLen, 0);
            b.Orientation = JQuaternion.Identity;
            b.Damping = (LinkDamping, LinkDamping);
            b.Friction = 0.3f;
            b.Tag = info;
            _links.Add(b);
        }
        float softness = 1e-5f + Math.Max(0, StretchCompliance);
        for (int i = 1; i < links; i++)
        {
            BallSocket s = w.CreateConstraint<BallSocket>(_links[i - 1], _links[i]);
            s.Initialize(new JVector(0, i * linkLen, 0));
            s.Bias = 0.05f;
            s.Softness = softness;
            _joints.Add(s);
            if (IsRod)
            {
                FixedAngle f = w.CreateConstraint<FixedAngle>(_links[i - 1], _links[i]);
                // Both links are upright here, so a rod's rest shape is straight even when its
                // path is curved.
                f.Initialize();
                f.Softness = 0.05f;
                f.Bias = 0.05f;
                _joints.Add(f);
            }
        }
        Vector3 dir = Vector3.UnitY;
        for (int i = 0; i < links; i++)
        {
            Vector3 d = particles[i + 1] - particles[i];
            // Coinciding particles give no direction, so such a link keeps the previous link's, or
            // +y at the start.
            if (d.LengthSquared() > 1e-10f) dir = Vector3.Normalize(d);
            _links[i].Position = Conv3(((particles[i] + particles[i + 1]) * 0.5f));
            _links[i].Orientation = ToJ(FromTo(Vector3.UnitY, dir));
            if (KeepInPlaneXY) _links[i].AllowedMotion = MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.AngularZ;
        }
        // The buffer only grows, and _particleCount marks the part in use. Both must be set before
        // BindPins, which reads particle positions.
        if (_particles.Length < particles.Length) _particles = new Vector3[particles.Length];
        _particleCount = particles.Length;
        particles.CopyTo(_particles, 0);
        BindPins();
    }

    private void DestroyChain(bool keepOffsets = false)
    {
        if (_world is null) return;
        Jitter2.World w = _world.JWorld;
        foreach (Pin p in _pins)
        {
            // A released pin's joint already left the world in BeforeStep.
            if (!p.Released) w.Remove(p.Joint);
            w.Remove(p.Anchor);
        }
        _pins.Clear();
        foreach (Constraint c in _joints) w.Remove(c);
        _joints.Clear();
        foreach (JBody b in _links) w.Remove(b);
        _links.Clear();
        _particleCount = 0;
        if (!keepOffsets) _pinOffsets.Clear();
    }

    private static JVector Conv3(Vector3 v) => new(v.X, v.Y, v.Z);

    private static Vector3 Conv3(in JVector v) => new(v.X, v.Y, v.Z);

    private static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        // Opposite vectors have a zero cross product and so no axis to normalize; z is
        // perpendicular to the +y that BuildChain passes.
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        Vector3 axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1, 1)));
    }
}
