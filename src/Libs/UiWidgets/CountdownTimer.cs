namespace Zendrik.UI.Widgets;

/// <summary>The engine-time countdown the text and clock widgets share: what is left, and when the text must change.</summary>
internal struct CountdownTimer
{
    private float _countdownFinishTime;
    private int _preFormatedTotalSeconds;

    public bool IsCountdownActive;
    public float DurationInSeconds;
    public float TimeLeft;
    public float TimeLeftClamped;

    public static CountdownTimer Idle => new() { _preFormatedTotalSeconds = -1 };

    public void Start(float now, float durationInSeconds)
    {
        TimeLeft = TimeLeftClamped = DurationInSeconds = durationInSeconds;
        IsCountdownActive = true;
        _preFormatedTotalSeconds = -1;
        _countdownFinishTime = now + durationInSeconds;
    }

    public void Tick(float now)
    {
        TimeLeft = _countdownFinishTime - now;
        TimeLeftClamped = MathF.Max(TimeLeft, 0f);
    }

    /// <summary>True, with the whole seconds to write, when they differ from the last written.</summary>
    public bool TextChanged(float seconds, out int wholeSeconds)
    {
        wholeSeconds = (int)MathF.Ceiling(seconds);
        if (wholeSeconds == _preFormatedTotalSeconds) return false;
        _preFormatedTotalSeconds = wholeSeconds;
        return true;
    }

    /// <summary>Ends the countdown when time is up; true exactly once, when it ends.</summary>
    public bool Finish()
    {
        if (TimeLeft > 0f) return false;
        IsCountdownActive = false;
        return true;
    }
}
