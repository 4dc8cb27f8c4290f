using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ropefall.Engine.Logging;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ropefall.Engine.Physics;

/// <summary>Something that runs with the physics step (the rope engine).</summary>
internal interface IPhysicsStepParticipant
{
    void BeforeStep(float dt);
    void AfterStep();
}

/// <summary>One simulated Jitter body and what it stands for.</summary>
internal sealed class BodyInfo
{
    public BodyInfo(PhysicsWorld world, JBody body, Transform transform)
    {
        World = world;
        JBody = body;
        Transform = transform;
    }

    public readonly PhysicsWorld World;
    public readonly JBody JBody;
    public readonly Transform Transform;
    /// <summary>The rigid body component, or none for a static collider's own body.</summary>
    public RigidBody? Body;
    /// <summary>The collider that owns this static body.</summary>
    public Collider? StaticOwner;
    /// <summary>Rope link bodies point at their rope (they have no collider).</summary>
    public object? Rope;
    public readonly List<Collider> Colliders = [];
    public int WrittenVersion = int.MinValue;
    public bool PlaneXY;
    public bool KinematicMoving;
    public bool ReportedBad;
}

/// <summary>
/// The 3D physics world of one runtime (over Jitter2), stepped on the frame loop's fixed step.
/// Per step: bodies take moved transforms (static and kinematic ones follow them, dynamic ones
/// are teleported), the world steps with <see cref="SubstepCount"/> substeps, dynamic bodies
/// write their pose back, then contact-begin and trigger-enter callbacks run on the calling
/// thread, one at a time: contacts first, then triggers, each sorted by the creation order of
/// the colliders involved. A callback goes to the active components of the collider's object
/// and of its body's object; parties destroyed or removed by an earlier callback are skipped.
/// Determinism: stepping single-threaded (the default) with the same inputs gives the same
/// results on one machine; <see cref="MultiThreaded"/> trades that for speed in big scenes.
/// </summary>
public sealed class PhysicsWorld : IFixedStepSystem, IDisposable
{
    private readonly World _world;
    private readonly Runtime _runtime;
    private readonly List<BodyInfo> _bodies = [];
    private readonly List<BodyInfo> _statics = [];
    private readonly Dictionary<ulong, Collider> _shapeColliders = [];
    private readonly List<IPhysicsStepParticipant> _participants = [];
    private readonly List<(RigidBodyShape Shape, Vector3 Position, Quaternion Rotation)> _shapeScratch = [];
    private readonly List<Component> _targets = [];

    private HashSet<(long, long)> _touching = [];
    private HashSet<(long, long)> _touchingPrev = [];
    private readonly List<PendingContact> _begins = [];
    private readonly List<(Collider Trigger, Collider Other)> _triggerHits = [];
    private Dictionary<(long, long), (Collider Trigger, Collider Other)> _inside = [];
    private Dictionary<(long, long), (Collider Trigger, Collider Other)> _insidePrev = [];
    private readonly List<(Collider Trigger, Collider Other)> _enters = [];

    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly List<IDynamicTreeProxy> _queryScratch = [];
    private readonly SphereShape _probe = new(1f);
    private int _rayMask;
    private bool _rayTriggers;
    private float _lastDt = 0.01f;
    private bool _stepping;

    private readonly struct PendingContact(Collider a, Collider b, Vector3 point, Vector3 normal, Vector3 relVel)
    {
        public readonly Collider A = a, B = b;
        public readonly Vector3 Point = point, Normal = normal, RelativeVelocity = relVel;
    }

