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
var autoplay = new Option<int>("--autoplay") { Description = "Play N levels by itself through the screens, print what happens, exit 0 only when all are won.", DefaultValueFactory = _ => 0, HelpName = "N" };

var solve = new Option<string?>("--solve")
{
    Description = "Prove the shipped levels (or the one named LEVEL, a file name or number) by playing them headless, then exit.",
    Arity = ArgumentArity.ZeroOrOne,
    HelpName = "LEVEL",
};
var onlyLevel = new Option<int>("--level") { Description = "Play only level N (1 = first), for trying a level out.", DefaultValueFactory = _ => 0 };
var events = new Option<bool>("--events") { Description = "Print the recorded analytics and attribution events, then exit." };
var postFx = new Option<string?>("--post-fx")
{
    Description = "Put the post-processing stack on the camera with these looks (comma-separated: " + string.Join(", ", PostFxPreview.Looks) + ").",
    HelpName = "LOOKS",
};

var root = new RootCommand("Ropefall: balls, ropes and pins.") { headless, frames, screenshot, dataDir, size, bench, controls, testScene, solve, events, onlyLevel, postFx, autoplay };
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

    if (result.GetResult(solve) is { Implicit: false }) return SolveCommand.Run(result.GetValue(solve));
    if (result.GetValue(events)) return EventsCommand.Run(dataFolder);
    bool tap = result.GetValue(controls) == "tap";
    bool still = result.GetValue(testScene);
    Launcher.OnlyLevel = result.GetValue(onlyLevel);
    int autoplayLevels = result.GetValue(autoplay);
    if (autoplayLevels < 0)
    {
        Console.Error.WriteLine("--autoplay needs a number of levels of 0 or more.");
        return 2;
    }
    if (autoplayLevels > 0 && !still && result.GetValue(headless)) return Autoplay.RunHeadless(autoplayLevels, dataFolder, tap);
    if (result.GetValue(headless)) return Launcher.RunHeadless(frameLimit < 0 ? 600 : frameLimit, dataFolder, tap, still);

    var options = new DesktopOptions
    {
        Width = width,
        Height = height,
        MaxFrames = frameLimit,
        ScreenshotPath = result.GetValue(screenshot),
    };
    string[] looks = (result.GetValue(postFx) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    if (autoplayLevels > 0 && !still && !benchMode) return Autoplay.RunWindow(options, autoplayLevels, dataFolder, tap);
    return benchMode ? Launcher.RunBench(options, Math.Max(1, result.GetValue(bench)), looks) : Launcher.RunWindow(options, dataFolder, tap, still, looks);
});
return root.Parse(args).Invoke();

namespace Ropefall.App
{
    internal static class Launcher
    {
        public static int OnlyLevel;

        public static int RunHeadless(int frameCount, string dataFolder, bool tap, bool still)
        {
            using var host = new HeadlessHost();
            OpenStorage(host.Runtime, dataFolder);
            if (still) TestScene.Build(host.Scene);
            else if (GameScene.Build(host.Scene, tap, OnlyLevel) is null) return 1;
            host.RunFrames(frameCount);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"headless: {host.Time.FrameCount} frames, {host.Time.Time:0.00} s simulated, {host.Scene.ObjectCount} objects, data in {dataFolder}"));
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

        public static int RunWindow(DesktopOptions options, string dataFolder, bool tap, bool still, string[] looks)
        {
            using DesktopHost? host = Open(options);
            if (host is null) return 1;
            OpenStorage(host.Runtime, dataFolder);
            if (still || looks.Length > 0) TestScene.Build(host.Scene);
            else if (GameScene.Build(host.Scene, tap, OnlyLevel) is null) return 1;
            if (!ApplyLooks(host, looks)) return 2;
            host.Run();
            return 0;
        }

        /// <summary>The durable store and the log file in the data folder.</summary>
        internal static void OpenStorage(Ropefall.Engine.Runtime runtime, string dataFolder)
        {
            runtime.Store = KeyValueStores.Open(dataFolder);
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
    }
}
