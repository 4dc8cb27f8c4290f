using System.Numerics;
using Ropefall.Engine;

namespace Zendrik.UI.Widgets;

/// <summary>
/// A hand moving along a figure eight centred on the widget's origin, one loop every
/// <see cref="animationTime"/> seconds; its phase follows the engine time, not the moment it was enabled.
/// </summary>
public class TutorialEightWidget : TutorialWidget
{
    public float animationTime = 2f;
    public Vector2 shapeSize = new(200f, 70f);

    private Vector3 _handStartPosition;

    /// <summary>The point of the path at phase <paramref name="f"/> (loops per <see cref="animationTime"/>).</summary>
    public Vector2 PathPoint(float f) => new(shapeSize.X * MathF.Sin(MathF.Tau * f), -shapeSize.Y * MathF.Sin(2f * MathF.Tau * f));

    protected override void OnEnable()
    {
        if (handImage.Exists()) _handStartPosition = handImage.Transform.LocalPosition;
    }

    protected override void OnUpdate()
    {
        if (!handImage.Exists() || !(animationTime > 0f)) return;
        Vector2 p = PathPoint(Time.Time / animationTime);
        handImage.Transform.LocalPosition = new Vector3(p, _handStartPosition.Z);
    }

    /// <summary>Editor aid: the path as 32 straight segments.</summary>
    public void DrawGizmosSelected()
    {
        for (int i = 0; i < 32; i++) Utilities.DrawLineGizmo(new Vector3(PathPoint(i / 32f), 0), new Vector3(PathPoint((i + 1) / 32f), 0));
    }
}
