using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ropefall.Engine.Ropes;

/// <summary>
/// A rope (or rod) of particles simulated in the 3D physics world: a chain of capsule links
/// joined by ball sockets, built from its blueprint's path when enabled and whenever the path's
/// edits are flushed. Particle i is the joint between links i − 1 and i (0 and the last are the
/// ends). Pins come from the <see cref="ParticleAttachment"/>s on the same object. Settings that
/// hold a pile of balls on this engine: link mass 0.1, damping 0.02, joint bias 0.05 and four
/// substeps per 0.01 s step (the world's default).
/// </summary>
public abstract class RopeActorBase : Component
{
    /// <summary>The blueprint the rope is built from (shared; the actor edits its own copy).</summary>
    public RopeBlueprint? Blueprint;

    /// <summary>Mass of one link.</summary>
    public float LinkMass = 0.1f;

    /// <summary>Fraction of link speed lost per step.</summary>
    public float LinkDamping = 0.02f;

    /// <summary>How much the joints give under load (0 = as stiff as the solver allows).</summary>
    public float StretchCompliance;

    /// <summary>Keeps the links in their z plane, turning about z only (the game's plane).</summary>
    public bool KeepInPlaneXY = true;

    /// <summary>Fastest a pin drags its particles, in units per second; faster moves catch up over a few steps.</summary>
    public float MaxPinSpeed = 40f;

    private RopeBlueprint? _instance;
    private PhysicsWorld? _world;
    private Participant? _participant;
    private readonly List<JBody> _links = [];
    private readonly List<Constraint> _joints = [];
    private readonly List<Pin> _pins = [];
    private readonly Dictionary<string, int> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<ParticleAttachment, Vector3> _pinOffsets = new(ReferenceEqualityComparer.Instance);
    private Vector3[] _particles = [];
    private int _particleCount;
    private float _linkLength;
    private float _radius;
    private bool _warnedBad;

    private sealed class Pin
    {
        public required ParticleAttachment Attachment;
        public required JBody Anchor;
        public required BallSocket Joint;
        public required int Particle;
        public required Vector3 Offset;
        public bool Released;
    }

    /// <summary>The actor's editable path (its own copy of the blueprint's), or none without a blueprint.</summary>
    public RopePath? Path => Instance?.Path;

    private RopeBlueprint? Instance
    {
        get
        {
            if (_instance is null && Blueprint is not null)
            {
                _instance = Blueprint.Clone();
                _instance.Path.OnPathChanged += Path_OnPathChanged;
            }
            return _instance;
        }
    }

    /// <summary>Particle positions in world space, updated after every physics step.</summary>
    public ReadOnlySpan<Vector3> Particles => _particles.AsSpan(0, _particleCount);

    public int ParticleCount => _particleCount;

