using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// Remaining seconds of a countdown on the label of its own object, in one of five formats,
/// with an optional warning pulse of colour and scale in the last seconds. Engine time (scaled),
/// so it pauses with the game; the text changes once per whole second.
/// </summary>
public class CountdownTextWidget : CountdownWidget
{
    public enum TimerFormat
    {
        SecondMinDigit = 0,
        SecondTwoDigit = 1,
        SecondThreeDigit = 2,
        MinuteMinDigitSecondTwoDigit = 3,
        MinuteTwoDigitSecondTwoDigit = 4,
    }

    public TimerFormat timerFormat;
    public Color warningColor = new(1f, 0f, 0f, 1f);
    public float warningScale = 1.4f;

    private TextLabel? _text;
    private Color _originalColor;
    private Vector3 _originalScale;

    protected override void OnCreate()
    {
        _text = Owner.GetComponent<TextLabel>();
        _originalColor = _text?.Color ?? Color.White;
        _originalScale = Transform.LocalScale;
        WriteText(_text, (int)timerFormat, 0f);
    }

    protected override void OnLateUpdate()
    {
        if (!Tick()) return;
        WriteText(_text, (int)timerFormat, TimeLeftClamped);
        UpdateWarning(TimeLeftClamped);
        FinishIfDone();
    }

    private void UpdateWarning(float t)
    {
        if (!useWarning) return;
        if (t > warningDuration)
        {
            if (_text.Exists()) _text.Color = _originalColor;
            Transform.LocalScale = _originalScale;
            return;
        }
        float p = CountdownFormat.Pulse(t);
        Transform.LocalScale = Vector3.Lerp(_originalScale, _originalScale * warningScale, WidgetMath.Clamp01(p));
        if (_text.Exists()) _text.Color = WidgetMath.Approximately(t, 0f) ? warningColor : Color.Lerp(_originalColor, warningColor, p);
    }
}
