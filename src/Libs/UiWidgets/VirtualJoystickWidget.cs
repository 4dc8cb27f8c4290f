/*
 * Turns pointer events into a stick position. A press or drag hands its screen point to
 * UpdateKnob, which places the knob, stores Value and raises OnValueChanged; a release starts the
 * fade clock and, if resetOnInputUp is set, returns the stick to zero. OnLateUpdate sets the
 * content's opacity from the pointer state and release time that the handlers leave behind.
 * OnCreate must run first, as it finds the canvas and rectangles the handlers use.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// An on-screen thumb stick on its touch area: the knob follows the finger within a circle and
/// <see cref="Value"/> (length up to 1) is raised on every move. Optionally the stick jumps to
/// where the finger first touches and fades out a moment after release.
/// </summary>
public class VirtualJoystickWidget : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public CanvasGroup? contentCanvasGroup;
    public Image? knobImage;
    public bool resetOnInputUp = true;
    public float knobMoveRadius = 105f;
    public bool useDynamicPositioning;
    public bool autoHideAtDynamicPositioning = true;
    public float autoHideFadeDelay = 0.25f;
    public float autoHideFadeDuration = 0.75f;
    public bool autoHideWaitInitialInput = true;

    private Canvas? _canvas;
    private RectTransform? _rectTransform;
    private RectTransform? _contentContainer;
    private Vector2 _anchorDifference;
    private bool _isPointerDown;
    private float _lastPointerUpTime = float.MinValue;
    private bool _isInitialInputDone;

    public Vector2 Value { get; private set; }
    public event Action<Vector2>? OnValueChanged;

    protected override void OnCreate()
    {
        _canvas = Canvas.Enclosing(Owner);
        _rectTransform = Owner.GetRectTransform();
        _contentContainer = contentCanvasGroup.Exists() ? contentCanvasGroup.Owner.GetRectTransform() : null;
        if (knobImage.Exists())
        {
            RectTransform knob = knobImage.RectTransform;
            // Anchoring the knob to the middle makes an anchored position of zero its rest
            // position, which Reset and UpdateKnob rely on.
            knob.AnchorMin = knob.AnchorMax = new Vector2(0.5f, 0.5f);
        }
        if (_contentContainer is not null) _anchorDifference = _contentContainer.Rect.Size * 0.5f;
        _lastPointerUpTime = float.MinValue;
    }

    protected override void OnEnable()
    {
        _isInitialInputDone = false;
        _isPointerDown = false;
    }

    public void OnPointerDown(PointerEventData e)
    {
        _isPointerDown = true;
        _isInitialInputDone = true;
        if (useDynamicPositioning && _contentContainer is not null)
        {
            // The content has to move before UpdateKnob measures the finger against it. If the
            // point cannot be converted, the press ends here and the knob and Value stay as they
            // were.
            if (!_rectTransform!.ScreenPointToLocalPoint(e.Position, _canvas?.EventCamera, out Vector2 local)) return;
            _contentContainer.AnchoredPosition = local;
        }
        UpdateKnob(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        _isPointerDown = true;
        UpdateKnob(e.Position);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (resetOnInputUp) Reset();
        _isPointerDown = false;
        _lastPointerUpTime = Time.Time;
    }

    public void Reset()
    {
        if (knobImage.Exists()) knobImage.RectTransform.AnchoredPosition = Vector2.Zero;
        Value = Vector2.Zero;
        OnValueChanged?.Invoke(Vector2.Zero);
    }

    private void UpdateKnob(Vector2 screen)
    {
        if (_contentContainer is null || !_contentContainer.ScreenPointToLocalPoint(screen, _canvas?.EventCamera, out Vector2 local)) return;
        // Shifts the point from the content's pivot to its centre. With size 200 and pivot 0, a
        // local x of 150 becomes 150 + 0 - 100 = 50.
        Vector2 offset = local + _contentContainer.Rect.Size * _contentContainer.Pivot - _anchorDifference;
        offset = WidgetMath.ClampMagnitude(offset, knobMoveRadius);
        if (knobImage.Exists()) knobImage.RectTransform.AnchoredPosition = offset;
        // A radius of 0 clamps the offset to zero, so this test also avoids dividing 0 by 0. At
        // radius 105, an offset of 52.5 gives a length of 0.5.
        if (offset.LengthSquared() > float.Epsilon)
        {
            Value = offset / knobMoveRadius;
            OnValueChanged?.Invoke(Value);
        }
    }

    protected override void OnLateUpdate()
    {
        if (!contentCanvasGroup.Exists()) return;
        if (!autoHideAtDynamicPositioning || !useDynamicPositioning || _isPointerDown || (!_isInitialInputDone && autoHideWaitInitialInput))
        {
            if (!WidgetMath.Approximately(contentCanvasGroup.Alpha, 1f)) contentCanvasGroup.Alpha = 1f;
            return;
        }
        // In double: the release time starts at the most negative float, and the difference must stay enormous, not overflow.
        double e = (double)Time.Time - _lastPointerUpTime;
        if (e < autoHideFadeDelay) return;
        // With the defaults, 0.625 s after release gives 1 - 0.375 / 0.75 = 0.5, and 1 s gives 0.
        // A duration of 0 hides the stick at once, because Clamp01 turns minus infinity and NaN
        // into 0.
        contentCanvasGroup.Alpha = WidgetMath.Clamp01((float)(1.0 - (e - autoHideFadeDelay) / autoHideFadeDuration));
    }
}
