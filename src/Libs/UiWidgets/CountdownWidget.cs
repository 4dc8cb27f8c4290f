using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// What the engine-time countdowns (text and clock) share: the timer, its public face, the
/// warning switch and the finish event. Each subclass draws it; the helpers are not virtual so a
/// frame costs no more than before.
/// </summary>
public abstract class CountdownWidget : Component
{
    public bool useWarning;
    public float warningDuration = 3f;

    private CountdownTimer _timer = CountdownTimer.Idle;

    public bool IsCountdownActive => _timer.IsCountdownActive;
    public float DurationInSeconds => _timer.DurationInSeconds;
    public float TimeLeft => _timer.TimeLeft;
    public float TimeLeftClamped => _timer.TimeLeftClamped;

    public event Action? OnCountdownFinished;

    public void StartCountdown(float durationInSeconds) => _timer.Start(Time.Time, durationInSeconds);

    /// <summary>Advances the timer to now; false when no countdown runs.</summary>
    protected bool Tick()
    {
        if (!IsCountdownActive) return false;
        _timer.Tick(Time.Time);
        return true;
    }

    /// <summary>Ends the countdown and raises the event once, when time is up.</summary>
    protected void FinishIfDone()
    {
        if (_timer.Finish()) OnCountdownFinished?.Invoke();
    }

    /// <summary>Writes <paramref name="seconds"/> in <paramref name="format"/> to the label, only when the whole seconds changed.</summary>
    protected void WriteText(TextLabel? label, int format, float seconds)
    {
        if (!_timer.TextChanged(seconds, out int s)) return;
        if (label.Exists()) label.Text = CountdownFormat.Text(format, s);
    }
}
