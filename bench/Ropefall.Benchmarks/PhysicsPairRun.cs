using System.Diagnostics;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Physics;

namespace Ropefall.Benchmarks;

/// <summary>
/// Our physics step and the bare Jitter world in the same process, frame by frame: every 1/60 s
/// frame (one or two 0.01 s steps) runs once through <see cref="PhysicsWorld.FixedStep"/> and once
/// as <c>World.Step</c> on the same world, the order swapped each frame, so both sides see the same
/// pile and the same load of a shared machine. Our side sees two steps of change per step it runs,
/// which overstates its contact bookkeeping a little. Run:
/// <c>dotnet run -c Release --project bench/Ropefall.Benchmarks -- pair BALLS [ROPES] [--threads] [--step60] [--frames N]</c>.
/// </summary>
public static class PhysicsPairRun
{
    public static int Run(string[] args)
    {
        bool threads = args.Contains("--threads");
        // one 1/60 s step of 6 substeps per frame instead of one or two 0.01 s steps of 4
        bool step60 = args.Contains("--step60");
        int frames = 600;
        var numbers = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i]);
            else if (int.TryParse(args[i], out int n)) numbers.Add(n);
        }
        int balls = numbers.Count > 0 ? numbers[0] : 1000;
        int ropes = numbers.Count > 1 ? numbers[1] : balls <= 200 ? 4 : 8;

        using var host = new HeadlessHost();
        PhysicsWorld world = PhysicsWorld.Of(host.Runtime);
        world.MultiThreaded = threads;
        world.PoolFromBodies = 0;
        // nothing sleeps: the frames cost what a pile in motion costs
        world.JWorld.AllowDeactivation = false;
        PhysicsBenchmarks.BuildScene(host, balls, ropes);
        host.RunSeconds(3);
        double stepLength = step60 ? 1.0 / 60.0 : 0.01;
        float dt = (float)stepLength;
        if (step60) world.SubstepCount = 6;

        var ours = new double[frames];
        var bare = new double[frames];
        double clock = 0, next = 0;
        for (int f = 0; f < frames; f++)
        {
            clock += 1.0 / 60.0;
            int steps = 0;
            while (next + stepLength <= clock + 1e-9) { next += stepLength; steps++; }
            if (f % 2 == 0)
            {
                bare[f] = Time(world, steps, dt, threads, bare: true);
                ours[f] = Time(world, steps, dt, threads, bare: false);
            }
            else
            {
                ours[f] = Time(world, steps, dt, threads, bare: false);
                bare[f] = Time(world, steps, dt, threads, bare: true);
            }
        }
        double oursMean = ours.Average(), bareMean = bare.Average();
        Array.Sort(ours);
        Array.Sort(bare);
        Console.WriteLine($"physics pair: {balls} balls, {ropes} ropes, {world.JWorld.RigidBodies.Count} bodies, {(threads ? $"pool of {Jitter2.Parallelization.ThreadPool.Instance.ThreadCount} threads" : "1 thread")}, {frames} frames of 1/60 s, {(step60 ? "one 1/60 s step of 6 substeps" : "0.01 s steps of 4 substeps")} each");
        Console.WriteLine($"ours: mean {oursMean:F2} ms, median {ours[frames / 2]:F2}, p95 {ours[frames * 95 / 100]:F2}");
        Console.WriteLine($"bare: mean {bareMean:F2} ms, median {bare[frames / 2]:F2}, p95 {bare[frames * 95 / 100]:F2}");
        Console.WriteLine($"ours / bare: mean {oursMean / bareMean:F3}, median {ours[frames / 2] / bare[frames / 2]:F3}");
        return 0;
    }

    private static double Time(PhysicsWorld world, int steps, float dt, bool threads, bool bare)
    {
        long start = Stopwatch.GetTimestamp();
        for (int s = 0; s < steps; s++)
        {
            if (bare) world.JWorld.Step(dt, threads);
            else world.FixedStep(dt);
        }
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
