namespace Ropefall.Engine.Physics;

/// <summary>A simulated 3D body; the physics world fills in the rest.</summary>
public sealed partial class RigidBody : Component
{
}
