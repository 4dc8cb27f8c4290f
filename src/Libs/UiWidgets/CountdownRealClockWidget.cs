using System.Globalization;
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// Hours and minutes left until a wall-clock end time ("hh:mm", whole days not shown) and a fill
/// of the fraction of a period left. The clock is <see cref="clock"/> (the system's local time by
/// default), so tests drive it without waiting. The display changes only when the whole minutes change.
/// </summary>
public class CountdownRealClockWidget : Component
{
    public Image? fillImage;
    public TextLabel? timerText;
    /// <summary>Where local "now" comes from.</summary>
    [NotCloned] public TimeProvider clock = TimeProvider.System;

    private TimeSpan? _lastCountdownTimeSpan;

    public bool IsCountdownActive { get; private set; }
    public DateTime EndTime { get; private set; }
    public TimeSpan TimePeriod { get; private set; }

    public event Action? OnCountdownFinished;

    protected override void OnCreate()
    {
        _lastCountdownTimeSpan = null;
        ResetCountdown();
    }

    public void StartCountdown(DateTime endTime, TimeSpan timePeriod)
    {
        IsCountdownActive = true;
        EndTime = endTime;
        TimePeriod = timePeriod;
    }

    public void ResetCountdown()
    {
        if (timerText.Exists()) timerText.Text = "00:00";
        if (fillImage.Exists()) fillImage.FillAmount = 0f;
        IsCountdownActive = false;
    }

    protected override void OnLateUpdate()
    {
        if (!IsCountdownActive) return;
        TimeSpan remaining = EndTime - clock.GetLocalNow().DateTime;
        if (remaining < TimeSpan.Zero)
        {
            ResetCountdown();
            OnCountdownFinished?.Invoke();
            return;
        }
        if (_lastCountdownTimeSpan is { } last && (long)remaining.TotalMinutes == (long)last.TotalMinutes) return;
        _lastCountdownTimeSpan = remaining;
        // A zero period would divide by zero; it counts as nothing left to show.
        if (fillImage.Exists()) fillImage.FillAmount = TimePeriod.Ticks > 0 ? (float)((double)remaining.Ticks / TimePeriod.Ticks) : 0f;
        if (timerText.Exists()) timerText.Text = remaining.ToString(@"hh\:mm", CultureInfo.InvariantCulture);
    }
}
