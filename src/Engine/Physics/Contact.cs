using System.Numerics;

namespace Ropefall.Engine.Physics;

/// <summary>The first touch of two colliders, as seen from one of them.</summary>
public readonly struct Contact
{
    public Contact(Collider other, RigidBody? otherBody, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Other = other;
        OtherBody = otherBody;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The collider touched.</summary>
    public Collider Other { get; }

    /// <summary>The body that collider belongs to, if any.</summary>
    public RigidBody? OtherBody { get; }

    /// <summary>The object of the other collider.</summary>
    public SceneObject OtherObject => Other.Owner;

    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public Vector3 RelativeVelocity { get; }
}
