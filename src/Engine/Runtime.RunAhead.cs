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
    private FrameProfiler? _aheadProfiler;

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
        // Same clock and warning choice as the seen frames: a headless run stays quiet, a window warns.
        if (_aheadProfiler is null || !ReferenceEquals(_aheadProfiler.Clock, seen.Clock)) _aheadProfiler = new FrameProfiler(seen.Clock);
        FrameProfiler ahead = _aheadProfiler;
        ahead.WarnsOnOverrun = seen.WarnsOnOverrun;
        Profiler = ahead;
        _runningAhead = true;
        try
        {
            for (int n = 0; n < _aheadMax && keepGoing(); n++)
            {
                Frame(GameTime.MaxFixedDeltaTime);
                ahead.EndFrame();
            }
        }
        finally
        {
            _runningAhead = false;
            Profiler = seen;
        }
    }
}
