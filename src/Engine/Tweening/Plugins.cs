using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ropefall.Engine.Tweening;

/// <summary>
/// Reads a tween's start value and writes its eased value. Plugins are stateless singletons;
/// everything a tween needs lives on its node, so one node type serves every kind of tween.
/// </summary>
internal abstract class TweenPlugin
{
    /// <summary>
    /// Writes From.X + (To.X − From.X) × eased through an <c>Action&lt;T, float&gt;</c> setter on
    /// the target, so the per-frame fast path may call the setter itself.
    /// </summary>
    internal bool SetsFloatOnTarget { get; init; }

    internal abstract void Capture(TweenNode n);

    internal abstract void Apply(TweenNode n, float eased);
}

/// <summary>A plugin whose value fits a Vector4: start and end are lerped component-wise.</summary>
internal abstract class LerpPlugin : TweenPlugin
{
    protected abstract Vector4 Read(TweenNode n);

    protected abstract void Write(TweenNode n, Vector4 value);

    internal override void Capture(TweenNode n)
    {
        n.From = Read(n);
        n.To = n.Relative ? n.From + n.EndArg : n.EndArg;
    }

    internal override void Apply(TweenNode n, float eased) => Write(n, n.From + (n.To - n.From) * eased);
}

internal sealed class FloatPlugin<T> : LerpPlugin where T : class
{
    internal static readonly FloatPlugin<T> Instance = new() { SetsFloatOnTarget = true };

    protected override Vector4 Read(TweenNode n) =>
        new(Unsafe.As<Func<T, float>>(n.Getter!)(Unsafe.As<T>(n.Target!)), 0, 0, 0);

    protected override void Write(TweenNode n, Vector4 value) =>
        Unsafe.As<Action<T, float>>(n.Setter!)(Unsafe.As<T>(n.Target!), value.X);
}

internal sealed class FloatClosurePlugin : LerpPlugin
{
    internal static readonly FloatClosurePlugin Instance = new();

    protected override Vector4 Read(TweenNode n) => new(Unsafe.As<Func<float>>(n.Getter!)(), 0, 0, 0);

    protected override void Write(TweenNode n, Vector4 value) => Unsafe.As<Action<float>>(n.Setter!)(value.X);
}

internal sealed class Vector3Plugin<T> : LerpPlugin where T : class
{
    internal static readonly Vector3Plugin<T> Instance = new();

    protected override Vector4 Read(TweenNode n) =>
        new(Unsafe.As<Func<T, Vector3>>(n.Getter!)(Unsafe.As<T>(n.Target!)), 0);

    protected override void Write(TweenNode n, Vector4 value) =>
        Unsafe.As<Action<T, Vector3>>(n.Setter!)(Unsafe.As<T>(n.Target!), value.AsVector3());
}

internal sealed class Vector3ClosurePlugin : LerpPlugin
{
    internal static readonly Vector3ClosurePlugin Instance = new();

    protected override Vector4 Read(TweenNode n) => new(Unsafe.As<Func<Vector3>>(n.Getter!)(), 0);

    protected override void Write(TweenNode n, Vector4 value) => Unsafe.As<Action<Vector3>>(n.Setter!)(value.AsVector3());
}

internal sealed class ColorPlugin<T> : LerpPlugin where T : class
{
    internal static readonly ColorPlugin<T> Instance = new();

    protected override Vector4 Read(TweenNode n) =>
        Unsafe.As<Func<T, Color>>(n.Getter!)(Unsafe.As<T>(n.Target!)).ToVector4();

    protected override void Write(TweenNode n, Vector4 value) =>
        Unsafe.As<Action<T, Color>>(n.Setter!)(Unsafe.As<T>(n.Target!), Color.FromVector4(value));
}

internal sealed class ColorClosurePlugin : LerpPlugin
{
    internal static readonly ColorClosurePlugin Instance = new();

    protected override Vector4 Read(TweenNode n) => Unsafe.As<Func<Color>>(n.Getter!)().ToVector4();

    protected override void Write(TweenNode n, Vector4 value) => Unsafe.As<Action<Color>>(n.Setter!)(Color.FromVector4(value));
}

/// <summary>Which vector of a transform a built-in tween drives.</summary>
internal enum TransformChannel : byte
{
    Position,
    LocalPosition,
    LocalScale,
    LocalRotation,
    Rotation,
}

/// <summary>
/// Position or scale of a transform, whole or one axis. A single-axis tween writes only its axis
/// and reads the others afresh each update, so another tween may drive them meanwhile.
/// </summary>
internal sealed class TransformVectorPlugin : TweenPlugin
{
    internal static readonly TransformVectorPlugin Instance = new();