    /// <summary>Copies the particle positions into <paramref name="destination"/>; returns how many.</summary>
    public int CopyParticlesTo(Span<Vector3> destination)
    {
        int n = Math.Min(destination.Length, _particleCount);
        _particles.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    /// <summary>Diameter for drawing and collision.</summary>
    public float Thickness => Instance?.Thickness ?? 0f;

    public bool IsBuilt => _links.Count > 0;

    /// <summary>Length the rope has at rest: links × link length.</summary>
    public float RestLength => _links.Count * _linkLength;

    /// <summary>The length along the particles as simulated now.</summary>
    public float CalculateLength()
    {
        float sum = 0;
        for (int i = 1; i < _particleCount; i++) sum += Vector3.Distance(_particles[i - 1], _particles[i]);
        return sum;
    }

    /// <summary>The particle of a named group (a control point's name), or −1.</summary>
    public int GetGroupParticle(string name) => name is not null && _groups.TryGetValue(name, out int i) ? i : -1;

    public IEnumerable<string> GroupNames => _groups.Keys;

    /// <summary>The attachments on this rope's object, in component order.</summary>
    public ParticleAttachment[] GetAttachments() => Owner.GetComponents<ParticleAttachment>();

    internal abstract bool IsRod { get; }

    protected override void OnEnable()
    {
        _world = PhysicsWorld.Of(Runtime);
        _participant ??= new Participant(this);
        _world.AddParticipant(_participant);
        BuildFromPath();
    }

    protected override void OnDisable()
    {
        DestroyChain();
        if (_world is not null && _participant is not null) _world.RemoveParticipant(_participant);
    }

    protected override void OnDestroyed()
    {
        if (_instance is not null) _instance.Path.OnPathChanged -= Path_OnPathChanged;
    }

    protected override void OnClonedFrom(Component source, CloneMap map)
    {
        var src = (RopeActorBase)source;
        if (src._instance is null) return;
        _instance = src._instance.Clone();
        _instance.Path.OnPathChanged += Path_OnPathChanged;
    }

    private void Path_OnPathChanged()
    {
        if (IsActiveAndEnabled) BuildFromPath();
    }

    /// <summary>Rebuilds the rope from its path now (the path's flush does this).</summary>
    public void Rebuild() => BuildFromPath();

    private void BuildFromPath()
    {
        DestroyChain();
        RopeBlueprint? bp = Instance;
        if (bp is null) { Log.Error($"{GetType().Name} on '{Name}': no blueprint; the rope is not built."); return; }
        RopePath path = bp.Path;
        path.MarkClean();
        if (path.ControlPointCount < 2) { Log.Error($"{GetType().Name} on '{Name}': the blueprint needs at least two control points (has {path.ControlPointCount}); the rope is not built."); return; }
        if (!(bp.Thickness > 0) || !float.IsFinite(bp.Thickness) || !(bp.Resolution > 0) || !float.IsFinite(bp.Resolution))
        {
            Log.Error($"{GetType().Name} on '{Name}': thickness and resolution must be positive (got {bp.Thickness}, {bp.Resolution}); the rope is not built.");
            return;
        }

        // sample the curve densely in world space, with the arc length at each sample
        const int perSegment = 16;
        int segments = path.ControlPointCount - 1;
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

        int links = Math.Max(1, (int)MathF.Ceiling(length * bp.Resolution - 1e-3f));
        float linkLen = length / links;
        var particles = new Vector3[links + 1];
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
            if (string.IsNullOrEmpty(name) || _groups.ContainsKey(name)) continue;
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
        int c = Math.Clamp((int)MathF.Round(Math.Clamp(mu, 0, 1) * n), 0, n - 1); // links are added or removed after particle c
        var old = Particles.ToArray();
        var particles = new Vector3[newN + 1];
        int delta = newN - n;
        if (delta >= 0)
        {
            Array.Copy(old, 0, particles, 0, c + 1);
            Vector3 a = old[c], b = old[c + 1];
            for (int k = 1; k <= delta; k++) particles[c + k] = Vector3.Lerp(a, b, k / (float)(delta + 1));
            Array.Copy(old, c + 1, particles, c + 1 + delta, n - c);
        }
        else
        {
            int remove = -delta;
            int start = Math.Min(c + 1, newN); // keep particle 0 and the last
            Array.Copy(old, 0, particles, 0, start);
            Array.Copy(old, start + remove, particles, start, old.Length - start - remove);
        }
        foreach (string key in _groups.Keys.ToArray())
        {
            int p = _groups[key];
            if (p > c) _groups[key] = Math.Clamp(p + delta, c, newN);
        }
        foreach (Pin pin in _pins) _pinOffsets[pin.Attachment] = pin.Offset;
        DestroyChain(keepOffsets: true);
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
            b.SetMassInertia(LinkMass);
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
            if (d.LengthSquared() > 1e-10f) dir = Vector3.Normalize(d);
            _links[i].Position = Conv3(((particles[i] + particles[i + 1]) * 0.5f));
            _links[i].Orientation = ToJ(FromTo(Vector3.UnitY, dir));
            if (KeepInPlaneXY) _links[i].AllowedMotion = MotionAxes.LinearX | MotionAxes.LinearY | MotionAxes.AngularZ;
        }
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

    /// <summary>Re-reads the attachments (called when one is enabled, disabled or retargeted).</summary>
    internal void RefreshPins()
    {
        if (!IsBuilt || _world is null) return;
        Jitter2.World w = _world.JWorld;
        foreach (Pin p in _pins)
        {
            _pinOffsets[p.Attachment] = p.Offset;
            if (!p.Released) w.Remove(p.Joint);
            w.Remove(p.Anchor);
        }
        _pins.Clear();
        BindPins();
    }

    private void BindPins()
    {
        Jitter2.World w = _world!.JWorld;
        foreach (Component comp in Owner.ComponentsList)
        {
            if (comp is not ParticleAttachment att || !att.IsActiveAndEnabled) continue;
            if (att.Target == null)
            {
                Log.Error($"ParticleAttachment on '{Name}': its target is missing or destroyed; group \"{att.ParticleGroup}\" is not pinned.");
                continue;
            }
            int particle = GetGroupParticle(att.ParticleGroup);
            if (particle < 0)
            {
                Log.Error($"ParticleAttachment on '{Name}': the rope has no particle group \"{att.ParticleGroup}\".");
                continue;
            }
            Transform target = att.Target;
            Vector3 pos = _particles[particle];
            if (!_pinOffsets.TryGetValue(att, out Vector3 offset))
                offset = Vector3.Transform(pos - target.Position, Quaternion.Conjugate(target.Rotation));
            Vector3 anchorPos = target.Position + Vector3.Transform(offset, target.Rotation);
            JBody anchor = w.CreateRigidBody();
            anchor.MotionType = MotionType.Kinematic;
            anchor.Position = Conv3(anchorPos);
            int link = Math.Min(particle, _links.Count - 1);
            JBody linkBody = _links[link];
            // join at the link's end; the anchor sits on the target (the solver closes any gap)
            JVector linkEnd = linkBody.Position + JVector.Transform(new JVector(0, particle > link ? _linkLength * 0.5f : -_linkLength * 0.5f, 0), linkBody.Orientation);
            JVector savedPos = anchor.Position;
            anchor.Position = linkEnd;
            BallSocket joint = w.CreateConstraint<BallSocket>(anchor, linkBody);
            joint.Initialize(linkEnd);
            joint.Bias = 0.05f;
            anchor.Position = savedPos;
            _pins.Add(new Pin { Attachment = att, Anchor = anchor, Joint = joint, Particle = particle, Offset = offset });
        }
    }

    private void BeforeStep(float dt)
    {
        if (_pins.Count == 0) return;
        float inv = 1f / dt;
        for (int i = 0; i < _pins.Count; i++)
        {
            Pin p = _pins[i];
            if (p.Released) continue;
            Transform? target = p.Attachment.Target;
            if (target == null || p.Attachment.IsDestroyed)
            {
                Log.Warning($"ParticleAttachment on '{Name}': its target was destroyed; group \"{p.Attachment.ParticleGroup}\" is released.");
                _world!.JWorld.Remove(p.Joint);
                p.Anchor.Velocity = JVector.Zero;
                p.Released = true;
                continue;
            }
            Vector3 goal = target.Position + Vector3.Transform(p.Offset, target.Rotation);
            Vector3 v = (goal - Conv3(p.Anchor.Position)) * inv;
            float speed = v.Length();
            if (!float.IsFinite(speed)) { v = Vector3.Zero; speed = 0; }
            if (speed > MaxPinSpeed) v *= MaxPinSpeed / speed;
            p.Anchor.Velocity = Conv3(v);
            if (speed > 1e-4f) p.Joint.Body2.SetActivationState(true);
        }
    }

    private void AfterStep()
    {
        int n = _links.Count;
        if (n == 0) return;
        float half = _linkLength * 0.5f;
        bool bad = false;
        for (int i = 0; i < n; i++)
        {
            JBody b = _links[i];
            JVector axis = JVector.Transform(JVector.UnitY, b.Orientation);
            Vector3 c = Conv3(b.Position), a = Conv3(axis) * half;
            if (i == 0) _particles[0] = c - a;
            Vector3 end = c + a;
            if (i + 1 < n)
            {
                JBody nb = _links[i + 1];
                Vector3 nextStart = Conv3(nb.Position) - Conv3(JVector.Transform(JVector.UnitY, nb.Orientation)) * half;
                end = (end + nextStart) * 0.5f;
            }
            _particles[i + 1] = end;
            if (!Physics.PhysicsMath.IsFinite(end)) bad = true;
        }
        if (bad)
        {
            if (!_warnedBad) Log.Error($"{GetType().Name} on '{Name}': the simulation became non-finite; the rope was rebuilt from its path.");
            _warnedBad = true;
            BuildFromPath();
        }
    }

    private static JVector Conv3(Vector3 v) => new(v.X, v.Y, v.Z);
    private static Vector3 Conv3(in JVector v) => new(v.X, v.Y, v.Z);
    private static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        Vector3 axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(d, -1, 1)));
    }

    private sealed class Participant(RopeActorBase rope) : IPhysicsStepParticipant
    {
        public void BeforeStep(float dt)
        {
            if (rope.IsBuilt) rope.BeforeStep(dt);
        }

        public void AfterStep() => rope.AfterStep();
    }
}

/// <summary>A rope: bends and twists freely.</summary>
public sealed class RopeActor : RopeActorBase
{
    internal override bool IsRod => false;
}

/// <summary>A rod: a rope whose links also keep their relative orientation (it resists bending and twist).</summary>
public sealed class RodActor : RopeActorBase
{
    internal override bool IsRod => true;
}