    private PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        _world = new World();
        _world.SubstepCount = 4;
        // The regular solver orders contacts by per-process hashes: the same inputs could end
        // differently from one run of the program to the next. Levels are proven by replaying them.
        _world.SolveMode = SolveMode.Deterministic;
        _world.Gravity = new JVector(0, -9.81f, 0);
        _world.BroadPhaseFilter = new BroadFilter(this);
        _world.NarrowPhaseFilter = new NarrowFilter(this);
        _rayPre = RayPre;
    }

    /// <summary>The world of <paramref name="runtime"/>, created and registered on first use.</summary>
    public static PhysicsWorld Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        PhysicsWorld? w = runtime.GetService<PhysicsWorld>();
        if (w is not null) return w;
        w = new PhysicsWorld(runtime);
        runtime.SetService(w);
        runtime.AddSystem(w);
        return w;
    }

    /// <summary>The world of the current thread's runtime.</summary>
    public static PhysicsWorld Current => Of(Runtime.RequireCurrent());

    public int Order => 0;

    /// <summary>The underlying Jitter world (benchmarks and the rope engine).</summary>
    internal World JWorld => _world;

    public Vector3 Gravity
    {
        get => Conv.N(_world.Gravity);
        set { if (Conv.IsFinite(value)) _world.Gravity = Conv.J(value); }
    }

    /// <summary>Substeps per fixed step; 4 at the 0.01 s step keeps light rope links stable.</summary>
    public int SubstepCount
    {
        get => _world.SubstepCount;
        set => _world.SubstepCount = Math.Clamp(value, 1, 64);
    }

    public (int Solver, int Relaxation) SolverIterations
    {
        get => _world.SolverIterations;
        set => _world.SolverIterations = (Math.Max(1, value.Solver), Math.Max(0, value.Relaxation));
    }

    /// <summary>Steps on Jitter's worker threads; faster with many bodies, not bit-for-bit repeatable.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Whether queries hit triggers when they do not say (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int BodyCount => _bodies.Count;

    // ---- stepping ----

    public void FixedStep(float deltaTime)
    {
        if (!(deltaTime > 0)) return;
        _lastDt = deltaTime;
        _stepping = true;
        try
        {
            for (int i = 0; i < _participants.Count; i++) _participants[i].BeforeStep(deltaTime);
            SyncIn(deltaTime);
            _world.Step(deltaTime, MultiThreaded);
            SyncOut();
            for (int i = 0; i < _participants.Count; i++) _participants[i].AfterStep();
            CollectContacts();
            CollectTriggers();
        }
        finally { _stepping = false; }
        DispatchContacts();
        DispatchTriggers();
    }

    private void SyncIn(float dt)
    {
        float inv = 1f / dt;
        for (int i = 0; i < _bodies.Count; i++)
        {
            BodyInfo b = _bodies[i];
            Transform t = b.Transform;
            if (b.Body!.IsKinematic)
            {
                if (t.Version != b.WrittenVersion)
                {
                    Vector3 target = t.Position;
                    Quaternion rot = t.Rotation;
                    Vector3 pos = Conv.N(b.JBody.Position);
                    b.JBody.Velocity = Conv.J((target - pos) * inv);
                    Quaternion q = rot * Quaternion.Conjugate(Conv.N(b.JBody.Orientation));
                    if (q.W < 0) q = -q;
                    Vector3 axis = new(q.X, q.Y, q.Z);
                    float s = axis.Length();
                    Vector3 w = s > 1e-7f ? axis / s * (2f * MathF.Atan2(s, q.W) * inv) : Vector3.Zero;
                    b.JBody.AngularVelocity = Conv.J(w);
                    b.KinematicMoving = true;
                    b.WrittenVersion = t.Version;
                }
                else if (b.KinematicMoving)
                {
                    b.JBody.Velocity = JVector.Zero;
                    b.JBody.AngularVelocity = JVector.Zero;
                    b.KinematicMoving = false;
                }
            }
            else if (t.Version != b.WrittenVersion)
            {
                b.JBody.Position = Conv.J(t.Position);
                b.JBody.Orientation = Conv.J(t.Rotation);
                b.JBody.SetActivationState(true);
                b.WrittenVersion = t.Version;
            }
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            BodyInfo b = _statics[i];
            if (b.Transform.Version == b.WrittenVersion) continue;
            MoveStatic(b);
        }
    }

    private void MoveStatic(BodyInfo b)
    {
        b.JBody.Position = Conv.J(b.Transform.Position);
        b.JBody.Orientation = Conv.J(b.Transform.Rotation);
        foreach (RigidBodyShape s in b.JBody.Shapes)
        {
            s.UpdateWorldBoundingBox(0f);
            _world.DynamicTree.Update(s);
        }
        b.WrittenVersion = b.Transform.Version;
    }

    private void SyncOut()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            BodyInfo b = _bodies[i];
            JBody j = b.JBody;
            if (b.Body!.IsKinematic)
            {
                if (b.KinematicMoving)
                {
                    // land exactly on the transform's pose
                    j.Position = Conv.J(b.Transform.Position);
                    j.Orientation = Conv.J(b.Transform.Rotation);
                }
                continue;
            }
            if (!j.IsActive) continue;
            Vector3 p = Conv.N(j.Position);
            Quaternion q = Conv.N(j.Orientation);
            if (!Conv.IsFinite(p) || !Conv.IsFinite(q))
            {
                if (!b.ReportedBad) Log.Error($"RigidBody on '{b.Transform.Name}' became non-finite; it was put back at its last pose.");
                b.ReportedBad = true;
                j.Position = Conv.J(b.Transform.Position);
                j.Orientation = Conv.J(b.Transform.Rotation);
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                continue;
            }
            b.Transform.SetPositionAndRotation(p, q);
            b.WrittenVersion = b.Transform.Version;
        }
    }

    // ---- contacts and triggers ----

    private void CollectContacts()
    {
        (_touching, _touchingPrev) = (_touchingPrev, _touching);
        _touching.Clear();
        _begins.Clear();
        Span<ContactData> contacts = _world.RawData.Contacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref ContactData cd = ref contacts[i];
            if (cd.UsageMask == 0) continue;
            if (!_shapeColliders.TryGetValue(cd.Key.Key1, out Collider? a) || !_shapeColliders.TryGetValue(cd.Key.Key2, out Collider? b)) continue;
            if (ReferenceEquals(a, b) || a.IsTrigger || b.IsTrigger) continue;
            bool swap = a.Id > b.Id;
            var key = swap ? (b.Id, a.Id) : (a.Id, b.Id);
            if (!_touching.Add(key) || _touchingPrev.Contains(key)) continue;
            ref RigidBodyData d1 = ref cd.Body1.Data;
            ref RigidBodyData d2 = ref cd.Body2.Data;
            Vector3 point = Conv.N(d1.Position) + Conv.N(cd.Contact0.RelativePosition1);
            Vector3 normal = Conv.N(cd.Contact0.Normal);
            Vector3 rel = Conv.N(d2.Velocity) - Conv.N(d1.Velocity);
            // normal and relative velocity as seen from the first collider of the pair
            if (Vector3.Dot(normal, Conv.N(d1.Position) - Conv.N(d2.Position)) < 0) normal = -normal;
            if (swap) { (a, b) = (b, a); normal = -normal; rel = -rel; }
            _begins.Add(new PendingContact(a, b, point, normal, rel));
        }
        if (_begins.Count > 1) _begins.Sort(ContactOrder.Instance);
    }

    private void CollectTriggers()
    {
        (_inside, _insidePrev) = (_insidePrev, _inside);
        _inside.Clear();
        _enters.Clear();
        foreach ((Collider trigger, Collider other) in _triggerHits)
        {
            var key = (trigger.Id, other.Id);
            if (_inside.TryAdd(key, (trigger, other)) && !_insidePrev.ContainsKey(key)) _enters.Add((trigger, other));
        }
        _triggerHits.Clear();
        foreach (KeyValuePair<(long, long), (Collider Trigger, Collider Other)> kv in _insidePrev)
        {
            if (_inside.ContainsKey(kv.Key)) continue;
            (Collider t, Collider o) = kv.Value;
            // Resting pairs are not tested again; they stay inside until one of them moves.
            if (t.InWorld && o.InWorld && IsResting(t) && IsResting(o)) _inside.Add(kv.Key, kv.Value);
        }
        if (_enters.Count > 1) _enters.Sort(EnterOrder.Instance);
    }

    private static bool IsResting(Collider c) => c.Info is not { } i || i.JBody.MotionType == MotionType.Static || !i.JBody.IsActive;

    private void DispatchContacts()
    {
        for (int i = 0; i < _begins.Count; i++)
        {
            PendingContact p = _begins[i];
            if (p.A.IsDestroyed || p.B.IsDestroyed) continue;
            if (p.A.InWorld)
                Deliver(p.A, new Contact(p.B, p.B.AttachedRigidBody, p.Point, p.Normal, p.RelativeVelocity), null);
            if (p.B.InWorld && !p.A.IsDestroyed)
                Deliver(p.B, new Contact(p.A, p.A.AttachedRigidBody, p.Point, -p.Normal, -p.RelativeVelocity), null);
        }
        _begins.Clear();
    }

    private void DispatchTriggers()
    {
        for (int i = 0; i < _enters.Count; i++)
        {
            (Collider trigger, Collider other) = _enters[i];
            if (trigger.IsDestroyed || !other.InWorld) continue;
            Deliver(other, default, trigger);
        }
        _enters.Clear();
    }

    private void Deliver(Collider self, in Contact contact, Collider? trigger)
    {
        _targets.Clear();
        SceneObject own = self.Owner;
        _targets.AddRange(own.ComponentsList);
        RigidBody? body = self.AttachedRigidBody;
        if (body is not null && !ReferenceEquals(body.Owner, own)) _targets.AddRange(body.Owner.ComponentsList);
        // copy: a callback may add or remove components, or run another query
        Component[] list = System.Buffers.ArrayPool<Component>.Shared.Rent(_targets.Count);
        int n = _targets.Count;
        _targets.CopyTo(list);
        _targets.Clear();
        try
        {
            for (int i = 0; i < n; i++)
            {
                Component c = list[i];
                if (!c.IsActiveAndEnabled) continue;
                if (trigger is null && contact.Other.IsDestroyed) break;
                if (trigger is not null && trigger.IsDestroyed) break;
                try
                {
                    if (trigger is null) c.InvokeContactBegin(in contact);
                    else c.InvokeTriggerEnter(trigger);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"{c.GetType().Name}.{(trigger is null ? "OnContactBegin" : "OnTriggerEnter")} on '{c.Name}'");
                }
            }
        }
        finally
        {
            Array.Clear(list, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(list);
        }
    }

    private sealed class BroadFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            var ia = sa.RigidBody.Tag as BodyInfo;
            var ib = sb.RigidBody.Tag as BodyInfo;
            if (ia is null || ib is null) return true;
            if (ia.Rope is not null || ib.Rope is not null)
            {
                if (ia.Rope is not null && ib.Rope is not null) return false;
                Collider? other = ia.Rope is not null ? w.ColliderOf(sb, ib) : w.ColliderOf(sa, ia);
                return other is not null && other.TouchesRopes && !other.IsTrigger;
            }
            Collider? ca = w.ColliderOf(sa, ia), cb = w.ColliderOf(sb, ib);
            if (ca is null || cb is null) return true;
            return !(ca.IsTrigger && cb.IsTrigger);
        }
    }

    private sealed class NarrowFilter(PhysicsWorld w) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var ia = shapeA.RigidBody.Tag as BodyInfo;
            var ib = shapeB.RigidBody.Tag as BodyInfo;
            if (ia is null || ib is null) return true;
            Collider? ca = w.ColliderOf(shapeA, ia), cb = w.ColliderOf(shapeB, ib);
            if ((ca is not null && ca.IsTrigger) || (cb is not null && cb.IsTrigger))
            {
                if (ca is not null && cb is not null)
                {
                    lock (w._triggerHits)
                    {
                        if (ca.IsTrigger) w._triggerHits.Add((ca, cb));
                        else w._triggerHits.Add((cb, ca));
                    }
                }
                return false;
            }
            if (ia.PlaneXY || ib.PlaneXY)
            {
                // A z component in the normal of a plane-locked body can turn its state into NaN.
                normal.Z = 0;
                float len = normal.Length();
                if (!(len > 1e-4f)) return false;
                normal *= 1f / len;
            }
            return float.IsFinite(penetration);
        }
    }

    internal Collider? ColliderOf(RigidBodyShape shape, BodyInfo info)
    {
        if (info.Colliders.Count == 1) return info.Colliders[0];
        if (info.Colliders.Count == 0) return null;
        return _shapeColliders.TryGetValue(shape.ShapeId, out Collider? c) ? c : null;
    }

    // ---- bodies and colliders ----

    internal void AddBody(RigidBody rb)
    {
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
        ApplyBodySettings(rb);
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
            if (!ReferenceEquals(c.Owner.GetComponentInParent<RigidBody>(), rb)) continue;
            RemoveCollider(c);
            Attach(c, info);
        }
        UpdateMass(info);
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.Info is not { } info) return;
        ThrowIfStepping();
        Collider[] colliders = [.. info.Colliders];
        foreach (Collider c in colliders) Detach(c);
        _bodies.Remove(info);
        _world.Remove(info.JBody);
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
        info.PlaneXY = (rb.Constraints & RigidbodyConstraints.FreezePositionZ) != 0;
        float dt = _runtime.Time.FixedDeltaTime > 0 ? _runtime.Time.FixedDeltaTime : 0.01f;
        j.Damping = (1f - MathF.Exp(-rb.LinearDamping * dt), 1f - MathF.Exp(-rb.AngularDamping * dt));
        j.EnableCcd = rb.ContinuousCollision;
        UpdateMass(info);
        info.WrittenVersion = rb.IsKinematic ? int.MinValue : info.WrittenVersion;
        j.SetActivationState(true);
    }

    private static void UpdateMass(BodyInfo info)
    {
        if (info.Body is not { } rb || rb.IsKinematic) return;
        if (info.JBody.Shapes.Count > 0) info.JBody.SetMassInertia(rb.Mass);
        else
        {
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
        var own = new BodyInfo(this, j, t) { StaticOwner = c, WrittenVersion = t.Version };
        j.Tag = own;
        _statics.Add(own);
        Attach(c, own);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.InWorld) return;
        ThrowIfStepping();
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
        RemoveShapes(c);
        info.Colliders.Remove(c);
        c.World = null;
        c.Info = null;
    }

    private void AddShapes(Collider c, BodyInfo info)
    {
        _shapeScratch.Clear();
        Transform ct = c.Transform;
        if (!c.BuildShapes(ct.LossyScale, _shapeScratch)) { _shapeScratch.Clear(); return; }
        Vector3 relPos = Vector3.Zero;
        Quaternion relRot = Quaternion.Identity;
        if (!ReferenceEquals(info.Transform, ct))
        {
            Quaternion inv = Quaternion.Conjugate(info.Transform.Rotation);
            relPos = Vector3.Transform(ct.Position - info.Transform.Position, inv);
            relRot = Quaternion.Normalize(inv * ct.Rotation);
        }
        foreach ((RigidBodyShape shape, Vector3 pos, Quaternion rot) in _shapeScratch)
        {
            Vector3 p = relPos + Vector3.Transform(pos, relRot);
            Quaternion r = Quaternion.Normalize(relRot * rot);
            RigidBodyShape final = shape;
            if (p.LengthSquared() > 1e-12f || MathF.Abs(r.W) < 1f - 1e-6f)
                final = new TransformedShape(shape, Conv.J(p), JMatrix.CreateFromQuaternion(Conv.J(r)));
            info.JBody.AddShape(final, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(final);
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
        c.Shapes.Clear();
    }

    private void ThrowIfStepping()
    {
        if (_stepping) throw new InvalidOperationException("Bodies and colliders cannot change while the physics world steps.");
    }

    internal void AddParticipant(IPhysicsStepParticipant p)
    {
        if (!_participants.Contains(p)) _participants.Add(p);
    }

    internal void RemoveParticipant(IPhysicsStepParticipant p) => _participants.Remove(p);

    internal float LastDeltaTime => _lastDt;

    // ---- queries ----

    /// <summary>
    /// The nearest collider hit by the ray within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>. A zero or non-finite direction, or a distance of 0 or less, hits nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.DefaultRaycastMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !Conv.IsFinite(origin) || !(maxDistance > 0)) return false;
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
        float r = Math.Max(radius, 1e-4f);
        _probe.Radius = r;
        JVector jc = Conv.J(center), ext = new(r, r, r);
        var box = new JBoundingBox(jc - ext, jc + ext);
        _queryScratch.Clear();
        _world.DynamicTree.Query(_queryScratch, box);
        int start = results.Count;
        foreach (IDynamicTreeProxy p in _queryScratch)
        {
            if (p is not RigidBodyShape s || !_shapeColliders.TryGetValue(s.ShapeId, out Collider? c)) continue;
            if (c.IsTrigger && !hitTriggers) continue;
            if (!Layers.InMask(c.Owner.Layer, layerMask)) continue;
            JBody body = s.RigidBody;
            JQuaternion o = body.Orientation;
            JVector rel = body.Position - jc;
            if (!NarrowPhase.Overlap(_probe, s, o, rel)) continue;
            if (results.IndexOf(c, start) >= 0) continue;
            results.Add(c);
        }
        _queryScratch.Clear();
        int added = results.Count - start;
        if (added > 1) results.Sort(start, added, ColliderOrder.Instance);
        return added;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.AllMask,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return [.. list];
    }

    private sealed class ContactOrder : IComparer<PendingContact>
    {
        public static readonly ContactOrder Instance = new();
        public int Compare(PendingContact x, PendingContact y) => x.A.Id != y.A.Id ? x.A.Id.CompareTo(y.A.Id) : x.B.Id.CompareTo(y.B.Id);
    }

    private sealed class EnterOrder : IComparer<(Collider Trigger, Collider Other)>
    {
        public static readonly EnterOrder Instance = new();
        public int Compare((Collider Trigger, Collider Other) x, (Collider Trigger, Collider Other) y) =>
            x.Other.Id != y.Other.Id ? x.Other.Id.CompareTo(y.Other.Id) : x.Trigger.Id.CompareTo(y.Trigger.Id);
    }

    private sealed class ColliderOrder : IComparer<Collider>
    {
        public static readonly ColliderOrder Instance = new();
        public int Compare(Collider? x, Collider? y) => x!.Id.CompareTo(y!.Id);
    }

    public void Dispose()
    {
        _runtime.RemoveSystem(this);
        if (!_world.IsDisposed) _world.Dispose();
    }
}
