using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// A bar shown by the fill amount of a sliced, directionally filled image, with an optional
/// percentage label, optional colouring by the fill, and an optional timed fill that moves
/// towards a requested value at a fixed speed and reports its arrival.
/// </summary>
public class GenericProgressBar : Component
{
    public SlicedFilledImage? fillImage;
    public TextLabel? progressText;
    public bool useDynamicColoring;
    public Color startDynamicColor;
    public Color endDynamicColor;
    public bool useTimedFill;
    public float timedFillSpeed = 1f;

    private TimedFill _timedFill;

    public event Action? OnTimedFillFinished;

    public float FillAmount => fillImage?.FillAmount ?? 0f;

    protected override void OnCreate()
    {
        _timedFill.Reset(FillAmount);
        UpdateFill(FillAmount);
    }

    public void SetFill(float fillAmount, bool instant)
    {
        if (_timedFill.Request(fillAmount, FillAmount, useTimedFill, instant, out float show)) UpdateFill(show);
    }

    protected override void OnLateUpdate()
    {
        if (!_timedFill.Step(FillAmount, useTimedFill, timedFillSpeed, Time.DeltaTime, out float next)) return;
        UpdateFill(next);
        if (_timedFill.Arrived(FillAmount)) OnTimedFillFinished?.Invoke();
    }

    private void UpdateFill(float fillAmount)
    {
        if (fillImage.Exists()) fillImage.FillAmount = fillAmount;
        if (progressText.Exists()) progressText.Text = WidgetText.Percentage((int)MathF.Floor(fillAmount * 100f));
        if (useDynamicColoring && fillImage.Exists()) fillImage.Color = Color.Lerp(startDynamicColor, endDynamicColor, WidgetMath.Clamp01(fillAmount));
    }
}
