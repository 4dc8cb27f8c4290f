/*
 * Owns the Aether simulation and is the one place where bodies and colliders enter or leave it.
 * Each body is paired with a transform through a Body2DInfo, kept in _bodies when a RigidBody2D
 * drives it and in _statics when it belongs to a lone collider. FixedStep sends moved transforms
 * in, steps the world and writes awake dynamic bodies back, using version numbers to tell the two
 * directions apart. Raycast works through callbacks that leave their best candidate in shared
 * fields, so queries must run one at a time.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Ropefall.Engine.Logging;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Ropefall.Engine.Physics2D;

/// <summary>
/// The 2D physics world (over Aether.Physics2D), separate from the 3D one: only 2D bodies meet
/// 2D colliders. Stepped on the fixed step after the 3D world. Objects are placed by their
/// world x, y and rotation about z; scale is not applied to 2D shapes.
/// </summary>
public sealed class Physics2DWorld : IFixedStepSystem
{
    private readonly World _world;
    private readonly Runtime _runtime;
    private readonly List<Body2DInfo> _bodies = [];
    private readonly List<Body2DInfo> _statics = [];
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private readonly QueryReportFixtureDelegate _pointCallback;
    private int _mask;
    private bool _hitTriggers;
    private Fixture? _bestFixture;
    private AVec _bestPoint, _bestNormal, _pointQuery;
    private float _bestFraction;

    private Physics2DWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World(new AVec(0, -9.81f));
        _rayCallback = RayReport;
        _pointCallback = PointReport;
    }

    public static Physics2DWorld Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // The factory runs only if the runtime has no such world yet. Being static, the lambda
        // cannot capture anything, so it takes the runtime as its argument.
        return runtime.GetOrAddSystem(static r => new Physics2DWorld(r));
    }

    public static Physics2DWorld Current => Of(Runtime.RequireCurrent());

    public int Order => 10;

    internal World AWorld => _world;

    public Vector2 Gravity
    {
        get => N(_world.Gravity);
        set { if (float.IsFinite(value.X) && float.IsFinite(value.Y)) _world.Gravity = A(value); }
    }

    /// <summary>Whether ray casts hit triggers when they do not say (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public void FixedStep(float deltaTime)
    {
        if (!(deltaTime > 0)) return;
        foreach (Body2DInfo b in _bodies)
        {
            bool dynamic = b.Body.BodyType == BodyType.Dynamic;
            // An unchanged version means nothing outside has moved the object since the last
            // exchange, so the simulated pose stands.
            if (b.Transform.Version == b.WrittenVersion) continue;
            if (dynamic) { b.Body.SetTransform(A(b.Transform.Position), ZAngle(b.Transform.Rotation)); b.Body.Awake = true; }
            else MoveKinematic(b, deltaTime);
            b.WrittenVersion = b.Transform.Version;
        }
        foreach (Body2DInfo b in _statics)
        {
            if (b.Transform.Version == b.WrittenVersion) continue;
            // A lone collider's body has no motion of its own and is simply placed at the new
            // pose.
            b.Body.SetTransform(A(b.Transform.Position), ZAngle(b.Transform.Rotation));
            b.WrittenVersion = b.Transform.Version;
        }
        _world.Step(deltaTime);
        foreach (Body2DInfo b in _bodies)
        {
            if (b.Body.BodyType != BodyType.Dynamic || !b.Body.Awake) continue;
            AVec p = b.Body.Position;
            float r = b.Body.Rotation;
            // One bad coordinate is enough to reject the whole pose; writing it out would also
            // destroy the pose needed for recovery.
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(r))
            {
                Log.Error($"RigidBody2D on '{b.Transform.Name}' became non-finite; it was put back at its last pose.");
                b.Body.SetTransform(A(b.Transform.Position), ZAngle(b.Transform.Rotation));
                b.Body.LinearVelocity = default;
                b.Body.AngularVelocity = 0;
                continue;
            }
            Transform t = b.Transform;
            Vector3 e = t.EulerAngles;
            t.SetPositionAndRotation(new Vector3(p.X, p.Y, t.Position.Z), Rotations.FromEuler(new Vector3(e.X, e.Y, r * 180f / MathF.PI)));
            b.WrittenVersion = t.Version;
        }
    }

    private static void MoveKinematic(Body2DInfo b, float dt)
    {
        AVec target = A(b.Transform.Position);
        float angle = ZAngle(b.Transform.Rotation);
        // Dividing by the step turns the remaining offset into a speed: 0.3 units in a step of
        // 0.02 is 15 units per second. The caller has already ruled out a zero step.
        b.Body.LinearVelocity = (target - b.Body.Position) / dt;
        b.Body.AngularVelocity = (angle - b.Body.Rotation) / dt;
    }

    // ---- queries ----

    /// <summary>
    /// The nearest collider along the ray within <paramref name="distance"/> on the mask's layers.
    /// A zero direction asks what lies at <paramref name="origin"/>. The record has no collider when nothing is hit.
    /// </summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Layers.DefaultRaycastMask)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return default;
        _mask = layerMask;
        _hitTriggers = QueriesHitTriggers;
        _bestFixture = null;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len))
        {
            _pointQuery = A(origin);
            var box = new AABB(_pointQuery - new AVec(1e-3f, 1e-3f), _pointQuery + new AVec(1e-3f, 1e-3f));
            _world.QueryAABB(_pointCallback, ref box);
            // A point hit has distance 0 and a zero normal, since no surface was crossed. A miss
            // still reports the origin, unlike a missed ray, which returns the default value.
            return _bestFixture?.Tag is Collider2D pc ? new RaycastHit2D(pc, origin, Vector2.Zero, 0f, 0f) : new RaycastHit2D(null, origin, Vector2.Zero, 0f, 0f);
        }
        if (!(distance > 0)) return default;
        float d = float.IsFinite(distance) ? distance : 1e5f;
        Vector2 dir = direction / len;
        _bestFraction = 1f;
        _world.RayCast(_rayCallback, A(origin), A(origin + dir * d));
        if (_bestFixture?.Tag is not Collider2D c) return default;
        // The fraction is relative to the segment cast, so an unbounded ray that hits at 0.0001
        // reports a distance of 10.
        return new RaycastHit2D(c, N(_bestPoint), N(_bestNormal), _bestFraction * d, _bestFraction);
    }

    private bool Accept(Fixture f) =>
        f.Tag is Collider2D c && Layers.InMask(c.Owner.Layer, _mask) && (!f.IsSensor || _hitTriggers);

    private float RayReport(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        if (!Accept(fixture)) return -1f;
        // An equal fraction goes to the lower Id, so two colliders with coinciding surfaces give
        // the same answer in whatever order they are reported.
        if (_bestFixture is not null && fraction >= _bestFraction && ((Collider2D)fixture.Tag).Id > ((Collider2D)_bestFixture.Tag).Id) return _bestFraction;
        _bestFixture = fixture;
        _bestPoint = point;
        _bestNormal = normal;
        _bestFraction = fraction;
        return fraction;
    }

    private bool PointReport(Fixture fixture)
    {
        if (!Accept(fixture) || !fixture.TestPoint(ref _pointQuery)) return true;
        // the first collider created wins, whatever order the tree reports them in
        if (_bestFixture is null || ((Collider2D)fixture.Tag).Id < ((Collider2D)_bestFixture.Tag).Id) _bestFixture = fixture;
        // True keeps the search going, as a later candidate may have a lower Id.
        return true;
    }

    // ---- bodies ----

    internal void AddBody(RigidBody2D rb)
    {
        if (rb.Info is not null) return;
        Transform t = rb.Transform;
        Body body = _world.CreateBody(A(t.Position), ZAngle(t.Rotation), BodyType.Dynamic);
        // The body was created at the transform's current pose, so that version counts as already
        // exchanged and the first step does not push it again.
        var info = new Body2DInfo(body, t) { Component = rb, WrittenVersion = t.Version };
        body.Tag = info;
        rb.Info = info;
        _bodies.Add(info);
        ApplySettings(rb);
        body.LinearVelocity = A(rb.HeldVelocity);
        foreach (Collider2D c in rb.Owner.GetComponents<Collider2D>())
        {
            // Skips colliders that are not in the world and those already on this body; the rest
            // leave their own static bodies.
            if (c.Info is null || ReferenceEquals(c.Info, info)) continue;
            RemoveCollider(c);
            AttachCollider(c, info);
        }
    }

    internal void RemoveBody(RigidBody2D rb)
    {
        if (rb.Info is not { } info) return;
        foreach (Joint j in JointsOf(info.Body)) _world.Remove(j);
        foreach (HingeJoint2D h in rb.Owner.GetComponents<HingeJoint2D>()) h.Joint = null;
        Collider2D[] cols = rb.Owner.GetComponents<Collider2D>();
        foreach (Collider2D c in cols) if (ReferenceEquals(c.Info, info)) DetachCollider(c);
        _bodies.Remove(info);
        _world.Remove(info.Body);
        // AddCollider looks at this field, so it must be null before the colliders are added
        // again, or they would attach to the removed body.
        rb.Info = null;
        foreach (Collider2D c in cols) if (c.IsActiveAndEnabled && !c.Owner.Destroying) AddCollider(c);
    }

    private static List<Joint> JointsOf(Body body)
    {
        var list = new List<Joint>();
        for (JointEdge? e = body.JointList; e is not null; e = e.Next) list.Add(e.Joint);
        return list;
    }

    internal void ApplySettings(RigidBody2D rb)
    {
        if (rb.Info is not { } info) return;
        Body b = info.Body;
        b.BodyType = rb.BodyType switch
        {
            RigidBodyType2D.Kinematic => BodyType.Kinematic,
            RigidBodyType2D.Static => BodyType.Static,
            _ => BodyType.Dynamic,
        };
        b.IgnoreGravity = rb.GravityScale == 0;
        b.FixedRotation = rb.FreezeRotation;
        b.LinearDamping = rb.LinearDamping;
        b.AngularDamping = rb.AngularDamping;
        // Runs last because ApplyMass acts only on a body that is dynamic by now.
        ApplyMass(info);
    }

    private static void ApplyMass(Body2DInfo info)
    {
        if (info.Component is not { } rb || info.Body.BodyType != BodyType.Dynamic) return;
        info.Body.ResetMassData();
        // The shapes still decide the centre of mass; only the total is replaced by the
        // component's value.
        if (info.Body.Mass > 0) info.Body.Mass = rb.Mass;
    }

    internal void AddCollider(Collider2D c)
    {
        if (c.Info is not null) return;
        RigidBody2D? rb = c.Owner.GetComponent<RigidBody2D>();
        if (rb?.Info is { } info) { AttachCollider(c, info); return; }
        Transform t = c.Transform;
        Body body = _world.CreateBody(A(t.Position), ZAngle(t.Rotation), BodyType.Static);
        var own = new Body2DInfo(body, t) { StaticOwner = c, WrittenVersion = t.Version };
        body.Tag = own;
        _statics.Add(own);
        AttachCollider(c, own);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (c.Info is not { } info) return;
        DetachCollider(c);
        // A static body exists for its one collider and leaves with it, while a RigidBody2D's body
        // outlives the colliders attached to it.
        if (ReferenceEquals(info.StaticOwner, c))
        {
            _statics.Remove(info);
            _world.Remove(info.Body);
        }
        else ApplyMass(info);
    }

    private static void AttachCollider(Collider2D c, Body2DInfo info)
    {
        c.Info = info;
        c.RebuildFixture();
        ApplyMass(info);
    }

    private static void DetachCollider(Collider2D c)
    {
        c.DropFixture();
        c.Info = null;
    }

    /// <summary>
    /// Drops z, which the simulation does not know; FixedStep takes it from the transform again
    /// when writing back.
    /// </summary>
    internal static AVec A(Vector3 v) => new(v.X, v.Y);
    internal static AVec A(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 N(AVec v) => new(v.X, v.Y);

    internal static float ZAngle(Quaternion q) => Rotations.ToEuler(q).Z * MathF.PI / 180f;
}
