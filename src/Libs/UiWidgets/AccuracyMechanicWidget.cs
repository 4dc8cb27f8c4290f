using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// A timing bar: a pin sweeps back and forth along a bar that shows a correct area, and a tap
/// anywhere (the primary pointer going down, whatever it lands on) reports how close the pin was
/// to the area's centre, 0 to 1.
/// </summary>
public class AccuracyMechanicWidget : Component
{
    public GradientColorImage? gradientColorImage;
    public Image? pinImage;
    public Color falseAreaColor = new(0.96f, 0.65f, 0.13f, 1f);
    public Color correctAreaColor = new(0.56f, 0.83f, 0.16f, 1f);
    public float correctAreaPosition = 0.5f;
    public float correctAreaWidth = 0.25f;
    public float correctAreaSolidifyFactor;
    public float pinLoopDuration = 2f;
    public bool autoRandomPosition;

    private float _pinMovementTime;
    private float _lastMovementFactor;

    /// <summary>Where the random choices come from; a seeded one makes them repeatable (tests, saved pictures).</summary>
    [Ropefall.Engine.NotCloned] public Random Random = Random.Shared;

    public event Action<float>? OnUserClicked;

    /// <summary>The pin's place along the bar in the last frame, 0 (left) to 1 (right).</summary>
    public float PinFactor => _lastMovementFactor;

    protected override void OnEnable()
    {
        UpdateGradientColorImage();
        _pinMovementTime = Time.Time - 0.25f * pinLoopDuration;
        if (autoRandomPosition) SetRandomCorrectAreaPosition();
    }

    protected override void OnUpdate()
    {
        UpdatePin();
        if (Input.PointerDown) Tap();
    }

    /// <summary>The accuracy of a tap with the pin at <paramref name="pin"/> (0–1 along the bar).</summary>
    public float AccuracyAt(float pin)
    {
        float s = WidgetMath.Clamp01(correctAreaSolidifyFactor);
        float b = 1f - WidgetMath.Clamp01(MathF.Abs(pin - correctAreaPosition) / (correctAreaWidth * 0.5f));
        if (s + b > 1f) return 1f;
        if (b <= 0f) return 0f;
        return b / (1f - s);
    }

    public void SetCorrectAreaPosition(float position)
    {
        float w = WidgetMath.Clamp01(correctAreaWidth);
        correctAreaPosition = w * 0.5f + WidgetMath.Clamp01(position) * (1f - w);
        UpdateGradientColorImage();
    }

    public void SetRandomCorrectAreaPosition() => SetCorrectAreaPosition(Random.NextSingle());

    public void UpdateGradientColorImage()
    {
        if (!gradientColorImage.Exists()) return;
        gradientColorImage.backColor = falseAreaColor;
        gradientColorImage.foreColor = correctAreaColor;
        gradientColorImage.foreColorPosition = correctAreaPosition;
        gradientColorImage.foreColorWidth = correctAreaWidth;
        gradientColorImage.foreColorSolidifyFactor = correctAreaSolidifyFactor;
        gradientColorImage.UpdateGradientMaterial();
    }

    private void UpdatePin()
    {
        float f = pinLoopDuration > 0f ? WidgetMath.Clamp01((Time.Time - _pinMovementTime) % pinLoopDuration / pinLoopDuration) : 0f;
        if (f >= 0.5f) f = 1f - f;
        _lastMovementFactor = 2f * f;
        if (!pinImage.Exists()) return;
        float width = gradientColorImage.Exists() ? gradientColorImage.RectTransform.Rect.Width : 0f;
        RectTransform pin = pinImage.RectTransform;
        pin.AnchoredPosition = new Vector2((2f * f - 0.5f) * width, pin.AnchoredPosition.Y);
    }

    private void Tap()
    {
        OnUserClicked?.Invoke(AccuracyAt(_lastMovementFactor));
        if (autoRandomPosition) SetRandomCorrectAreaPosition();
    }
}
