namespace Ropefall.Engine;

/// <summary>
/// Running ahead: frames run at full speed and undrawn before the next drawn frame, so a game
/// can rebuild a state by playing it through (an undo) without the player seeing it played.
/// </summary>
public sealed partial class Runtime
{
    private Func<bool>? _aheadWhile;
    private int _aheadMax;
    private bool _runningAhead;
    private readonly FrameProfiler _aheadProfiler = new();

    /// <summary>True during a frame run ahead (nothing is drawn).</summary>
    public bool IsRunningAhead => _runningAhead;

    /// <summary>
    /// Before the next frame the host runs, runs undrawn frames of <see cref="GameTime.MaxFixedDeltaTime"/>
    /// while <paramref name="keepGoing"/> (asked before each) says so, at most
    /// <paramref name="maxFrames"/>. A second request before then replaces the first.
    /// </summary>
    public void RunAheadBeforeNextFrame(Func<bool> keepGoing, int maxFrames)
    {
        _aheadWhile = keepGoing;
        _aheadMax = maxFrames;
    }

    private void RunAheadIfAsked()
    {
        Func<bool>? keepGoing = _aheadWhile;
        if (keepGoing is null) return;
        _aheadWhile = null;
        // Undrawn frames are not the frames the player sees: keep them out of the frame statistics.
        FrameProfiler seen = Profiler;
        Profiler = _aheadProfiler;
        _runningAhead = true;
        try
        {
            for (int n = 0; n < _aheadMax && keepGoing(); n++)
            {
                Frame(GameTime.MaxFixedDeltaTime);
                _aheadProfiler.EndFrame();
            }
        }
        finally
        {
            _runningAhead = false;
            Profiler = seen;
        }
    }
}
