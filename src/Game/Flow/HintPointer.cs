using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Rendering;
using Ropefall.Engine.UI;
using Zendrik.UI.Widgets;

/// <summary>
/// The hint: the library's drag-and-drop hand presses on a pin and drags it to a spot again and
/// again, over a pulsing ring on the spot, drawn on the interface above the level. It follows the
/// camera, so it stays on the pin and the spot whatever the window's size. Without a hand, a plain
/// finger travels the same way.
/// </summary>
public class HintPointer : Component
{
    public RectTransform area = null!;
    public RectTransform finger = null!;
    public RectTransform target = null!;
    public CanvasGroup group = null!;
    public Camera? worldCamera;
    /// <summary>The demonstration hand; its loop takes <see cref="period"/> seconds.</summary>
    public TutorialDragDropWidget? hand;
    /// <summary>Seconds of one stroke: travel, a short hold on the spot, a fade.</summary>
    public float period = 1.8f;
    public float travel = 1.1f;

    private Vector3 _from, _to;
    private Vector2 _handFrom, _handTo;
    private float _t;

    public bool IsShowing { get; private set; }

    protected override void OnCreate() => Hide();

    public void Show(Vector3 fromWorld, Vector3 toWorld)
    {
        _from = fromWorld;
        _to = toWorld;
        _t = 0;
        IsShowing = true;
        if (hand is not null) hand.Owner.SetActive(false);
        Place();
    }

    public void Hide()
    {
        IsShowing = false;
        group.Alpha = 0f;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        if (hand is not null) hand.Owner.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!IsShowing) return;
        _t = (_t + Time.UnscaledDeltaTime) % period;
        Place();
    }

    private void Place()
    {
        if (worldCamera is null || !worldCamera) return;
        Vector2 a = ToLocal(_from), b = ToLocal(_to);
        target.AnchoredPosition = b;
        float pulse = 1f + 0.12f * MathF.Sin(_t / period * MathF.Tau * 2f);
        target.Transform.LocalScale = new Vector3(pulse, pulse, 1f);
        if (hand is not null)
        {
            group.Alpha = 1f;
            // The hand's move is read when its loop starts: start again only when the points really moved.
            if (!hand.Owner.ActiveSelf || Vector2.Distance(a, _handFrom) > 2f || Vector2.Distance(b, _handTo) > 2f)
            {
                (_handFrom, _handTo) = (a, b);
                hand.ShowMove(a, b);
            }
            return;
        }
        float k = Math.Clamp(_t / travel, 0f, 1f);
        k = k < 0.5f ? 2f * k * k : 1f - MathF.Pow(-2f * k + 2f, 2f) / 2f;
        finger.AnchoredPosition = Vector2.Lerp(a, b, k);
        // Fade in at the pin, out after the hold on the spot.
        float fadeOut = period - 0.3f;
        group.Alpha = _t < 0.15f ? _t / 0.15f : _t > fadeOut ? 1f - (_t - fadeOut) / 0.3f : 1f;
    }

    private Vector2 ToLocal(Vector3 world)
    {
        Vector3 s = worldCamera!.WorldToScreenPoint(world);
        area.ScreenPointToLocalPoint(new Vector2(s.X, s.Y), null, out Vector2 local);
        return local;
    }
}
