/*
 * Mirrors the engine's bodies and colliders in a Jitter2 world. A rigid body, or a collider for
 * which no registered body is found, gets a Jitter body whose Tag is a BodyInfo, and
 * _shapeColliders maps shape ids back to colliders. Adding or removing a body moves colliders
 * between these records through Attach and Detach, which in turn add and remove the shapes. Shapes
 * come and go without touching mass, so the callers run UpdateMass afterwards. Changes to
 * registered bodies and colliders throw while the world steps.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ropefall.Engine.Physics;

// Bodies and colliders: adding, removing and reshaping what the world simulates.
public sealed partial class PhysicsWorld
{
    internal void AddBody(RigidBody rb)
    {
        // A repeated call returns before the step check, so it does nothing even during a step.
        if (rb.Info is not null) return;
        ThrowIfStepping();
        Transform t = rb.Transform;
        JBody j = _world.CreateRigidBody();
        j.Position = Conv.J(t.Position);
        j.Orientation = Conv.J(t.Rotation);
        var info = new BodyInfo(this, j, t) { Body = rb, WrittenVersion = t.Version };
        j.Tag = info;
        rb.Info = info;
        _bodies.Add(info);
        // Must follow the Info assignment, since it returns early without one; it also sets the
        // motion type before velocities are written.
        ApplyBodySettings(rb);
        // The held velocity is taken in either case, but a kinematic body does not receive it.
        rb.TakeHeldVelocity(out Vector3 v, out Vector3 w);
        if (!rb.IsKinematic)
        {
            j.Velocity = Conv.J(v);
            j.AngularVelocity = Conv.J(w);
        }
        // colliders that were static (or on a parent's body) until now join this body
        foreach (Collider c in rb.Owner.GetComponentsInChildren<Collider>())
        {
            if (!c.InWorld || ReferenceEquals(c.Info, info)) continue;
            // A collider whose parent lookup finds another body, such as one nested below this
            // object, stays with that body.
            if (!ReferenceEquals(c.Owner.GetComponentInParent<RigidBody>(), rb)) continue;
            // Drops the collider's own static body, or updates the mass of the body it leaves,
            // before it joins this one.
            RemoveCollider(c);
            Attach(c, info);
        }
        // ApplyBodySettings set the mass before these shapes were attached, so the inertia is
        // worked out again from them.
        UpdateMass(info);
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.Info is not { } info) return;
        ThrowIfStepping();
        // Copied because Detach shrinks info.Colliders, and the same colliders are needed again
        // below.
        Collider[] colliders = [.. info.Colliders];
        foreach (Collider c in colliders) Detach(c);
        _bodies.Remove(info);
        _world.Remove(info.JBody);
        // Cleared before the colliders are added back; otherwise AddCollider would attach them to
        // the Jitter body just removed.
        rb.Info = null;
        foreach (Collider c in colliders)
            if (c.IsActiveAndEnabled && !c.Owner.Destroying) AddCollider(c);
    }

    internal void ApplyBodySettings(RigidBody rb)
    {
        if (rb.Info is not { } info) return;
        JBody j = info.JBody;
        j.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        j.AffectedByGravity = rb.UseGravity;
        MotionAxes axes = RigidBody.ToAxes(rb.Constraints);
        if (!rb.IsKinematic) j.AllowedMotion = axes;
        // Freezing z position alone sets this flag, and NarrowFilter then flattens contact normals
        // into the x-y plane.
        info.PlaneXY = (rb.Constraints & RigidbodyConstraints.FreezePositionZ) != 0;
        float dt = _runtime.Time.FixedDeltaTime > 0 ? _runtime.Time.FixedDeltaTime : 0.01f;
        // Turns a damping rate per second into a fraction per step: a rate of 2 with a step of
        // 0.01 gives 1 - exp(-0.02), about 0.0198. The result holds only for the step length read
        // here.
        j.Damping = (1f - MathF.Exp(-rb.LinearDamping * dt), 1f - MathF.Exp(-rb.AngularDamping * dt));
        j.EnableCcd = rb.ContinuousCollision;
        UpdateMass(info);
        // A kinematic body forgets which transform version was last recorded; a dynamic one keeps
        // it.
        info.WrittenVersion = rb.IsKinematic ? int.MinValue : info.WrittenVersion;
        j.SetActivationState(true);
    }

    /// <summary>
    /// Static records have no Body and kinematic bodies take no mass, so both are left alone.
    /// </summary>
    private static void UpdateMass(BodyInfo info)
    {
        if (info.Body is not { } rb || rb.IsKinematic) return;
        if (info.JBody.Shapes.Count > 0) info.JBody.SetMassInertia(rb.Mass);
        else
        {
            // Without shapes there is nothing to derive inertia from, so identity stands in until
            // a collider is attached.
            JSymmetricMatrix inertia = JSymmetricMatrix.Identity;
            info.JBody.SetMassInertia(inertia, rb.Mass, false);
        }
    }

    internal void AddCollider(Collider c)
    {
        if (c.InWorld) return;
        ThrowIfStepping();
        c.TouchesRopes = Ropes.RopeCollider.IsPresent(c.Owner);
        RigidBody? rb = c.Owner.GetComponentInParent<RigidBody>();
        if (rb?.Info is { } info)
        {
            Attach(c, info);
            UpdateMass(info);
            return;
        }
        Transform t = c.Transform;
        JBody j = _world.CreateRigidBody();
        j.MotionType = MotionType.Static;
        j.Position = Conv.J(t.Position);
        j.Orientation = Conv.J(t.Rotation);
        // StaticOwner marks the Jitter body as this collider's alone, which tells RemoveCollider
        // to delete it too.
        var own = new BodyInfo(this, j, t) { StaticOwner = c, WrittenVersion = t.Version };
        j.Tag = own;
        _statics.Add(own);
        Attach(c, own);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.InWorld) return;
        ThrowIfStepping();
        // Read before Detach, which clears c.Info.
        BodyInfo info = c.Info!;
        Detach(c);
        if (ReferenceEquals(info.StaticOwner, c))
        {
            _statics.Remove(info);
            _world.Remove(info.JBody);
        }
        else UpdateMass(info);
    }

    internal void RebuildCollider(Collider c)
    {
        if (c.Info is not { } info) return;
        ThrowIfStepping();
        RemoveShapes(c);
        AddShapes(c, info);
        UpdateMass(info);
        info.JBody.SetActivationState(true);
    }

    /// <summary>
    /// Jitter's friction and restitution are set per body here, so colliders sharing a body share
    /// the values applied last.
    /// </summary>
    internal void ApplyMaterial(Collider c)
    {
        if (c.Info is not { } info) return;
        info.JBody.Friction = c.Friction;
        info.JBody.Restitution = c.Restitution;
    }

    private void Attach(Collider c, BodyInfo info)
    {
        c.World = this;
        c.Info = info;
        info.Colliders.Add(c);
        AddShapes(c, info);
        ApplyMaterial(c);
    }

    private void Detach(Collider c)
    {
        BodyInfo info = c.Info!;
        // Needs c.Info to reach the Jitter body, so the links are cleared only after this.
        RemoveShapes(c);
        info.Colliders.Remove(c);
        c.World = null;
        c.Info = null;
    }

    private void AddShapes(Collider c, BodyInfo info)
    {
        _shapeScratch.Clear();
        Transform ct = c.Transform;
        // A collider that yields no shapes stays attached, but nothing can touch or find it.
        if (!c.BuildShapes(ct.LossyScale, _shapeScratch)) { _shapeScratch.Clear(); return; }
        Vector3 relPos = Vector3.Zero;
        Quaternion relRot = Quaternion.Identity;
        if (!ReferenceEquals(info.Transform, ct))
        {
            // The conjugate undoes a unit rotation. With the body at (5,0,0) turned 90 degrees
            // about z and the collider at (5,2,0), the offset (0,2,0) becomes (2,0,0) in body
            // space.
            Quaternion inv = Quaternion.Conjugate(info.Transform.Rotation);
            relPos = Vector3.Transform(ct.Position - info.Transform.Position, inv);
            relRot = Quaternion.Normalize(inv * ct.Rotation);
        }
        foreach ((RigidBodyShape shape, Vector3 pos, Quaternion rot) in _shapeScratch)
        {
            Vector3 p = relPos + Vector3.Transform(pos, relRot);
            Quaternion r = Quaternion.Normalize(relRot * rot);
            RigidBodyShape final = shape;
            // Wraps the shape only if it is moved or turned. The absolute value is taken because q
            // and -q are the same rotation.
            if (p.LengthSquared() > 1e-12f || MathF.Abs(r.W) < 1f - 1e-6f)
                final = new TransformedShape(shape, Conv.J(p), JMatrix.CreateFromQuaternion(Conv.J(r)));
            info.JBody.AddShape(final, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(final);
            // Keyed by the outer shape, whose id is the one filters and queries see.
            _shapeColliders[final.ShapeId] = c;
        }
        _shapeScratch.Clear();
    }

    private void RemoveShapes(Collider c)
    {
        BodyInfo info = c.Info!;
        foreach (RigidBodyShape s in c.Shapes)
        {
            info.JBody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            _shapeColliders.Remove(s.ShapeId);
        }
        // a slot that still names a removed shape must stop counting its pair
        if (c.Shapes.Count > 0) _touching.Invalidate();
        c.Shapes.Clear();
    }

    private void ThrowIfStepping()
    {
        if (_stepping) throw new InvalidOperationException("Bodies and colliders cannot change while the physics world steps.");
    }

    internal void TriggerChanged() => _touching.Invalidate();

    internal void AddParticipant(IPhysicsStepParticipant p)
    {
        if (!_participants.Contains(p)) _participants.Add(p);
    }

    internal void RemoveParticipant(IPhysicsStepParticipant p) => _participants.Remove(p);

    internal float LastDeltaTime => _lastDt;
}
