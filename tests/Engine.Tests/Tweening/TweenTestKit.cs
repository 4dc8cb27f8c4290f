using System.Numerics;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Tweening;

namespace Ropefall.Engine.Tests.Tweening;

/// <summary>A value holder driven through static getter/setter lambdas.</summary>
internal sealed class Box
{
    public float Value;
    public Color Tint = Color.White;

    public static float Get(Box b) => b.Value;
    public static void Set(Box b, float v) => b.Value = v;
}

internal static class TweenTestKit
{
    /// <summary>A host whose frames are exactly <paramref name="frame"/> seconds (no delta cap in the way).</summary>
    public static HeadlessHost Host(float frame = 0.25f)
    {
        var host = new HeadlessHost(frame);
        host.Time.MaximumDeltaTime = 10f;
        return host;
    }

    public static TweenSystem Tweens(this HeadlessHost host) => Ropefall.Engine.Tweening.Tweens.For(host.Runtime);

    public static Tween Float(this HeadlessHost host, Box box, float end, float duration, Ease ease = Ease.Linear) =>
        host.Tweens().To(box, static b => b.Value, static (b, v) => b.Value = v, end, duration).SetEase(ease);

    public static float AngleZ(Quaternion q)
    {
        float z = Rotations.ToEuler(q).Z;
        return z > 180f ? z - 360f : z;
    }
}
