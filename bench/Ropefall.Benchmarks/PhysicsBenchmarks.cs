using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ropefall.Engine;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Physics;
using Ropefall.Engine.Ropes;

namespace Ropefall.Benchmarks;

/// <summary>
/// Time to simulate 1/60 s (one or two fixed steps of 0.01 s, 4 substeps each) of balls piled on
/// ropes over a floor. <see cref="Layer"/> runs our physics step (body sync, Jitter step, transform
/// write-back, contact and trigger bookkeeping); deactivation is off so every body stays awake; <see cref="BareJitter"/> steps the same Jitter
/// world (same bodies, constraints and filters) directly, for the overhead ratio.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 20)]
public class PhysicsBenchmarks
{
    private HeadlessHost _host = null!;
    private PhysicsWorld _world = null!;
    private double _clock;
    private double _next;

    [Params(200, 1000)]
    public int Balls;

    [Params(false, true)]
    public bool MultiThreaded;

    public int Ropes => Balls <= 200 ? 4 : 8;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _world = PhysicsWorld.Of(_host.Runtime);
        _world.MultiThreaded = MultiThreaded;
        _world.PoolFromBodies = 0;
        // nothing sleeps: the measured frames cost what a pile in motion costs (a sleeping pile costs little)
        _world.JWorld.AllowDeactivation = false;
        BuildScene(_host, Balls, Ropes);
        _host.RunSeconds(3); // let the pile form
        _clock = 0;
        _next = 0;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void BareJitter()
    {
        foreach (float dt in Steps()) _world.JWorld.Step(dt, MultiThreaded);
    }

    /// <summary>The bare library at its fastest: the regular solver, whose contact order hangs on per-process hashes.</summary>
    [GlobalSetup(Target = nameof(BareJitterRegular))]
    public void SetupRegular()
    {
        Setup();
        _world.JWorld.SolveMode = Jitter2.SolveMode.Regular;
    }

    [Benchmark]
    public void BareJitterRegular()
    {
        foreach (float dt in Steps()) _world.JWorld.Step(dt, MultiThreaded);
    }

    [Benchmark]
    public void Layer()
    {
        foreach (float dt in Steps()) _world.FixedStep(dt);
    }

    // the fixed steps a 1/60 s frame holds on a 0.01 s step: 1 or 2
    private StepList Steps()
    {
        _clock += 1.0 / 60.0;
        int n = 0;
        while (_next + 0.01 <= _clock + 1e-9) { _next += 0.01; n++; }
        return new StepList(n);
    }

    private readonly struct StepList(int count)
    {
        public Enumerator GetEnumerator() => new(count);

        public struct Enumerator(int count)
        {
            private int _i = -1;
            public readonly float Current => 0.01f;
            public bool MoveNext() => ++_i < count;
        }
    }

    /// <summary>Balls of radius 0.2 dropped over <paramref name="ropes"/> ropes hung side by side over a floor.</summary>
    public static void BuildScene(HeadlessHost host, int balls, int ropes)
    {
        const float span = 6f, gap = 1f;
        float width = ropes * (span + gap);
        SceneObject floor = host.Scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -6, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(width + 10, 1, 4);
        float left = -width / 2;
        for (int r = 0; r < ropes; r++)
        {
            float x0 = left + r * (span + gap) + gap / 2, x1 = x0 + span;
            SceneObject a = host.Scene.CreateObject("PinA");
            a.Transform.Position = new Vector3(x0, 0, 0);
            SceneObject b = host.Scene.CreateObject("PinB");
            b.Transform.Position = new Vector3(x1, 0, 0);
            var bp = new RopeBlueprint { Resolution = 4, Thickness = 0.1f };
            bp.Path.AddControlPoint(new RopeControlPoint(new Vector3(x0, 0, 0)), "start");
            bp.Path.AddControlPoint(new RopeControlPoint(new Vector3((x0 + x1) / 2, -0.5f, 0)), "middle");
            bp.Path.AddControlPoint(new RopeControlPoint(new Vector3(x1, 0, 0)), "end");
            SceneObject ro = host.Scene.CreateObject("Rope");
            ro.SetActive(false);
            ro.AddComponent<RopeActor>().Blueprint = bp;
            ParticleAttachment pa = ro.AddComponent<ParticleAttachment>();
            pa.Target = a.Transform;
            pa.ParticleGroup = "start";
            ParticleAttachment pb = ro.AddComponent<ParticleAttachment>();
            pb.Target = b.Transform;
            pb.ParticleGroup = "end";
            ro.SetActive(true);
        }
        int perRope = balls / ropes;
        for (int i = 0; i < balls; i++)
        {
            int r = Math.Min(i / perRope, ropes - 1), k = i - r * perRope;
            float x0 = left + r * (span + gap) + gap / 2 + 0.4f;
            int perRow = 12;
            SceneObject ball = host.Scene.CreateObject("Ball");
            ball.Transform.Position = new Vector3(x0 + (k % perRow) * 0.45f + (k / perRow % 2) * 0.1f, 1 + (k / perRow) * 0.45f, 0);
            RigidBody rb = ball.AddComponent<RigidBody>();
            rb.Mass = 0.04f;
            rb.Constraints = RigidbodyConstraints.PlaneXY;
            CapsuleCollider c = ball.AddComponent<CapsuleCollider>();
            c.Radius = 0.2f;
            c.Height = 0.4f;
            ball.AddComponent<RopeCollider>();
        }
    }
}
