/*
 * Builds one pass of the tap, which the base class loops while the widget is enabled: a pause, a
 * press, then a lift with the ring flashing.
 */
using Ropefall.Engine;
using Ropefall.Engine.Tweening;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>A hand that taps: it presses down, and the ring flashes and expands as it lifts.</summary>
public class TutorialTapWidget : TutorialWidget
{
    public float pauseTime = 1.5f;
    public float animationTime = 0.5f;

    protected override Sequence? Build(Image hand, Image tap)
    {
        hand.Transform.LocalScale = System.Numerics.Vector3.One;
        tap.Transform.LocalScale = System.Numerics.Vector3.One;
        tap.Color = tap.Color.WithAlpha(0f);
        float h = animationTime * 0.5f;
        // These zero-length steps repeat with each loop and put the ring back to clear and scale
        // 1, since a pass leaves it at scale 2. With the defaults a pass lasts 1.5 + 0.25 + 0.25 =
        // 2 seconds.
        return Tweens.Sequence()
            .Append(Alpha(tap, 0f, 0f)).Join(tap.Transform.ScaleTo(1f, 0f))
            .AppendInterval(pauseTime)
            .Append(hand.Transform.ScaleTo(0.8f, h))
            .Append(Alpha(tap, 1f, 0f)).Join(Alpha(tap, 0f, h).SetEase(Ease.InCubic)).Join(tap.Transform.ScaleTo(2f, h)).Join(hand.Transform.ScaleTo(1f, h));
    }
}
