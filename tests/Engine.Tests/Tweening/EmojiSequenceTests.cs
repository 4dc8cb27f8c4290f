/*
 * Plays a looping sequence of moves, a rotation punch and scalings on one object, and compares its
 * pose with values worked out by hand. Each test builds the same sequence on its own headless host
 * and steps it with a fixed frame time. The first update only starts the sequence at 0, so every
 * run needs one frame more than the time it covers. The tests cover the pose over time, drift
 * across loops and killing partway.
 */
using System.Numerics;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Tweening;

namespace Ropefall.Engine.Tests.Tweening;

/// <summary>
/// The success screen's emoji: rise, punch while scaling up and down, fall; 2 s per cycle,
/// looping forever from the rest pose.
/// </summary>
public class EmojiSequenceTests
{
    private const float Y0 = 20f;

    /// <summary>
    /// Append goes at the current end and Insert at a given time. The rise takes 0 to 0.5 s, the
    /// punch 0.5 to 1.5 s, and the two scalings run beside the punch. They end no later than it
    /// does, so the fall still starts at 1.5 s and a cycle lasts 2 s.
    /// </summary>
    private static Sequence Build(HeadlessHost host, Transform emoji) =>
        host.Tweens().Sequence()
            .Append(emoji.LocalMoveY(Y0 + 100f, 0.5f).SetEase(Ease.InOutQuad))
            .Append(emoji.PunchRotation(new Vector3(0, 0, 30), 1f, 7, 1f))
            .Insert(0.5f, emoji.ScaleTo(1.3f, 0.5f))
            .Insert(1f, emoji.ScaleTo(1f, 0.5f))
            .Append(emoji.LocalMoveY(Y0, 0.5f).SetEase(Ease.InOutQuad))
            .SetLoops(-1);

    // time, y offset from rest, rotation about z (degrees), uniform scale.
    // Scales use the default out-quad; the punch angle is 30·sin(2π·7·p)·(1 − p), p the eased progress.
    [Theory]
    [InlineData(0.00f, 0f, 0f, 1f)]
    [InlineData(0.25f, 50f, 0f, 1f)]
    [InlineData(0.50f, 100f, 0f, 1f)]
    [InlineData(0.75f, 100f, 6.4578f, 1.225f)]
    [InlineData(1.00f, 100f, 7.5f, 1.3f)]
    [InlineData(1.25f, 100f, -0.7175f, 1.075f)]
    [InlineData(1.50f, 100f, 0f, 1f)]
    [InlineData(1.75f, 50f, 0f, 1f)]
    [InlineData(2.00f, 0f, 0f, 1f)]
    [InlineData(2.25f, 50f, 0f, 1f)]
    [InlineData(2.50f, 100f, 0f, 1f)]
    [InlineData(2.75f, 100f, 6.4578f, 1.225f)]
    [InlineData(3.00f, 100f, 7.5f, 1.3f)]
    public void PoseAtTime(float time, float dy, float angleZ, float scale)
    {
        // Steps of 0.25 s are exact in binary, so each row's time is hit without rounding. At 0.75
        // s the punch is a quarter through, p = 1 − 0.75² = 0.4375 and the angle is 30 ·
        // sin(6.125π) · 0.5625 ≈ 6.458. The scaling is halfway: 1 + 0.3 · 0.75 = 1.225.
        using var host = TweenTestKit.Host(0.25f);
        Transform emoji = host.Scene.CreateObject("Emoji").Transform;
        emoji.LocalPosition = new Vector3(7f, Y0, 0f);
        Sequence seq = Build(host, emoji);
        Assert.Equal(2f, seq.Duration(includeLoops: false), 5);

        host.Step(); // the first update starts it at 0
        for (int i = 0; i < (int)MathF.Round(time / 0.25f); i++) host.Step();

        Assert.Equal(Y0 + dy, emoji.LocalPosition.Y, 3);
        // The moves drive only y, so x must keep the value it had before.
        Assert.Equal(7f, emoji.LocalPosition.X, 5);
        Assert.Equal(angleZ, TweenTestKit.AngleZ(emoji.LocalRotation), 2);
        Assert.Equal(new Vector3(scale), emoji.LocalScale, new Vector3Comparer(1e-4f));
    }

    [Fact]
    public void Loops_return_to_the_rest_pose_without_drift()
    {
        using var host = TweenTestKit.Host(1f / 60f);
        Transform emoji = host.Scene.CreateObject("Emoji").Transform;
        emoji.LocalPosition = new Vector3(0f, Y0, 0f);
        Sequence seq = Build(host, emoji);
        host.Step();
        host.RunSeconds(7.3); // odd frame boundaries across several cycles

        // Between 1.3 and 1.4 s into the fourth cycle: compare against a fresh single cycle.
        using var reference = TweenTestKit.Host(1f / 60f);
        Transform fresh = reference.Scene.CreateObject("Emoji").Transform;
        fresh.LocalPosition = new Vector3(0f, Y0, 0f);
        Build(reference, fresh);
        reference.Step();
        // 7.3 s is three full cycles of 2 s plus 1.3 s, so one cycle played to 1.3 s should give
        // the same pose.
        reference.RunSeconds(7.3 - 6.0);

        Assert.Equal(fresh.LocalPosition.Y, emoji.LocalPosition.Y, 2);
        // The height rests at its top here, but the scale is still shrinking by about 0.008 a
        // frame, so being one frame out of step would show.
        Assert.Equal(fresh.LocalScale.X, emoji.LocalScale.X, 3);
        Assert.Equal(3, seq.CompletedLoops);
    }

    [Fact]
    public void Killing_mid_cycle_leaves_the_pose_for_the_caller_to_restore()
    {
        using var host = TweenTestKit.Host(0.25f);
        Transform emoji = host.Scene.CreateObject("Emoji").Transform;
        emoji.LocalPosition = new Vector3(0f, Y0, 0f);
        Sequence seq = Build(host, emoji);
        // One frame to start and four of 0.25 s, which stops it at the peak scale in mid-punch.
        host.RunFrames(5); // 1 s in

        seq.Kill();
        // Restored after the kill, since a sequence still running would overwrite the pose in the
        // four frames that follow.
        emoji.LocalPosition = new Vector3(0f, Y0, 0f);
        emoji.LocalRotation = Quaternion.Identity;
        emoji.LocalScale = Vector3.One;
        host.RunFrames(4);

        Assert.False(seq.IsActive);
        Assert.Equal(Y0, emoji.LocalPosition.Y);
        Assert.Equal(Quaternion.Identity, emoji.LocalRotation);
        Assert.Equal(Vector3.One, emoji.LocalScale);
        Assert.Equal(0, host.Tweens().ActiveCount);
    }
}

internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors within the tolerance count as equal and equal items must share a hash code, which a
    /// constant ensures.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
