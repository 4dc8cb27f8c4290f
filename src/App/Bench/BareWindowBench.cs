using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Ropefall.Engine.Desktop;

namespace Ropefall.App;

/// <summary>
/// `bench window`: the other side of the start-up and frame-pacing rows. A bare Raylib-cs window
/// opened with the game's flags (high DPI, resizable, vsync, the 60 cap) that only clears, so
/// `Ropefall --frames N --stats` can be read against what the window library alone costs here.
/// </summary>
internal static class BareWindowBench
{
    /// <param name="layers">Full-screen translucent rectangles drawn over the clear each frame: the bare cost of a dimmed backdrop.</param>
    public static int Run(DesktopOptions options, int frames, int layers = 0)
    {
        if (DesktopHost.DisplayProblem() is { } problem)
        {
            Console.Error.WriteLine($"Ropefall can't open a window: {problem}.");
            return 1;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HighDpiWindow | ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, "bare window");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Ropefall can't open a window: the window could not be opened.");
            return 1;
        }
        double window = SinceLaunch();
        Raylib.SetTargetFPS(60);
        var times = new double[frames];
        var present = new double[frames];
        double first = 0;
        long last = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(40, 44, 80, 255));
            for (int l = 0; l < layers; l++) Raylib.DrawRectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), new Color(15, 18, 41, 184));
            long drawn = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            if (i == 0) first = SinceLaunch();
            present[i] = Stopwatch.GetElapsedTime(drawn, now).TotalMilliseconds;
            times[i] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
        }
        Raylib.CloseWindow();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bare window: window open {window:0.000} s, first frame on screen {first:0.000} s after launch"));
        if (frames > 1)
        {
            // The first frame carries the window's start; the rest is the steady pace.
            double[] steady = times[1..];
            double[] swap = present[1..];
            Array.Sort(steady);
            Array.Sort(swap);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bare window: frames {steady.Length}, {layers} full-screen layers: median {steady[steady.Length / 2]:0.00} ms, p95 {steady[(int)(steady.Length * 0.95)]:0.00} ms, present median {swap[swap.Length / 2]:0.00} ms"));
        }
        return 0;
    }

    private static double SinceLaunch() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
}
