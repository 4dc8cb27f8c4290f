using JBody = Jitter2.Dynamics.RigidBody;

namespace Ropefall.Engine.Physics;

/// <summary>One simulated Jitter body and what it stands for.</summary>
internal sealed class BodyInfo
{
    public BodyInfo(PhysicsWorld world, JBody body, Transform transform)
    {
        World = world;
        JBody = body;
        Transform = transform;
    }

    public readonly PhysicsWorld World;
    public readonly JBody JBody;
    public readonly Transform Transform;
    /// <summary>The rigid body component, or none for a static collider's own body.</summary>
    public RigidBody? Body;
    /// <summary>The collider that owns this static body.</summary>
    public Collider? StaticOwner;
    /// <summary>Rope link bodies point at their rope (they have no collider).</summary>
    public object? Rope;
    public readonly List<Collider> Colliders = [];
    public int WrittenVersion = int.MinValue;
    public bool PlaneXY;
    public bool KinematicMoving;
    public bool ReportedBad;
}
