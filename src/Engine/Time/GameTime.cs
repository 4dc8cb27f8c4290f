namespace Ropefall.Engine;

/// <summary>
/// The clocks of one runtime. Scaled time advances by the frame's delta times the time scale;
/// unscaled time by the frame's delta alone. Both are read at the start of a frame. During a
/// physics step, <see cref="DeltaTime"/> is the fixed step length and <see cref="Time"/> the step's time.
/// </summary>
public sealed class GameTime
{
    /// <summary>100 physics steps per second: stable for the rope chains, and never longer than 1/60 s.</summary>
    public const float DefaultFixedDeltaTime = 0.01f;
    public const float MaxFixedDeltaTime = 1f / 60f;

    private double _time;
    private double _fixedTime;
    private double _unscaledTime;
    private float _delta;
    private float _unscaledDelta;
    private float _timeScale = 1f;
    private float _fixedDelta = DefaultFixedDeltaTime;
    private float _maxDelta = 0.1f;
    private double _accumulator;

    public float Time => InFixedStep ? (float)_fixedTime : (float)_time;
    public double TimeAsDouble => InFixedStep ? _fixedTime : _time;
    public float DeltaTime => InFixedStep ? _fixedDelta : _delta;
    public float UnscaledTime => (float)_unscaledTime;
    public double UnscaledTimeAsDouble => _unscaledTime;
    public float UnscaledDeltaTime => _unscaledDelta;
    public float FixedTime => (float)_fixedTime;

    /// <summary>Seconds of real time since the runtime started, read from its clock (not frame-bound).</summary>
    public double RealtimeSinceStartup => Clock.Now;

    public IClock Clock { get; internal set; } = new VirtualClock();

    /// <summary>Frames completed so far; the first frame is frame 0.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Frames per second the window aims for; −1 lets the platform choose.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public bool InFixedStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite number of 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>Length of one physics step, in (0, 1/60] seconds.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDelta;
        set
        {
            if (!float.IsFinite(value) || value <= 0f || value > MaxFixedDeltaTime + 1e-6f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The physics step must be above 0 and at most 1/60 s.");
            _fixedDelta = value;
        }
    }

    /// <summary>Longest frame delta honoured; a longer stall is cut to it so physics does not explode.</summary>
    public float MaximumDeltaTime
    {
        get => _maxDelta;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The maximum delta must be above 0.");
            _maxDelta = value;
        }
    }

    internal void BeginFrame(double realDelta)
    {
        if (!double.IsFinite(realDelta) || realDelta < 0) realDelta = 0;
        double d = Math.Min(realDelta, _maxDelta);
        _unscaledDelta = (float)d;
        _delta = (float)(d * _timeScale);
        _unscaledTime += d;
        _time += d * _timeScale;
        _accumulator += d * _timeScale;
    }

    /// <summary>True while another fixed step is due this frame; consumes it.</summary>
    internal bool NextFixedStep()
    {
        if (_accumulator + 1e-9 < _fixedDelta) return false;
        _accumulator -= _fixedDelta;
        _fixedTime += _fixedDelta;
        return true;
    }

    internal void EndFrame() => FrameCount++;
}

/// <summary>Real time for the runtime, in seconds since it started.</summary>
public interface IClock
{
    double Now { get; }
}

/// <summary>Time that moves only when told: deterministic runs and tests.</summary>
public sealed class VirtualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        Now += seconds;
    }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();

    public double Now => System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
