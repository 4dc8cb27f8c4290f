using Raylib_cs;
using Ropefall.Engine.Audio;
using Ropefall.Engine.Desktop.Audio;
using Ropefall.Engine.Desktop.Rendering;
using Ropefall.Engine.Desktop.UI;
using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Desktop;

/// <summary>
/// A native window driving a runtime: one engine frame per window frame at the target frame
/// rate (with vsync), pause on focus loss or minimise, screenshots, a clean quit.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopOptions _options;
    private readonly SystemClock _clock = new();
    private bool _everFocused;
    private int _appliedFps = int.MinValue;
    private bool _closed;

    private DesktopHost(DesktopOptions options, UiFontLoad fonts)
    {
        _options = options;
        Runtime = new Runtime(_clock);
        Runtime.Input.Source = new RaylibInput();
        Renderer = new DesktopRenderer(Runtime, options.ContentRoot);
        Runtime.AddSystem(Renderer);
        Ui = new UiRenderer(Runtime, options.ContentRoot, fonts);
        Runtime.AddSystem(Ui);
        Audio = new RaylibAudio();
        AudioSystem audio = AudioSystem.For(Runtime);
        audio.Backend = Audio;
        // A long session would grow the record for nothing; tools that read it turn it on.
        audio.Recording = false;
        Runtime.SetService(Audio);
    }

    public Runtime Runtime { get; }
    public Scene Scene => Runtime.Scene;
    public DesktopRenderer Renderer { get; }
    public UiRenderer Ui { get; }
    public RaylibAudio Audio { get; }
    public long FramesRun { get; private set; }

    /// <summary>Seconds from the start of the process until the first frame was on screen; null before that.</summary>
    public double? FirstFrameAfterLaunch { get; private set; }

    /// <summary>Seconds from the start of the process until the window library had opened the window.</summary>
    public double WindowOpenAfterLaunch { get; private init; }

    private static double SinceLaunch() => (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;

    /// <summary>Called after each frame with its length in seconds (the benchmark listens).</summary>
    public event Action<double>? FrameEnded;

    /// <summary>Called once a frame is drawn, before it is shown: its pixels can be read back (the recorder listens).</summary>
    public event Action? FrameDrawn;

    /// <summary>Why no window can open here, or null when a display looks available.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        bool x = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        return x || wayland ? null : "no display (neither DISPLAY nor WAYLAND_DISPLAY is set)";
    }

    /// <summary>Opens the window; null with a reason when that is not possible.</summary>
    public static DesktopHost? Open(DesktopOptions options, out string? error)
    {
        error = DisplayProblem();
        if (error is not null) return null;
        // The fonts need no window: they are rasterised while it opens.
        UiFontLoad fonts = UiFontLoad.Start(options.ContentRoot);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        ConfigFlags flags = ConfigFlags.HighDpiWindow;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        try
        {
            if (!WindowLibraryProbe.CanStart())
            {
                string display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
                error = display.Length > 0
                    ? $"the display {display} could not be reached (is the X server running, and may this user use it?)"
                    : "the window system could not be started";
                return null;
            }
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        catch (DllNotFoundException ex)
        {
            error = "the graphics library could not be loaded (" + ex.Message + ")";
            return null;
        }
        if (!Raylib.IsWindowReady())
        {
            error = "the window could not be opened (no usable display or OpenGL 3.3)";
            return null;
        }
        double opened = SinceLaunch();
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null);
        return new DesktopHost(options, fonts) { WindowOpenAfterLaunch = opened };
    }

    /// <summary>
    /// Runs frames until the window closes, the game quits or the frame count reaches the limit
    /// (<paramref name="maxFrames"/>, else the options'); frames of earlier runs count.
    /// </summary>
    public void Run(long? maxFrames = null)
    {
        var step = new FrameTimeStep(_clock);
        long limit = maxFrames ?? _options.MaxFrames;
        // A run's first frame advances nothing: whatever was built before it starts at time zero.
        bool first = true;
        while (!Raylib.WindowShouldClose() && !Runtime.QuitRequested && (limit < 0 || FramesRun < limit))
        {
            ApplyFrameRate();
            UpdatePause();
            double now = _clock.Now;
            double stepped = step.Next();
            double dt = first ? 0 : _options.FixedFrameDelta > 0 ? _options.FixedFrameDelta : stepped;
            first = false;

            Raylib.BeginDrawing();
            Runtime.Frame(dt);
            FramesRun++;
            bool lastFrame = limit >= 0 && FramesRun >= limit;
            if (lastFrame && _options.ScreenshotPath is { } path) SaveScreenshot(path);
            FrameDrawn?.Invoke();
            Runtime.Profiler.Switch(FramePhase.Present);
            Raylib.EndDrawing();
            Runtime.Profiler.EndFrame();
            FirstFrameAfterLaunch ??= SinceLaunch();
            FrameEnded?.Invoke(_clock.Now - now);
        }
        if (_options.ScreenshotPath is { } p && (limit < 0 || FramesRun < limit))
            Log.Warning($"No screenshot was written to {p}: the window closed before the last frame.");
    }

    /// <summary>Reads the frame being drawn back and writes it as PNG.</summary>
    public static void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Image img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, full);
        Raylib.UnloadImage(img);
        if (ok) Log.Info($"Screenshot saved to {full}");
        else Log.Error($"The screenshot could not be written to {full}.");
    }

    private void ApplyFrameRate()
    {
        int fps = _options.TargetFrameRate >= 0 ? _options.TargetFrameRate : Runtime.Time.TargetFrameRate;
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        Raylib.SetTargetFPS(fps > 0 ? fps : 0);
    }

    private void UpdatePause()
    {
        bool focused = Raylib.IsWindowFocused();
        // A window that never had focus (a virtual display without a window manager) is not paused.
        if (focused) _everFocused = true;
        bool paused = Raylib.IsWindowMinimized() || (_everFocused && !focused);
        Runtime.SetPaused(paused);
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Runtime.Quit();
        Renderer.Dispose();
        Ui.Dispose();
        Audio.Dispose();
        Runtime.Dispose();
        Raylib.CloseWindow();
    }
}
