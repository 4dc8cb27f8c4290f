using System.Numerics;
using Ropefall.Engine;

/// <summary>
/// The inside of the finish cup. A counted ball that settles there has arrived even when it
/// lies on other balls and touches neither the floor nor a side: a full cup once left a level
/// with every ball home and no win.
/// </summary>
public class FinishZone : Component
{
    /// <summary>Width and height of the inside, centred on the object.</summary>
    public Vector2 Size = new(3f, 1f);
    /// <summary>A ball slower than this (units per second) is at rest.</summary>
    public float RestSpeed = 1f;

    public bool Contains(Vector3 world)
    {
        Vector3 c = Transform.Position;
        return MathF.Abs(world.X - c.X) <= Size.X * 0.5f && MathF.Abs(world.Y - c.Y) <= Size.Y * 0.5f;
    }

    /// <summary>Lets every counted ball at rest inside arrive.</summary>
    public void Collect(IReadOnlyList<Ball> balls)
    {
        for (int i = 0; i < balls.Count; i++)
        {
            Ball b = balls[i];
            if (!b || b.IsComplete || !b.Owner.ActiveInHierarchy) continue;
            if (!Contains(b.Transform.Position)) continue;
            if (b.Body is { } body && body && body.Velocity.Length() > RestSpeed) continue;
            b.Arrive();
        }
    }
}
