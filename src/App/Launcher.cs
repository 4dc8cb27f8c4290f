using System.Diagnostics;
using System.Globalization;
using Ropefall.Engine.Desktop;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Storage;

namespace Ropefall.App;

internal enum Scenery { Game, StillLife, UiTest }

/// <summary>What to start: the game (or one of the test scenes) on a data folder.</summary>
internal sealed record Launch(string DataFolder, bool Tap, Scenery Scenery, int OnlyLevel, string[] Looks);

internal static class Launcher
{
    /// <summary>Builds the chosen scene; false when the game's content could not be loaded.</summary>
    private static bool Build(Ropefall.Engine.Scene scene, Launch launch)
    {
        switch (launch.Scenery)
        {
            case Scenery.StillLife: TestScene.Build(scene); return true;
            case Scenery.UiTest: UiTestScene.Build(scene); return true;
            default: return GameScene.Build(scene, launch.Tap, launch.OnlyLevel) is not null;
        }
    }

    public static int RunHeadless(int frameCount, Launch launch)
    {
        using var host = new HeadlessHost();
        OpenStorage(host.Runtime, launch.DataFolder);
        if (!Build(host.Scene, launch)) return 1;
        host.RunFrames(frameCount);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless: {host.Time.FrameCount} frames, {host.Time.Time:0.00} s simulated, {host.Scene.ObjectCount} objects, data in {launch.DataFolder}"));
        return 0;
    }

    internal static DesktopHost? Open(DesktopOptions options)
    {
        DesktopHost? host = DesktopHost.Open(options, out string? error);
        if (host is null) Console.Error.WriteLine($"Ropefall can't open a window: {error}. Run without a window with: Ropefall --headless");
        return host;
    }

    private static bool ApplyLooks(DesktopHost host, string[] looks)
    {
        if (looks.Length == 0 || PostFxPreview.Apply(host.Scene, looks, out string? error)) return true;
        Console.Error.WriteLine($"--post-fx: {error}.");
        return false;
    }

    public static int RunWindow(DesktopOptions options, Launch launch)
    {
        using DesktopHost? host = Open(options);
        if (host is null) return 1;
        OpenStorage(host.Runtime, launch.DataFolder);
        if (!Build(host.Scene, launch)) return 1;
        if (!ApplyLooks(host, launch.Looks)) return 2;
        host.Run();
        return 0;
    }

    /// <summary>The durable store and the log file in the data folder.</summary>
    internal static void OpenStorage(Ropefall.Engine.Runtime runtime, string dataFolder)
    {
        runtime.Store = KeyValueStores.Open(dataFolder);
        // Opened now, so analytics calls made before any platform is ready are kept on disk.
        Zendrik.MarketingSDK.Production.Utilities.EventOutbox.For(runtime);
        Log.AddSink(new RotatingFileSink(Path.Combine(dataFolder, "logs", "ropefall.log")));
    }

    public static int RunBench(DesktopOptions options, int balls, string[] looks)
    {
        const int Warmup = 60, Measured = 360;
        options = options with { VSync = false, TargetFrameRate = 0, MaxFrames = options.MaxFrames > 0 ? options.MaxFrames : Warmup + Measured };
        using DesktopHost? host = Open(options);
        if (host is null) return 1;
        BenchScene.Build(host.Scene, balls);
        if (!ApplyLooks(host, looks)) return 2;
        var times = new double[options.MaxFrames];
        int n = 0;
        long last = 0, allocStart = 0, allocEnd = 0;
        int allocFrames = 0;
        host.FrameEnded += _ =>
        {
            long now = Stopwatch.GetTimestamp();
            if (last != 0 && n < times.Length) times[n++] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
            // Steady state: bytes the frame loop's thread allocated after the warm-up.
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            if (n == Warmup) allocStart = bytes;
            else if (n > Warmup) { allocEnd = bytes; allocFrames = n - Warmup; }
        };
        host.Run();
        int skip = Math.Min(Warmup, n / 2);
        double[] measured = times[skip..n];
        if (measured.Length == 0) { Console.Error.WriteLine("render: no frames measured"); return 1; }
        Array.Sort(measured);
        double median = measured[measured.Length / 2];
        double p95 = measured[Math.Min(measured.Length - 1, (int)(measured.Length * 0.95))];
        double fps = 1000.0 / measured.Average();
        long perFrame = allocFrames > 0 ? (allocEnd - allocStart) / allocFrames : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render: median {median:0.00} ms, p95 {p95:0.00} ms, {fps:0} fps, {balls} balls, {perFrame} B/frame"));
        _ = Log.MinimumLevel;
        return 0;
    }

    public static int RunUiBench(DesktopOptions options)
    {
        const int Warmup = 120, Measured = 600;
        options = options with { VSync = false, TargetFrameRate = 0, MaxFrames = Warmup + Measured };
        using DesktopHost? host = Open(options);
        if (host is null) return 1;
        UiBenchScene.Build(host.Scene);
        var layoutClock = new PhaseClock();
        host.Runtime.AddSystem(layoutClock.Start);
        host.Runtime.AddSystem(layoutClock.Stop);
        var frame = new double[Measured];
        var layout = new double[Measured];
        var draw = new double[Measured];
        var build = new double[Measured];
        int n = 0;
        long last = 0, allocStart = 0, allocEnd = 0;
        host.FrameEnded += _ =>
        {
            long now = Stopwatch.GetTimestamp();
            long f = host.FramesRun;
            if (f == Warmup) allocStart = GC.GetAllocatedBytesForCurrentThread();
            if (f > Warmup && n < Measured)
            {
                frame[n] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                layout[n] = layoutClock.LastMilliseconds;
                draw[n] = host.Ui.LastRenderMilliseconds;
                build[n] = host.Ui.LastBuildMilliseconds;
                n++;
                allocEnd = GC.GetAllocatedBytesForCurrentThread();
            }
            last = now;
        };
        host.Run();
        if (n == 0) { Console.Error.WriteLine("ui: no frames measured"); return 1; }
        static (double Median, double P95) Stats(double[] a, int count)
        {
            double[] s = a[..count];
            Array.Sort(s);
            return (s[count / 2], s[Math.Min(count - 1, (int)(count * 0.95))]);
        }
        var (fm, fp) = Stats(frame, n);
        var (lm, lp) = Stats(layout, n);
        var (dm, dp) = Stats(draw, n);
        var (bm, _) = Stats(build, n);
        double bytesPerFrame = (allocEnd - allocStart) / (double)Math.Max(1, n - 1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ui: layout median {lm:0.000} ms (p95 {lp:0.000}), draw median {dm:0.000} ms (p95 {dp:0.000}; vertex building {bm:0.000}), layout+draw median {lm + dm:0.000} ms; whole frame median {fm:0.00} ms (p95 {fp:0.00}); {host.Ui.LastVertexCount} vertices, {host.Ui.LastDrawCalls} draw calls; {bytesPerFrame:0} B allocated per frame"));
        return 0;
    }

    private sealed class PhaseClock
    {
        private long _t0;
        public double LastMilliseconds;
        public PhaseClock()
        {
            Start = new Mark(-1001, () => _t0 = Stopwatch.GetTimestamp());
            Stop = new Mark(-999, () => LastMilliseconds = Stopwatch.GetElapsedTime(_t0).TotalMilliseconds);
        }
        public Mark Start { get; }
        public Mark Stop { get; }

        public sealed class Mark(int order, Action action) : Ropefall.Engine.IRenderSystem
        {
            public int Order => order;
            public void Render() => action();
        }
    }
}
