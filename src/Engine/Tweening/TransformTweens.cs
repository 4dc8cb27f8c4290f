using System.Numerics;

namespace Ropefall.Engine.Tweening;

/// <summary>
/// Tweens of a transform's position, scale and rotation. The transform is the tween's target:
/// destroying its object stops the tween quietly, and <see cref="TweenSystem.Kill(object, bool)"/>
/// with the transform stops them all. Single-axis tweens leave the other axes free.
/// Add <c>.SetRelative()</c> to treat the end value as an offset from the start.
/// </summary>
public static class TransformTweens
{
    private static Tween Vector(Transform t, TransformChannel channel, int axis, Vector3 end, float duration) =>
        Tweens.Of(t).Transform(TransformVectorPlugin.Instance, t, channel, axis, new Vector4(end, 0), duration);

    private static Tween Axis(Transform t, TransformChannel channel, int axis, float end, float duration) =>
        Tweens.Of(t).Transform(TransformVectorPlugin.Instance, t, channel, axis, new Vector4(end, 0, 0, 0), duration);

    // World position
    public static Tween MoveTo(this Transform t, Vector3 end, float duration) => Vector(t, TransformChannel.Position, -1, end, duration);
    public static Tween MoveX(this Transform t, float end, float duration) => Axis(t, TransformChannel.Position, 0, end, duration);
    public static Tween MoveY(this Transform t, float end, float duration) => Axis(t, TransformChannel.Position, 1, end, duration);
    public static Tween MoveZ(this Transform t, float end, float duration) => Axis(t, TransformChannel.Position, 2, end, duration);

    // Local position
    public static Tween LocalMoveTo(this Transform t, Vector3 end, float duration) => Vector(t, TransformChannel.LocalPosition, -1, end, duration);
    public static Tween LocalMoveX(this Transform t, float end, float duration) => Axis(t, TransformChannel.LocalPosition, 0, end, duration);
    public static Tween LocalMoveY(this Transform t, float end, float duration) => Axis(t, TransformChannel.LocalPosition, 1, end, duration);
    public static Tween LocalMoveZ(this Transform t, float end, float duration) => Axis(t, TransformChannel.LocalPosition, 2, end, duration);

    // Local scale
    public static Tween ScaleTo(this Transform t, float uniform, float duration) => Vector(t, TransformChannel.LocalScale, -1, new Vector3(uniform), duration);
    public static Tween ScaleTo(this Transform t, Vector3 end, float duration) => Vector(t, TransformChannel.LocalScale, -1, end, duration);
    public static Tween ScaleX(this Transform t, float end, float duration) => Axis(t, TransformChannel.LocalScale, 0, end, duration);
    public static Tween ScaleY(this Transform t, float end, float duration) => Axis(t, TransformChannel.LocalScale, 1, end, duration);
    public static Tween ScaleZ(this Transform t, float end, float duration) => Axis(t, TransformChannel.LocalScale, 2, end, duration);

    /// <summary>World rotation to Euler angles (degrees); <see cref="RotateMode.Fast"/> takes the short way.</summary>
    public static Tween RotateTo(this Transform t, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, TransformChannel.Rotation, eulerDegrees, duration, mode);

    /// <summary>Local rotation to Euler angles (degrees); <see cref="RotateMode.Fast"/> takes the short way.</summary>
    public static Tween LocalRotateTo(this Transform t, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, TransformChannel.LocalRotation, eulerDegrees, duration, mode);

    private static Tween Rotate(Transform t, TransformChannel channel, Vector3 euler, float duration, RotateMode mode)
    {
        Tween tween = Tweens.Of(t).Transform(TransformRotationPlugin.Instance, t, channel, -1, new Vector4(euler, 0), duration);
        tween.Node!.RotateMode = mode;
        return tween;
    }

    /// <summary>Local rotation swings by <paramref name="strengthDegrees"/> and back, <paramref name="vibrato"/> times, settling at the start rotation.</summary>
    public static Tween PunchRotation(this Transform t, Vector3 strengthDegrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, TransformChannel.LocalRotation, strengthDegrees, duration, vibrato, elasticity);

    /// <summary>Local position swings by <paramref name="strength"/> and back, settling at the start position.</summary>
    public static Tween PunchPosition(this Transform t, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, TransformChannel.LocalPosition, strength, duration, vibrato, elasticity);

    /// <summary>Local scale swings by <paramref name="strength"/> and back, settling at the start scale.</summary>
    public static Tween PunchScale(this Transform t, Vector3 strength, float duration, int vibrato = 10, float elasticity = 1f) =>
        Punch(t, TransformChannel.LocalScale, strength, duration, vibrato, elasticity);

    private static Tween Punch(Transform t, TransformChannel channel, Vector3 strength, float duration, int vibrato, float elasticity)
    {
        Tween tween = Tweens.Of(t).Transform(PunchPlugin.Instance, t, channel, -1, new Vector4(strength, 0), duration);
        TweenNode n = tween.Node!;
        n.Vibrato = Math.Max(vibrato, 1);
        n.Elasticity = Math.Clamp(elasticity, 0f, 1f);
        return tween;
    }
}
