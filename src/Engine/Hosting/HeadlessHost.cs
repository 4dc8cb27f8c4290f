using Ropefall.Engine.Input;

namespace Ropefall.Engine.Hosting;

/// <summary>
/// Runs a runtime frame by frame on a virtual clock, without a window: the same inputs give the
/// same results. Tests, the solver and the --headless mode drive the engine through it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly VirtualClock _clock = new();

    public HeadlessHost(float frameDelta = 1f / 60f, IInputSource? input = null)
    {
        if (!float.IsFinite(frameDelta) || frameDelta <= 0) throw new ArgumentOutOfRangeException(nameof(frameDelta));
        FrameDelta = frameDelta;
        Runtime = new Runtime(_clock);
        Runtime.Input.Source = input;
        // Tests and the solver run here: a busy machine's slow frame must not put a warning in their logs.
        Runtime.Profiler.WarnsOnOverrun = false;
    }

    public Runtime Runtime { get; }
    public Scene Scene => Runtime.Scene;
    public GameTime Time => Runtime.Time;

    /// <summary>Real seconds each frame lasts unless a step says otherwise.</summary>
    public float FrameDelta { get; set; }

    public IInputSource? Input
    {
        get => Runtime.Input.Source;
        set => Runtime.Input.Source = value;
    }

    /// <summary>Runs one frame of <paramref name="delta"/> seconds (default <see cref="FrameDelta"/>).</summary>
    public void Step(float? delta = null)
    {
        float d = delta ?? FrameDelta;
        _clock.Advance(d);
        Runtime.Frame(d);
        Runtime.Profiler.EndFrame();
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real (unscaled) time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        double end = _clock.Now + seconds - 1e-9;
        while (_clock.Now < end) Step();
    }

    /// <summary>Runs frames until the condition holds or <paramref name="maxFrames"/> ran; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void Dispose() => Runtime.Dispose();
}
