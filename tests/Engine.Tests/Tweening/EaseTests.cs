/*
 * Checks the easing curves at their middle, at and near both ends, and for symmetry between the
 * halves of some in-out curves. These tests call the evaluator directly with a progress from 0 to
 * 1. The last one goes through real tweens to see which curve applies when none is set.
 */
using Ropefall.Engine.Tweening;

namespace Ropefall.Engine.Tests.Tweening;

public class EaseTests
{
    // Midpoints worked out by hand from each curve's formula.
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.7071068f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    [InlineData(Ease.InQuint, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.96875f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InCirc, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.8660254f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InElastic, -0.015625f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InOutQuart, 0.5f)]
    [InlineData(Ease.InOutQuint, 0.5f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InOutCirc, 0.5f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    public void Midpoint(Ease ease, float expected)
    {
        Assert.Equal(expected, Eases.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void Every_ease_starts_at_zero_and_ends_at_one()
    {
        // Walks the enum itself, so a newly added ease is covered without a change here.
        foreach (Ease ease in Enum.GetValues<Ease>())
        {
            // Exponential curves need care at the ends: 2^(10(t − 1)) at 0 is about 0.00098, too
            // far from 0 for five decimals.
            Assert.Equal(0f, Eases.Evaluate(ease, 0f), 5);
            Assert.Equal(1f, Eases.Evaluate(ease, 1f), 5);
            // Just inside the ends the curve is continuous (no jump at the seams).
            Assert.InRange(Eases.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
            // The margin of 0.01 leaves room for steep curves; out-circ already reaches about
            // 0.0014 at 1e-6.
            Assert.InRange(Eases.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
        }
    }

    [Theory]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    public void InOutHalvesMirrorEachOther(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Eases.Evaluate(ease, t), 4);
        // In-out quad at 0.25 is 2 · 0.25² = 0.125, so at 0.75 it must be 0.875.
        Assert.Equal(1f - expected, Eases.Evaluate(ease, 1f - t), 4);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_can_be_changed()
    {
        using var host = TweenTestKit.Host();
        var box = new Box();
        host.Tweens().To(box, Box.Get, Box.Set, 1f, 1f);
        // The first update only starts the tween at 0, so the next step of 0.5 s lands halfway
        // through its 1 s.
        host.Step();
        host.Step(0.5f);
        // Out-quad at the middle: 1 − 0.5² = 0.75.
        Assert.Equal(0.75f, box.Value, 4);

        // Set before the second tween is created, which then reads 0.5 at the same point.
        host.Tweens().DefaultEase = Ease.Linear;
        var other = new Box();
        host.Tweens().To(other, Box.Get, Box.Set, 1f, 1f);
        host.Step();
        host.Step(0.5f);
        Assert.Equal(0.5f, other.Value, 4);
    }
}