    internal static Vector3 Read(Transform t, TransformChannel channel) => channel switch
    {
        TransformChannel.Position => t.Position,
        TransformChannel.LocalPosition => t.LocalPosition,
        _ => t.LocalScale,
    };

    internal static void Write(Transform t, TransformChannel channel, Vector3 v)
    {
        switch (channel)
        {
            case TransformChannel.Position: t.Position = v; break;
            case TransformChannel.LocalPosition: t.LocalPosition = v; break;
            default: t.LocalScale = v; break;
        }
    }

    internal override void Capture(TweenNode n)
    {
        var start = new Vector4(Read(Unsafe.As<Transform>(n.Target!), n.Channel), 0);
        n.From = start;
        if (n.Axis < 0)
        {
            n.To = n.Relative ? start + n.EndArg : n.EndArg;
        }
        else
        {
            Vector4 to = start;
            to[n.Axis] = n.Relative ? start[n.Axis] + n.EndArg.X : n.EndArg.X;
            n.To = to;
        }
    }

    internal override void Apply(TweenNode n, float eased)
    {
        var t = Unsafe.As<Transform>(n.Target!);
        Vector4 v = n.From + (n.To - n.From) * eased;
        if (n.Axis < 0)
        {
            Write(t, n.Channel, v.AsVector3());
            return;
        }
        Vector3 current = Read(t, n.Channel);
        current[n.Axis] = v[n.Axis];
        Write(t, n.Channel, current);
    }
}

/// <summary>Local or world rotation to Euler angles, the short way or through the angles themselves.</summary>
internal sealed class TransformRotationPlugin : TweenPlugin
{
    internal static readonly TransformRotationPlugin Instance = new();

    private static Quaternion Read(Transform t, TransformChannel c) => c == TransformChannel.Rotation ? t.Rotation : t.LocalRotation;

    private static void Write(Transform t, TransformChannel c, Quaternion q)
    {
        if (c == TransformChannel.Rotation) t.Rotation = q;
        else t.LocalRotation = q;
    }

    internal override void Capture(TweenNode n)
    {
        Quaternion start = Read(Unsafe.As<Transform>(n.Target!), n.Channel);
        n.QFrom = start;
        Vector3 startEuler = Rotations.ToEuler(start);
        n.From = new Vector4(startEuler, 0);
        n.To = n.Relative ? n.From + n.EndArg : n.EndArg;
        n.QTo = n.Relative ? start * Rotations.FromEuler(n.EndArg.AsVector3()) : Rotations.FromEuler(n.EndArg.AsVector3());
    }

    internal override void Apply(TweenNode n, float eased)
    {
        var t = Unsafe.As<Transform>(n.Target!);
        if (n.RotateMode == RotateMode.Beyond360 || n.Relative)
            Write(t, n.Channel, Rotations.FromEuler((n.From + (n.To - n.From) * eased).AsVector3()));
        else
            Write(t, n.Channel, Quaternion.Slerp(n.QFrom, n.QTo, eased));
    }
}

/// <summary>
/// A punch: the value swings away by the strength and back, <c>Vibrato</c> times over the
/// duration, with the swings shrinking to nothing at the end. Elasticity scales the swings to
/// the opposite side (0: it only bounces out and back, 1: as far as the punch itself).
/// </summary>
internal sealed class PunchPlugin : TweenPlugin
{
    internal static readonly PunchPlugin Instance = new();

    /// <summary>Fraction of the strength at progress p (0 at both ends).</summary>
    internal static float Offset(float p, float vibrato, float elasticity)
    {
        if (p <= 0f || p >= 1f) return 0f;
        float s = MathF.Sin(MathF.PI * 2f * MathF.Max(vibrato, 0.5f) * p);
        if (s < 0f) s *= elasticity;
        return s * (1f - p);
    }

    internal override void Capture(TweenNode n)
    {
        var t = Unsafe.As<Transform>(n.Target!);
        if (n.Channel == TransformChannel.LocalRotation) n.QFrom = t.LocalRotation;
        else n.From = new Vector4(TransformVectorPlugin.Read(t, n.Channel), 0);
    }

    internal override void Apply(TweenNode n, float eased)
    {
        var t = Unsafe.As<Transform>(n.Target!);
        Vector3 offset = n.EndArg.AsVector3() * Offset(eased, n.Vibrato, n.Elasticity);
        if (n.Channel == TransformChannel.LocalRotation) t.LocalRotation = n.QFrom * Rotations.FromEuler(offset);
        else TransformVectorPlugin.Write(t, n.Channel, n.From.AsVector3() + offset);
    }
}
