/*
 * Measures the engine, then a bare Raylib drawing of the same number of balls, in one process, and
 * prints both with their ratio. A handler on FrameEnded collects intervals, allocated bytes and
 * CPU time while the host's loop runs, and the figures are worked out after it ends. The host
 * stays open until the method returns, because BareImpostorProbe draws in its window.
 */
using System.Diagnostics;
using System.Globalization;
using Ropefall.Engine.Desktop;

namespace Ropefall.App;

/// <summary>`bench render [BALLS]`: draws the scripted ball scene without vsync and prints frame times and bytes per frame.</summary>
internal static class RenderBench
{
    public static int Run(DesktopOptions options, int balls, string[] looks)
    {
        const int Warmup = 60, Measured = 360;
        // Vsync or a frame cap would hide the cost of drawing behind waiting, so both are off. A
        // frame limit set by the caller wins; otherwise the run gets 60 + 360 = 420 frames.
        options = options with { VSync = false, TargetFrameRate = 0, MaxFrames = options.MaxFrames > 0 ? options.MaxFrames : Warmup + Measured };
        using DesktopHost? host = Launcher.Open(options);
        if (host is null) return 1;
        BenchScene.Build(host.Scene, balls);
        if (!Launcher.ApplyLooks(host, looks)) return 2;
        var times = new double[options.MaxFrames];
        int n = 0;
        long last = 0, allocStart = 0, allocEnd = 0;
        int allocFrames = 0;
        TimeSpan cpuStart = default;
        host.FrameEnded += _ =>
        {
            long now = Stopwatch.GetTimestamp();
            // The first call has no earlier timestamp to measure from, so 420 frames give 419
            // intervals.
            if (last != 0 && n < times.Length) times[n++] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
            // Steady state: bytes the frame loop's thread allocated after the warm-up.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            // The baselines are taken once, when 60 intervals are in; each later frame moves the
            // end forward, so 419 intervals leave 359 frames to divide by.
            if (n == Warmup) { allocStart = bytes; cpuStart = Process.GetCurrentProcess().TotalProcessorTime; }
            else if (n > Warmup) { allocEnd = bytes; allocFrames = n - Warmup; }
        };
        host.Run();
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / Math.Max(1, allocFrames);
        // A short run gives up at most half its intervals as warm-up: n = 20 skips 10, while n =
        // 419 skips 60.
        int skip = Math.Min(Warmup, n / 2);
        double[] measured = times[skip..n];
        if (measured.Length == 0) { Console.Error.WriteLine("render: no frames measured"); return 1; }
        Array.Sort(measured);
        double median = measured[measured.Length / 2];
        double p95 = measured[Math.Min(measured.Length - 1, (int)(measured.Length * 0.95))];
        double fps = 1000.0 / measured.Average();
        long perFrame = allocFrames > 0 ? (allocEnd - allocStart) / allocFrames : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render: median {median:0.00} ms, p95 {p95:0.00} ms, {fps:0} fps, {balls} balls, {perFrame} B/frame, {cpu:0.00} ms of CPU per frame"));
        Console.WriteLine("render phases: " + host.Runtime.Profiler.Statistics.Summary().SharesText);
        Console.WriteLine($"render: static layer drawn {host.Renderer.StaticLayerRebuilds} times, {host.Renderer.StaticLayerMeshes} meshes in it");

        double[] bare = BareImpostorProbe.Run(balls, Warmup, Measured, out double bareCpu);
        Array.Sort(bare);
        double bareMedian = bare[bare.Length / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bare: median {bareMedian:0.00} ms, p95 {bare[(int)(bare.Length * 0.95)]:0.00} ms, {1000.0 / bare.Average():0} fps, {balls} impostor quads, {bareCpu:0.00} ms of CPU per frame; ours / bare {median / bareMedian:0.00} (CPU {cpu / bareCpu:0.00})"));
        return 0;
    }
}
