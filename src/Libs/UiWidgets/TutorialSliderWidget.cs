/*
 * Builds the tween sequence of a slide hint: press at the origin, drag to one end, across to the
 * other, back to the origin, and release. Build and the editor drawing both take the line from
 * EndPoints, so the drawn line matches the path of the hand.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Tweening;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>A hand that presses and drags back and forth along a line through the widget's origin.</summary>
public class TutorialSliderWidget : TutorialWidget
{
    public float slideAngle;
    public float slideDistance = 400f;
    public float pauseTime = 1f;
    public float tapAnimationTime = 0.25f;
    public float slideAnimationTime = 2f;

    /// <summary>The two ends of the slide.</summary>
    public (Vector3 P0, Vector3 P1) EndPoints()
    {
        // The ends lie half of slideDistance either side of the origin, which is why the hand can
        // start and finish at zero.
        Vector3 dir = Direction(slideAngle);
        return (-dir * slideDistance * 0.5f, dir * slideDistance * 0.5f);
    }

    protected override Sequence? Build(Image hand, Image tap)
    {
        (Vector3 p0, Vector3 p1) = EndPoints();
        float m = slideAnimationTime * 0.1f;
        // A tenth of the slide time is kept for a rest before release, and the remainder is split
        // 1:2:1 because the middle leg is twice as long. With 2 s, the rest is 0.2 s and the legs
        // take 0.45, 0.9 and 0.45 s.
        float q = (slideAnimationTime - m) * 0.25f;
        ResetPose(hand, tap);
        tap.Color = tap.Color.WithAlpha(0f);
        return Tweens.Sequence()
            .Append(Alpha(tap, 0f, 0f)).Join(tap.Transform.ScaleTo(1f, 0f))
            .AppendInterval(pauseTime)
            .Append(hand.Transform.ScaleTo(0.8f, tapAnimationTime)).Join(Alpha(tap, 1f, tapAnimationTime).SetEase(Ease.InCubic))
            .Append(hand.Transform.LocalMoveTo(p0, q).SetEase(Ease.OutSine))
            .Append(hand.Transform.LocalMoveTo(p1, 2f * q).SetEase(Ease.InOutSine))
            .Append(hand.Transform.LocalMoveTo(Vector3.Zero, q).SetEase(Ease.InSine))
            .AppendInterval(m)
            .Append(hand.Transform.ScaleTo(1f, tapAnimationTime)).Join(Alpha(tap, 0f, tapAnimationTime).SetEase(Ease.InCubic));
    }

    /// <summary>Editor aid: the line of the slide.</summary>
    public void DrawGizmosSelected()
    {
        (Vector3 p0, Vector3 p1) = EndPoints();
        Utilities.DrawLineGizmo(p0, p1);
    }
}
