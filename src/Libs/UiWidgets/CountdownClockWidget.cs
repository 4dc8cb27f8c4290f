/*
 * Shows the remaining time in each late update as text, fill amount and warning colours. The base
 * class's Tick gates the whole update, and FinishIfDone runs only after the display is up to date.
 * Colours found at creation are kept as the resting look that the warning pulses away from.
 */
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// A countdown as seconds text plus a fill that empties from full to nothing, with an optional
/// warning pulse in the colours of the text and the fill. Engine time (scaled).
/// </summary>
public class CountdownClockWidget : CountdownWidget
{
    public enum TimerFormat
    {
        SecondMinDigit = 0,
        SecondTwoDigit = 1,
        SecondThreeDigit = 2,
    }

    public Image? fillImage;
    public TextLabel? timerText;
    public TimerFormat timerFormat;
    public Color warningColor;

    private Color _originalFillColor;
    private Color _originalTextColor;

    protected override void OnCreate()
    {
        _originalFillColor = fillImage?.Color ?? Color.White;
        _originalTextColor = timerText?.Color ?? Color.White;
        if (fillImage.Exists()) fillImage.FillAmount = 0f;
        WriteText(timerText, (int)timerFormat, 0f);
    }

    protected override void OnLateUpdate()
    {
        if (!Tick()) return;
        if (fillImage.Exists()) fillImage.FillAmount = WidgetMath.Clamp01(TimeLeft / DurationInSeconds);
        WriteText(timerText, (int)timerFormat, TimeLeftClamped);
        UpdateWarning(TimeLeftClamped);
        FinishIfDone();
    }

    private void UpdateWarning(float t)
    {
        if (!useWarning) return;
        // Restoring on each update above the threshold clears a leftover warning tint if the time
        // left goes back up.
        if (t > warningDuration)
        {
            if (timerText.Exists()) timerText.Color = _originalTextColor;
            if (fillImage.Exists()) fillImage.Color = _originalFillColor;
            return;
        }
        float p = CountdownFormat.Pulse(t);
        // The pulse is 0 on whole seconds, so at zero it would give the normal colour; this holds
        // the warning colour instead. At 2.5 seconds left the pulse is 1, the full warning colour.
        bool end = WidgetMath.Approximately(t, 0f);
        if (timerText.Exists()) timerText.Color = end ? warningColor : Color.Lerp(_originalTextColor, warningColor, p);
        if (fillImage.Exists()) fillImage.Color = end ? warningColor : Color.Lerp(_originalFillColor, warningColor, p);
    }
}
