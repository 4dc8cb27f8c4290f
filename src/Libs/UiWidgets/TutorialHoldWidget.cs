/*
 * Builds the tween sequence of a press-and-hold hint from the hand and ring images, after putting
 * both in their starting pose.
 */
using Ropefall.Engine;
using Ropefall.Engine.Tweening;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>A hand that presses and holds: the ring pulses twice while it is down.</summary>
public class TutorialHoldWidget : TutorialWidget
{
    public float pauseTime = 1.5f;
    public float tapAnimationTime = 0.25f;
    public float holdAnimationTime = 2f;

    protected override Sequence? Build(Image hand, Image tap)
    {
        hand.Transform.LocalScale = System.Numerics.Vector3.One;
        tap.Transform.LocalScale = System.Numerics.Vector3.One;
        tap.Color = tap.Color.WithAlpha(0f);
        float hold = holdAnimationTime;
        // The joined loops both last the whole hold. At 2 s, the alpha runs 4 legs of 0.5 s, up
        // and down twice, while the scale grows from 0.75 to 1.25 twice in 1 s each, so the ring
        // jumps back to its small size just when it is transparent.
        return Tweens.Sequence()
            .Append(Alpha(tap, 0f, 0f)).Append(tap.Transform.ScaleTo(0.75f, 0f))
            .AppendInterval(pauseTime)
            .Append(hand.Transform.ScaleTo(0.8f, tapAnimationTime))
            .Join(Alpha(tap, 1f, hold * 0.25f).SetEase(Ease.InSine).SetLoops(4, LoopType.Yoyo))
            .Join(tap.Transform.ScaleTo(1.25f, hold * 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Restart))
            .Append(hand.Transform.ScaleTo(1f, tapAnimationTime));
    }
}
