namespace Ropefall.Engine;

/// <summary>
/// The frame delta a window's loop hands the runtime: how far the clock moved since the last
/// frame, and 0 for the first. The desktop host steps with it, and tools that replay a window's
/// pacing on a virtual clock step with the same code.
/// </summary>
public sealed class FrameTimeStep
{
    private readonly IClock _clock;
    private double _last;
    private bool _started;

    public FrameTimeStep(IClock clock) => _clock = clock;

    public double Next()
    {
        double now = _clock.Now;
        double dt = _started ? now - _last : 0;
        _started = true;
        _last = now;
        return dt;
    }
}
