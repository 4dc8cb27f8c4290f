using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Tweening;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// A hand that presses at the widget's origin, drags to <see cref="dropTarget"/> and lets go.
/// The target's local position is read when the demonstration starts; code that points at a
/// new move calls <see cref="ShowMove"/> (or moves the target and calls <see cref="TutorialWidget.Replay"/>).
/// </summary>
public class TutorialDragDropWidget : TutorialWidget
{
    public RectTransform? dropTarget;
    public float pauseTime = 0.5f;
    public float tapAnimationTime = 0.25f;
    public float moveAnimationTime = 1.5f;

    /// <summary>Shows the drag from <paramref name="from"/> to <paramref name="to"/> (anchored positions in the widget's parent), from the first step.</summary>
    public void ShowMove(Vector2 from, Vector2 to)
    {
        Owner.GetRectTransform().AnchoredPosition = from;
        if (dropTarget.Exists()) dropTarget.AnchoredPosition = to - from;
        if (!Owner.ActiveSelf) Owner.SetActive(true);
        else if (!Enabled) Enabled = true;
        else Replay();
    }

    protected override Sequence? Build(Image hand, Image tap)
    {
        Vector3 target = dropTarget.Exists() ? dropTarget.Transform.LocalPosition : Vector3.Zero;
        hand.Transform.LocalPosition = Vector3.Zero;
        tap.Transform.LocalPosition = Vector3.Zero;
        hand.Transform.LocalScale = Vector3.One;
        tap.Transform.LocalScale = Vector3.One;
        hand.Color = hand.Color.WithAlpha(0f);
        tap.Color = tap.Color.WithAlpha(0f);
        float p = pauseTime, t = tapAnimationTime;
        return Tweens.Sequence()
            .Append(Alpha(hand, 1f, 0f)).Join(Alpha(tap, 0f, 0f)).Join(tap.Transform.ScaleTo(1f, 0f))
            .AppendInterval(p * 0.35f)
            .Append(hand.Transform.ScaleTo(0.8f, t)).Join(Alpha(tap, 1f, t).SetEase(Ease.InCubic))
            .AppendInterval(p * 0.15f)
            .Append(hand.Transform.LocalMoveTo(target, moveAnimationTime).SetEase(Ease.OutSine))
            .AppendInterval(p * 0.15f)
            .Append(hand.Transform.ScaleTo(1f, t)).Join(Alpha(tap, 0f, t).SetEase(Ease.InCubic))
            .AppendInterval(p * 0.35f);
    }
}
