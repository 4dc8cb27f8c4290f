using System.Globalization;
using Ropefall.Engine.Logging;

namespace Ropefall.Engine;

/// <summary>
/// Times each frame by phase on a real clock (the game clock may be virtual) and keeps
/// <see cref="Statistics"/>. The runtime opens a frame, switches phases as its loop moves on, and
/// the host closes the frame after presenting it (or the next frame closes it). When the runtime's
/// part of a frame takes longer than <see cref="UpdateBudgetMs"/>, a warning names the slowest
/// phase, at most once per second, so a hitch shows in the log without flooding it.
/// </summary>
public sealed class FrameProfiler
{
    /// <summary>A frame's update (everything but presenting) longer than this is logged.</summary>
    public const double UpdateBudgetMs = 50;
    private const double WarnIntervalSeconds = 1;

    private readonly IClock _clock;
    private readonly double[] _phaseMs = new double[FramePhases.Count];
    private FramePhase _phase;
    private bool _inPhase, _open;
    private double _frameStart, _mark, _lastWarning = double.NegativeInfinity;
    private long _frame;

    public FrameProfiler(IClock? clock = null) => _clock = clock ?? new SystemClock();

    /// <summary>The clock the phases are timed on.</summary>
    public IClock Clock => _clock;

    public FrameStatistics Statistics { get; } = new();

    /// <summary>Whether an update over the budget is logged (on unless a host turns it off).</summary>
    public bool WarnsOnOverrun { get; set; } = true;

    /// <summary>The time each phase took in the frame being timed so far.</summary>
    public ReadOnlySpan<double> CurrentPhaseMs => _phaseMs;

    /// <summary>Opens a frame (closing one left open) and starts timing <paramref name="phase"/>.</summary>
    public void BeginFrame(long frame, FramePhase phase)
    {
        if (_open) EndFrame();
        _open = true;
        _frame = frame;
        Array.Clear(_phaseMs);
        _frameStart = _mark = _clock.Now;
        _phase = phase;
        _inPhase = true;
    }

    /// <summary>Charges the time since the last switch to the running phase and starts <paramref name="phase"/>.</summary>
    public void Switch(FramePhase phase)
    {
        if (!_open) return;
        double now = _clock.Now;
        if (_inPhase) _phaseMs[(int)_phase] += (now - _mark) * 1000;
        _mark = now;
        _phase = phase;
        _inPhase = true;
    }

    /// <summary>Charges the running phase and times nothing until the next switch (the loop's own overhead).</summary>
    public void Pause()
    {
        if (!_open || !_inPhase) return;
        double now = _clock.Now;
        _phaseMs[(int)_phase] += (now - _mark) * 1000;
        _mark = now;
        _inPhase = false;
    }

    /// <summary>The runtime's part of the frame is done: warns when it overran the budget.</summary>
    public void EndUpdate()
    {
        if (!_open) return;
        Pause();
        if (!WarnsOnOverrun) return;
        double now = _clock.Now;
        double ms = (now - _frameStart) * 1000;
        if (ms <= UpdateBudgetMs || now - _lastWarning < WarnIntervalSeconds) return;
        _lastWarning = now;
        int slowest = 0;
        for (int i = 1; i < FramePhases.Count; i++)
            if (_phaseMs[i] > _phaseMs[slowest]) slowest = i;
        Log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"Frame {_frame} took {ms:F1} ms, over the {UpdateBudgetMs:F0} ms budget; slowest: {FramePhases.Name((FramePhase)slowest)} {_phaseMs[slowest]:F1} ms."));
    }

    /// <summary>Closes the frame and adds it to the statistics.</summary>
    public void EndFrame()
    {
        if (!_open) return;
        Pause();
        _open = false;
        Statistics.Add((_clock.Now - _frameStart) * 1000, _phaseMs);
    }
}
