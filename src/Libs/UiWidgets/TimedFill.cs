namespace Zendrik.UI.Widgets;

/// <summary>
/// The timed fill the progress widgets share: a requested value is shown at once or approached at
/// a fixed speed, and the step that reaches it reports the arrival.
/// </summary>
internal struct TimedFill
{
    private float _timedFillTargetAmount;
    private int _timedFillDirectionSign;

    public readonly float Target => _timedFillTargetAmount;

    public void Reset(float current) => _timedFillTargetAmount = current;

    /// <summary>Takes a requested value; true with the value to show when it is to be shown at once.</summary>
    public bool Request(float fillAmount, float current, bool useTimedFill, bool instant, out float show)
    {
        show = current;
        if (WidgetMath.Approximately(fillAmount, current)) return false;
        _timedFillTargetAmount = WidgetMath.Clamp01(fillAmount);
        if (!useTimedFill || instant)
        {
            show = _timedFillTargetAmount;
            return true;
        }
        _timedFillDirectionSign = _timedFillTargetAmount - current < 0f ? -1 : 1;
        return false;
    }

    /// <summary>One frame: false when there is nothing to do, else the next value to show (never past the target).</summary>
    public readonly bool Step(float current, bool useTimedFill, float speed, float deltaTime, out float next)
    {
        next = current;
        if (!useTimedFill || WidgetMath.Approximately(_timedFillTargetAmount, current)) return false;
        next = _timedFillDirectionSign < 0
            ? MathF.Max(current - speed * deltaTime, _timedFillTargetAmount)
            : MathF.Min(current + speed * deltaTime, _timedFillTargetAmount);
        return true;
    }

    public readonly bool Arrived(float current) => WidgetMath.Approximately(current, _timedFillTargetAmount);
}
