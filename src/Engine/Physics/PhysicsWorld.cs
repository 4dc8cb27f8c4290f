using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ropefall.Engine.Physics;

/// <summary>
/// The 3D physics world of one runtime (over Jitter2), stepped on the frame loop's fixed step.
/// Per step: bodies take moved transforms (static and kinematic ones follow them, dynamic ones
/// are teleported), the world steps with <see cref="SubstepCount"/> substeps, dynamic bodies
/// write their pose back, then contact-begin and trigger-enter callbacks run on the calling
/// thread, one at a time: contacts first, then triggers, each sorted by the creation order of
/// the colliders involved. A callback goes to the active components of the collider's object
/// and of its body's object; parties destroyed or removed by an earlier callback are skipped.
/// Determinism: the same inputs give the same results bit for bit, from one run of the program to
/// the next and whether the step runs on one thread or on Jitter's worker threads (the
/// deterministic solver orders its work itself); big scenes step on the workers
/// (<see cref="PoolFromBodies"/>) because that only changes the time a step takes.
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepSystem, IDisposable
{
    private readonly World _world;
    private readonly Runtime _runtime;
    private readonly List<BodyInfo> _bodies = [];
    private readonly List<BodyInfo> _statics = [];
    private readonly Dictionary<ulong, Collider> _shapeColliders = [];
    private readonly List<IPhysicsStepParticipant> _participants = [];
    private readonly List<(RigidBodyShape Shape, Vector3 Position, Quaternion Rotation)> _shapeScratch = [];
    private readonly List<Component> _targets = [];

    private readonly TouchingPairs _touching = new();
    private readonly List<TouchingPairs.Begin> _pairBegins = [];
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
        return runtime.GetOrAddSystem(static r => new PhysicsWorld(r));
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

    /// <summary>
    /// Bodies (balls, rope links, static colliders) from which the worker threads pay off here
    /// (`pair` bench, 5 cores): 9–37 % faster at 410, 818 and 1,218 bodies, mixed at 618, mixed or
    /// slower at 310 and below; the levels hold at most 70, where the pool cost 7–19 % more.
    /// </summary>
    public const int DefaultPoolFromBodies = 400;

    /// <summary>Always steps on Jitter's worker threads, whatever the number of bodies.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Steps on the worker threads once the world holds at least this many bodies; 0 never does on its own.</summary>
    public int PoolFromBodies { get; set; } = DefaultPoolFromBodies;

    /// <summary>Whether the next step runs on the worker threads.</summary>
    public bool StepsOnPool => MultiThreaded || (PoolFromBodies > 0 && _world.RigidBodies.Count >= PoolFromBodies);

    /// <summary>Whether queries hit triggers when they do not say (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int BodyCount => _bodies.Count;

    public void Dispose()
    {
        _runtime.RemoveSystem(this);
        if (!_world.IsDisposed) _world.Dispose();
    }
}
