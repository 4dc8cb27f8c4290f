namespace Ropefall.Engine.Physics;

/// <summary>Base of the 3D colliders; the physics world fills in the rest.</summary>
public abstract partial class Collider : Component
{
}
