using nkast.Aether.Physics2D.Dynamics;

namespace Ropefall.Engine.Physics2D;

/// <summary>A 2D body and the object it places.</summary>
internal sealed class Body2DInfo(Body body, Transform transform)
{
    public readonly Body Body = body;
    public readonly Transform Transform = transform;
    public RigidBody2D? Component;
    public Collider2D? StaticOwner;
    public int WrittenVersion = int.MinValue;
}
