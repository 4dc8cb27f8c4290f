using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Ropefall.App;
using Ropefall.Engine.Desktop;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Storage;

var headless = new Option<bool>("--headless") { Description = "Run the engine without a window and print what it did." };
var frames = new Option<int>("--frames") { Description = "Stop after N frames.", DefaultValueFactory = _ => -1 };
var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to PATH (needs --frames or closes with the window)." };
var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saves and settings." };
var size = new Option<string?>("--size") { Description = "Window size as WxH (default 720x1280)." };
var bench = new Option<int>("--bench-render")
{
    Description = "Draw a scripted scene of BALLS balls (default 300) for a few seconds and print frame times.",
    Arity = ArgumentArity.ZeroOrOne,
    DefaultValueFactory = _ => 300,
    HelpName = "BALLS",
};

var controls = new Option<string>("--controls") { Description = "How pins move: drag (default) or tap.", DefaultValueFactory = _ => "drag" };
controls.AcceptOnlyFromAmong("drag", "tap");
var testScene = new Option<bool>("--test-scene") { Description = "Show the renderer's still-life test scene instead of the game." };

var uiTestScene = new Option<bool>("--ui-test-scene") { Description = "Show the interface drawing's test screen (panel, button, text, fills) instead of the game." };
var benchUi = new Option<bool>("--bench-ui") { Description = "Draw an interface of 500 graphics, 50 changing per frame, and print frame times and bytes allocated per frame." };

var root = new RootCommand("Ropefall: balls, ropes and pins.") { headless, frames, screenshot, dataDir, size, bench, controls, testScene, uiTestScene, benchUi };
root.SetAction(result =>
{
    int width = DesktopOptions.DefaultWidth, height = DesktopOptions.DefaultHeight;
    string? sizeText = result.GetValue(size);
    if (sizeText is not null && !DesktopOptions.TryParseSize(sizeText, out width, out height))
    {
        Console.Error.WriteLine($"--size must look like 720x1280 (64 to 8192 each), not \"{sizeText}\".");
        return 2;
    }
    int frameLimit = result.GetValue(frames);
    string dataFolder = DataPaths.Resolve(result.GetValue(dataDir));
    bool benchMode = result.GetResult(bench) is { Implicit: false };

    bool tap = result.GetValue(controls) == "tap";
    bool still = result.GetValue(testScene);
    Scenery scenery = result.GetValue(uiTestScene) ? Scenery.UiTest : still ? Scenery.StillLife : Scenery.Game;
    if (result.GetValue(headless)) return Launcher.RunHeadless(frameLimit < 0 ? 600 : frameLimit, dataFolder, tap, scenery);

    var options = new DesktopOptions
    {
        Width = width,
        Height = height,
        MaxFrames = frameLimit,
        ScreenshotPath = result.GetValue(screenshot),
    };
    if (result.GetValue(benchUi)) return Launcher.RunUiBench(options);
    return benchMode ? Launcher.RunBench(options, Math.Max(1, result.GetValue(bench))) : Launcher.RunWindow(options, dataFolder, tap, scenery);
});
return root.Parse(args).Invoke();

namespace Ropefall.App
{
    internal enum Scenery { Game, StillLife, UiTest }

    internal static class Launcher
    {
        /// <summary>Builds the chosen scene; false when the game's content could not be loaded.</summary>
        private static bool Build(Ropefall.Engine.Scene scene, bool tap, Scenery scenery)
        {
            switch (scenery)
            {
                case Scenery.StillLife: TestScene.Build(scene); return true;
                case Scenery.UiTest: UiTestScene.Build(scene); return true;
                default: return GameScene.Build(scene, tap) is not null;
            }
        }

        public static int RunHeadless(int frameCount, string dataFolder, bool tap, Scenery scenery)
        {
            using var host = new HeadlessHost();
            OpenStorage(host.Runtime, dataFolder);
            if (!Build(host.Scene, tap, scenery)) return 1;
            host.RunFrames(frameCount);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"headless: {host.Time.FrameCount} frames, {host.Time.Time:0.00} s simulated, {host.Scene.ObjectCount} objects, data in {dataFolder}"));
            return 0;
        }

        private static DesktopHost? Open(DesktopOptions options)
        {
            DesktopHost? host = DesktopHost.Open(options, out string? error);
            if (host is null) Console.Error.WriteLine($"Ropefall can't open a window: {error}. Run without a window with: Ropefall --headless");
            return host;
        }

        public static int RunWindow(DesktopOptions options, string dataFolder, bool tap, Scenery scenery)
        {
            using DesktopHost? host = Open(options);
            if (host is null) return 1;
            OpenStorage(host.Runtime, dataFolder);
            if (!Build(host.Scene, tap, scenery)) return 1;
            host.Run();
            return 0;
        }

        /// <summary>The durable store and the log file in the data folder.</summary>
        private static void OpenStorage(Ropefall.Engine.Runtime runtime, string dataFolder)
        {
            runtime.Store = KeyValueStores.Open(dataFolder);
            Log.AddSink(new RotatingFileSink(Path.Combine(dataFolder, "logs", "ropefall.log")));
        }

        /// <summary>Times the interface alone: layout (the interface system's render pass) and drawing, and bytes allocated per frame.</summary>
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

        /// <summary>Two render systems around the interface system's pass (order −1000) that time it.</summary>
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

        public static int RunBench(DesktopOptions options, int balls)
        {
            const int Warmup = 60, Measured = 360;
            options = options with { VSync = false, TargetFrameRate = 0, MaxFrames = options.MaxFrames > 0 ? options.MaxFrames : Warmup + Measured };
            using DesktopHost? host = Open(options);
            if (host is null) return 1;
            BenchScene.Build(host.Scene, balls);
            var times = new double[options.MaxFrames];
            int n = 0;
            long last = 0;
            host.FrameEnded += _ =>
            {
                long now = Stopwatch.GetTimestamp();
                if (last != 0 && n < times.Length) times[n++] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                last = now;
            };
            host.Run();
            int skip = Math.Min(Warmup, n / 2);
            double[] measured = times[skip..n];
            if (measured.Length == 0) { Console.Error.WriteLine("render: no frames measured"); return 1; }
            Array.Sort(measured);
            double median = measured[measured.Length / 2];
            double p95 = measured[Math.Min(measured.Length - 1, (int)(measured.Length * 0.95))];
            double fps = 1000.0 / measured.Average();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"render: median {median:0.00} ms, p95 {p95:0.00} ms, {fps:0} fps, {balls} balls"));
            _ = Log.MinimumLevel;
            return 0;
        }
    }
}
