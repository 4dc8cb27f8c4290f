/*
 * Simulates 2D rigid bodies with Aether.Physics2D and keeps engine objects and simulated bodies
 * matched. Components register with the world when enabled: a RigidBody2D gets a simulated body,
 * while a collider joins the one on its object or receives a static body of its own. Body2DInfo
 * ties a simulated body to its transform, and its stored version tells outside moves from the
 * world's own writes. A fixed step pushes changed transforms in, advances the simulation, then
 * copies awake dynamic bodies out. Property changes reach the simulation at once when a body
 * exists, and otherwise wait in the component's fields.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Ropefall.Engine.Logging;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Ropefall.Engine.Physics2D;

/// <summary>A 2D body and the object it places.</summary>
internal sealed class Body2DInfo(Body body, Transform transform)
{
    public readonly Body Body = body;
    public readonly Transform Transform = transform;
    public RigidBody2D? Component;
    /// <summary>
    /// Set when the body was made for a lone collider, so RemoveCollider can tell whether the body
    /// must go with it. Component is set instead when a RigidBody2D owns the body.
    /// </summary>
    public Collider2D? StaticOwner;
    /// <summary>
    /// The transform's version at the last exchange with the simulation. A different current
    /// version means something else has moved the object since, so the next step must push its pose
    /// in.
    /// </summary>
    public int WrittenVersion = int.MinValue;
}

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
    /// <summary>
    /// The callbacks are kept as delegates so that a query does not allocate a new one.
    /// </summary>
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private readonly QueryReportFixtureDelegate _pointCallback;
    /// <summary>
    /// From here down is the state of the query in progress. Raycast resets it, the callbacks
    /// narrow it and Raycast reads the outcome, so two queries must not overlap on one world.
    /// </summary>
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
        Physics2DWorld? w = runtime.GetService<Physics2DWorld>();
        if (w is not null) return w;
        // A new world is registered twice: as a service, so the next lookup finds it, and as a
        // system, so it gets stepped.
        w = new Physics2DWorld(runtime);
        runtime.SetService(w);
        runtime.AddSystem(w);
        return w;
    }

    public static Physics2DWorld Current => Of(Runtime.RequireCurrent());

    public int Order => 10;

    internal World AWorld => _world;

    public Vector2 Gravity
    {
        get => N(_world.Gravity);
        // A NaN or infinite component leaves the gravity unchanged, as it would otherwise spread
        // into the velocities of falling bodies.
        set { if (float.IsFinite(value.X) && float.IsFinite(value.Y)) _world.Gravity = A(value); }
    }

    /// <summary>Whether ray casts hit triggers when they do not say (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public void FixedStep(float deltaTime)
    {
        // The negated test rejects NaN too, and a zero step would make MoveKinematic divide by
        // zero.
        if (!(deltaTime > 0)) return;
        foreach (Body2DInfo b in _bodies)
        {
            bool dynamic = b.Body.BodyType == BodyType.Dynamic;
            if (b.Transform.Version == b.WrittenVersion) continue;
            // A moved dynamic body is teleported and woken, because the solver and the copy-out
            // below both pass over sleeping bodies.
            if (dynamic) { b.Body.SetTransform(A(b.Transform.Position), ZAngle(b.Transform.Rotation)); b.Body.Awake = true; }
            else MoveKinematic(b, deltaTime);
            b.WrittenVersion = b.Transform.Version;
        }
        foreach (Body2DInfo b in _statics)
        {
            if (b.Transform.Version == b.WrittenVersion) continue;
            b.Body.SetTransform(A(b.Transform.Position), ZAngle(b.Transform.Rotation));
            b.WrittenVersion = b.Transform.Version;
        }
        _world.Step(deltaTime);
        foreach (Body2DInfo b in _bodies)
        {
            // Only dynamic bodies are driven by the simulation, and a sleeping one has not moved,
            // so nothing else is written back.
            if (b.Body.BodyType != BodyType.Dynamic || !b.Body.Awake) continue;
            AVec p = b.Body.Position;
            float r = b.Body.Rotation;
            // The test comes before the transform is written, so the transform still holds a
            // usable pose to restore. The velocities are cleared too, or the next step would carry
            // the bad values on.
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
            // The simulation owns x, y and the angle about z; depth and the other two Euler angles
            // are kept from the transform. Radians become degrees, so 1.5708 is written as about
            // 90.
            t.SetPositionAndRotation(new Vector3(p.X, p.Y, t.Position.Z), Rotations.FromEuler(new Vector3(e.X, e.Y, r * 180f / MathF.PI)));
            // Without this the next step would take the world's own write for an outside move, and
            // would teleport and wake the body.
            b.WrittenVersion = t.Version;
        }
    }

    private static void MoveKinematic(Body2DInfo b, float dt)
    {
        // The velocity is chosen to close the gap to the transform within one step, so the solver
        // sees motion rather than a jump. A gap of 0.1 with a step of 0.02 gives a speed of 5.
        AVec target = A(b.Transform.Position);
        float angle = ZAngle(b.Transform.Rotation);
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
        // A direction that is too short, NaN or infinite cannot be normalised and becomes a point
        // query. The small box only gathers candidates; PointReport makes the exact test.
        if (!(len > 1e-12f) || !float.IsFinite(len))
        {
            _pointQuery = A(origin);
            var box = new AABB(_pointQuery - new AVec(1e-3f, 1e-3f), _pointQuery + new AVec(1e-3f, 1e-3f));
            _world.QueryAABB(_pointCallback, ref box);
            return _bestFixture?.Tag is Collider2D pc ? new RaycastHit2D(pc, origin, Vector2.Zero, 0f, 0f) : new RaycastHit2D(null, origin, Vector2.Zero, 0f, 0f);
        }
        if (!(distance > 0)) return default;
        // The cast needs a finite end point, so an unbounded ray is cut at 100000 units.
        float d = float.IsFinite(distance) ? distance : 1e5f;
        // Hits come back as fractions of the segment. From (0, 0) along (3, 4) with distance 10,
        // len is 5 and the end is (6, 8); a hit at fraction 0.25 then gives a Distance of 2.5.
        Vector2 dir = direction / len;
        _bestFraction = 1f;
        _world.RayCast(_rayCallback, A(origin), A(origin + dir * d));
        if (_bestFixture?.Tag is not Collider2D c) return default;
        return new RaycastHit2D(c, N(_bestPoint), N(_bestNormal), _bestFraction * d, _bestFraction);
    }

    /// <summary>
    /// Both callbacks call this first, and its Tag test is what makes their later casts to
    /// Collider2D valid.
    /// </summary>
    private bool Accept(Fixture f) =>
        f.Tag is Collider2D c && Layers.InMask(c.Owner.Layer, _mask) && (!f.IsSensor || _hitTriggers);

    private float RayReport(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        // The return value steers the cast: -1 skips the fixture, while a fraction shortens the
        // ray to that point, so later reports are no farther than the best. On a tie the lower Id
        // is kept.
        if (!Accept(fixture)) return -1f;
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
        return true;
    }

    // ---- bodies ----

    internal void AddBody(RigidBody2D rb)
    {
        // Makes a second call harmless: a component has at most one simulated body.
        if (rb.Info is not null) return;
        Transform t = rb.Transform;
        Body body = _world.CreateBody(A(t.Position), ZAngle(t.Rotation), BodyType.Dynamic);
        var info = new Body2DInfo(body, t) { Component = rb, WrittenVersion = t.Version };
        body.Tag = info;
        rb.Info = info;
        _bodies.Add(info);
        // Settings come before the velocity, so the body has its final type when the velocity is
        // assigned.
        ApplySettings(rb);
        body.LinearVelocity = A(rb.HeldVelocity);
        // Colliders enabled before this body made static bodies of their own. Those are removed
        // here and the shapes move to the new body. A collider without Info is not in the world
        // yet and will find this body through AddCollider.
        foreach (Collider2D c in rb.Owner.GetComponents<Collider2D>())
        {
            if (c.Info is null || ReferenceEquals(c.Info, info)) continue;
            RemoveCollider(c);
            AttachCollider(c, info);
        }
    }

    internal void RemoveBody(RigidBody2D rb)
    {
        // Order matters here. Joints go first, then colliders detach while the body still exists,
        // then the body leaves. Info is cleared before AddCollider runs, so colliders that are
        // still enabled find no simulated body and get static ones, and the object stays solid.
        if (rb.Info is not { } info) return;
        foreach (Joint j in JointsOf(info.Body)) _world.Remove(j);
        foreach (HingeJoint2D h in rb.Owner.GetComponents<HingeJoint2D>()) h.Joint = null;
        Collider2D[] cols = rb.Owner.GetComponents<Collider2D>();
        foreach (Collider2D c in cols) if (ReferenceEquals(c.Info, info)) DetachCollider(c);
        _bodies.Remove(info);
        _world.Remove(info.Body);
        rb.Info = null;
        foreach (Collider2D c in cols) if (c.IsActiveAndEnabled && !c.Owner.Destroying) AddCollider(c);
    }

    private static List<Joint> JointsOf(Body body)
    {
        // The joints are copied out first because removing one unlinks its edge and would upset a
        // walk over the live list.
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
        ApplyMass(info);
    }

    private static void ApplyMass(Body2DInfo info)
    {
        if (info.Component is not { } rb || info.Body.BodyType != BodyType.Dynamic) return;
        // ResetMassData derives the mass from the shapes, and the component's mass then replaces
        // it. Boxes of 1 by 1 and 2 by 1 at density 1 add up to 3, but with a Mass of 1 the body
        // weighs 1.
        info.Body.ResetMassData();
        if (info.Body.Mass > 0) info.Body.Mass = rb.Mass;
    }

    internal void AddCollider(Collider2D c)
    {
        if (c.Info is not null) return;
        RigidBody2D? rb = c.Owner.GetComponent<RigidBody2D>();
        // Sharing needs a RigidBody2D that already has its simulated body. Otherwise the collider
        // gets a static body, which AddBody dissolves if the RigidBody2D is enabled later.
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
        // Info is captured before DetachCollider clears it. A shared body stays and only has its
        // mass worked out again without the lost shape.
        if (c.Info is not { } info) return;
        DetachCollider(c);
        if (ReferenceEquals(info.StaticOwner, c))
        {
            _statics.Remove(info);
            _world.Remove(info.Body);
        }
        else ApplyMass(info);
    }

    private static void AttachCollider(Collider2D c, Body2DInfo info)
    {
        // Info must be set first, because RebuildFixture creates the fixture on Info.Body.
        c.Info = info;
        c.RebuildFixture();
        ApplyMass(info);
    }

    private static void DetachCollider(Collider2D c)
    {
        // DropFixture reaches the body through Info, so Info is cleared last.
        c.DropFixture();
        c.Info = null;
    }

    internal static AVec A(Vector3 v) => new(v.X, v.Y);
    internal static AVec A(Vector2 v) => new(v.X, v.Y);
    internal static Vector2 N(AVec v) => new(v.X, v.Y);

    /// <summary>
    /// Euler angles are in degrees and the simulation uses radians: 90 becomes about 1.5708.
    /// </summary>
    internal static float ZAngle(Quaternion q) => Rotations.ToEuler(q).Z * MathF.PI / 180f;
}

/// <summary>The result of a 2D ray cast; <see cref="Collider"/> is none when nothing was hit.</summary>
public readonly struct RaycastHit2D(Collider2D? collider, Vector2 point, Vector2 normal, float distance, float fraction)
{
    public Collider2D? Collider { get; } = collider;
    public Vector2 Point { get; } = point;
    public Vector2 Normal { get; } = normal;
    public float Distance { get; } = distance;
    public float Fraction { get; } = fraction;
    public Transform? Transform => Collider?.Transform;
    public RigidBody2D? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>
    /// A default result has no collider, so a missed cast reads as false.
    /// </summary>
    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;

    public override string ToString() =>
        $"RaycastHit2D(collider: {(Collider is null ? "none" : Collider.Name)}, point: {Point}, normal: {Normal}, distance: {Distance})";
}

public enum RigidBodyType2D
{
    /// <summary>
    /// This is value 0, so a body whose type was not set is dynamic.
    /// </summary>
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>A simulated 2D body; its colliders are the 2D colliders on its object.</summary>
public sealed class RigidBody2D : Component
{
    [Authored] private float _mass = 1f;
    [Authored] private RigidBodyType2D _bodyType;
    [Authored] private float _gravityScale = 1f;
    [Authored] private bool _freezeRotation;
    [Authored] private float _linearDamping;
    [Authored] private float _angularDamping = 0.05f;
    /// <summary>
    /// Carries the velocity while no simulated body exists: OnDisable saves it and AddBody hands it
    /// back.
    /// </summary>
    internal Vector2 HeldVelocity;
    internal Body2DInfo? Info;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) { Log.Error($"RigidBody2D on '{Name}': mass must be positive (got {value})."); return; }
            _mass = value;
            Apply();
        }
    }

    public RigidBodyType2D BodyType { get => _bodyType; set { _bodyType = value; Apply(); } }

    /// <summary>0 switches gravity off for this body; other values use the world's gravity.</summary>
    public float GravityScale { get => _gravityScale; set { _gravityScale = value; Apply(); } }

    public bool FreezeRotation { get => _freezeRotation; set { _freezeRotation = value; Apply(); } }

    public float LinearDamping { get => _linearDamping; set { _linearDamping = Math.Max(0, value); Apply(); } }

    public float AngularDamping { get => _angularDamping; set { _angularDamping = Math.Max(0, value); Apply(); } }

    public Vector2 Velocity
    {
        get => Info is { } i ? Physics2DWorld.N(i.Body.LinearVelocity) : HeldVelocity;
        set
        {
            HeldVelocity = value;
            if (Info is { } i) { i.Body.LinearVelocity = Physics2DWorld.A(value); i.Body.Awake = true; }
        }
    }

    public Vector2 Position => Info is { } i ? Physics2DWorld.N(i.Body.Position) : new Vector2(Transform.Position.X, Transform.Position.Y);

    internal Body? Body => Info?.Body;

    private void Apply()
    {
        // With no simulated body there is nothing to update; AddBody applies the stored fields
        // later.
        if (Info is not null) ApplyNow();
    }

    protected override void OnEnable()
    {
        Physics2DWorld w = Physics2DWorld.Of(Runtime);
        w.AddBody(this);
        // Hinges enabled before this body found nothing to attach to, so they are connected again
        // now.
        foreach (HingeJoint2D h in Owner.GetComponents<HingeJoint2D>()) h.Connect();
    }

    protected override void OnDisable()
    {
        // Must run before RemoveBody, which clears Info and with it the live velocity.
        if (Info is { } i) HeldVelocity = Physics2DWorld.N(i.Body.LinearVelocity);
        Physics2DWorld.Of(Runtime).RemoveBody(this);
    }

    /// <summary>
    /// Reads through the property, so a source that is being simulated passes on its current
    /// velocity rather than an old held one.
    /// </summary>
    protected override void OnClonedFrom(Component source, CloneMap map) => HeldVelocity = ((RigidBody2D)source).Velocity;

    internal void ApplyNow() => Physics2DWorld.Of(Runtime).ApplySettings(this);
}

/// <summary>Base of the 2D colliders.</summary>
public abstract class Collider2D : Component
{
    [Authored] private bool _isTrigger;
    [Authored] private float _friction = 0.4f;
    internal Body2DInfo? Info;
    internal Fixture? Fixture;
    internal long Id => Sequence;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; if (Fixture is not null) Fixture.IsSensor = value; }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = Math.Max(0, value); if (Fixture is not null) Fixture.Friction = _friction; }
    }

    public RigidBody2D? AttachedRigidbody => Info?.Component;

    internal abstract Shape? CreateShape();

    internal void RebuildFixture()
    {
        // A null shape leaves the collider without a fixture but keeps Info, so a later valid size
        // can still build one. Trigger and friction are set again because they were stored on the
        // dropped fixture.
        DropFixture();
        if (Info is null) return;
        Shape? shape = CreateShape();
        if (shape is null) return;
        Fixture = Info.Body.CreateFixture(shape);
        Fixture.Tag = this;
        Fixture.IsSensor = _isTrigger;
        Fixture.Friction = _friction;
        // A size change arrives here without passing through ApplyMass, so the component's mass
        // has to be restored after the shape changes.
        if (Info.Body.BodyType == BodyType.Dynamic && Info.Component is { } rb) { Info.Body.ResetMassData(); Info.Body.Mass = rb.Mass; }
    }

    internal void DropFixture()
    {
        if (Fixture is null || Info is null) { Fixture = null; return; }
        Info.Body.Remove(Fixture);
        Fixture = null;
    }

    protected void Rebuild()
    {
        if (Info is not null) RebuildFixture();
    }

    protected override void OnEnable() => Physics2DWorld.Of(Runtime).AddCollider(this);

    protected override void OnDisable() => Physics2DWorld.Of(Runtime).RemoveCollider(this);
}

/// <summary>A box of <see cref="Size"/> centred on the object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [Authored] private Vector2 _size = Vector2.One;

    public Vector2 Size { get => _size; set { _size = value; Rebuild(); } }

    internal override Shape? CreateShape()
    {
        // The negated comparisons catch NaN as well as zero and negative sizes.
        if (!(_size.X > 0) || !(_size.Y > 0) || !float.IsFinite(_size.X) || !float.IsFinite(_size.Y))
        {
            Log.Error($"BoxCollider2D on '{Name}': size must be positive (got {_size}); the collider has no shape.");
            return null;
        }
        // CreateRectangle takes half extents, so a size of (2, 1) is passed as 1 and 0.5.
        return new PolygonShape(PolygonTools.CreateRectangle(_size.X / 2, _size.Y / 2), 1f);
    }
}

/// <summary>A circle centred on the object.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [Authored] private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; Rebuild(); } }

    internal override Shape? CreateShape()
    {
        if (!(_radius > 0) || !float.IsFinite(_radius))
        {
            Log.Error($"CircleCollider2D on '{Name}': radius must be positive (got {_radius}); the collider has no shape.");
            return null;
        }
        return new CircleShape(_radius, 1f);
    }
}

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
    /// <summary>
    /// The number of valid entries in _points, which may be a longer buffer.
    /// </summary>
    private int _count = 2;
    private Vector2[] _scratch = new Vector2[4];

    /// <summary>The points as last given.</summary>
    public ReadOnlySpan<Vector2> Points => _points.AsSpan(0, Math.Min(_count, _points.Length));

    public int PointCount => _count;

    public void SetPoints(List<Vector2> points) => SetPoints(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points));

    public void SetPoints(ReadOnlySpan<Vector2> points)
    {
        // The buffer at least doubles when it is too small, so a slowly growing chain seldom
        // allocates: from 5 entries, a request for 6 makes room for 10.
        if (_points.Length < points.Length) _points = new Vector2[Math.Max(points.Length, _points.Length * 2)];
        points.CopyTo(_points);
        _count = points.Length;
        // The points are already stored, so a collider outside the world builds its shape from
        // them when it is enabled.
        if (Info is null) return;

        int n = Distinct(points);
        // The count compared is that of the points kept by Distinct, not of those passed in.
        // Setting the body to its own pose afterwards makes the world refresh the bounds of the
        // edited shape.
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
            // The distance is taken from the last point kept, not the last one given. With x at 0,
            // 0.003 and 0.006, the second is dropped and the third stays, being 0.006 from the
            // first.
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
        // False leaves the chain open, with no edge from the last point back to the first.
        return new ChainShape(v, false);
    }
}

/// <summary>
/// Pins this object's 2D body to <see cref="ConnectedBody"/> (or to a fixed point in the world
/// when none) at <see cref="Anchor"/>, in this object's local x, y; the bodies turn freely about it.
/// </summary>
public sealed class HingeJoint2D : Component
{
    [Authored] private RigidBody2D? _connected;
    [Authored] private Vector2 _anchor;
    internal Joint? Joint;
    private Body? _ground;

    public RigidBody2D? ConnectedBody
    {
        get => _connected;
        set { _connected = value; Connect(); }
    }

    public Vector2 Anchor
    {
        get => _anchor;
        set { _anchor = value; Connect(); }
    }

    public bool IsConnected => Joint is not null;

    protected override void OnEnable() => Connect();

    protected override void OnDisable() => Disconnect();

    internal void Connect()
    {
        // Any old joint goes first, so changing a property or enabling the body again replaces the
        // joint instead of adding another.
        Disconnect();
        if (!IsActiveAndEnabled) return;
        RigidBody2D? own = Owner.GetComponent<RigidBody2D>();
        if (own?.Body is not { } bodyA) return; // joined when the body is enabled
        Physics2DWorld w = Physics2DWorld.Of(Runtime);
        Body bodyB;
        // A joint needs two bodies, so a pin to the world gets a static body at the anchor. It is
        // remembered in _ground so that Disconnect can remove it.
        if (_connected is null) bodyB = _ground = w.AWorld.CreateBody(bodyA.GetWorldPoint(Physics2DWorld.A(_anchor)), 0, BodyType.Static);
        else if (_connected.Body is { } b) bodyB = b;
        else
        {
            if (_connected.IsDestroyed) Log.Error($"HingeJoint2D on '{Name}': the connected body was destroyed; not connected.");
            return;
        }
        AVec worldAnchor = bodyA.GetWorldPoint(Physics2DWorld.A(_anchor));
        // The final argument marks the anchor as a world point, which the joint converts for both
        // bodies. With the object unrotated at (2, 1), a local anchor of (0, -0.5) becomes (2,
        // 0.5).
        var joint = new RevoluteJoint(bodyA, bodyB, worldAnchor, true);
        w.AWorld.Add(joint);
        Joint = joint;
    }

    private void Disconnect()
    {
        if (Joint is null) return;
        // The world is null once the body has been removed from it, and then there is no joint
        // left to take out.
        World? world = Joint.BodyA?.World;
        // the joint is already gone when the connected body left the world first
        try { if (world is not null) world.Remove(Joint); }
        catch (ArgumentException) { }
        if (_ground?.World is { } gw) gw.Remove(_ground);
        _ground = null;
        Joint = null;
    }
}
