using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Tweening;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>A hand that swipes from the widget's origin in a direction (degrees, 0 = +x, anticlockwise), fading out as it goes.</summary>
public class TutorialSwipeWidget : TutorialWidget
{
    public float swipeAngle;
    public float swipeDistance = 400f;
    public float pauseTime = 0.5f;
    public float tapAnimationTime = 0.25f;
    public float swipeAnimationTime = 0.75f;

    /// <summary>Where the swipe ends, in the hand's parent's frame, at depth <paramref name="z"/>.</summary>
    public Vector3 Target(float z)
    {
        return (Direction(swipeAngle) * swipeDistance) with { Z = z };
    }

    protected override Sequence? Build(Image hand, Image tap)
    {
        Vector3 target = Target(hand.Transform.LocalPosition.Z);
        ResetPose(hand, tap);
        hand.Color = hand.Color.WithAlpha(0f);
        tap.Color = tap.Color.WithAlpha(0f);
        return Tweens.Sequence()
            .Append(Alpha(hand, 1f, 0f)).Join(Alpha(tap, 0f, 0f)).Join(tap.Transform.ScaleTo(1f, 0f))
            .AppendInterval(pauseTime)
            .Append(hand.Transform.ScaleTo(0.8f, tapAnimationTime)).Join(Alpha(tap, 1f, tapAnimationTime).SetEase(Ease.InCubic))
            .Append(hand.Transform.LocalMoveTo(target, swipeAnimationTime))
            .Join(Alpha(hand, 0f, swipeAnimationTime).SetEase(Ease.InQuad))
            .Join(Alpha(tap, 0f, swipeAnimationTime).SetEase(Ease.InQuad));
    }

    /// <summary>Editor aid: the line of the swipe.</summary>
    public void DrawGizmosSelected() => Utilities.DrawLineGizmo(Vector3.Zero, Target(0f));
}
