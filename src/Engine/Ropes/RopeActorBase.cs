using System.Numerics;
using Jitter2.Dynamics.Constraints;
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
public abstract partial class RopeActorBase : Component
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
}
