/*
 * Holds the plain values exchanged with the 2D physics: the outcome of a ray cast, which converts
 * to true when it has a collider, and the kinds of body a RigidBody2D can be.
 */
using Vector2 = System.Numerics.Vector2;

namespace Ropefall.Engine.Physics2D;

/// <summary>The result of a 2D ray cast; <see cref="Collider"/> is none when nothing was hit.</summary>
public readonly struct RaycastHit2D(Collider2D? collider, Vector2 point, Vector2 normal, float distance, float fraction)
{
    public Collider2D? Collider { get; } = collider;
    public Vector2 Point { get; } = point;
    public Vector2 Normal { get; } = normal;
    public float Distance { get; } = distance;
    public float Fraction { get; } = fraction;
    public Transform? Transform => Collider?.Transform;
    public RigidBody2D? Rigidbody => Collider?.AttachedRigidbody;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;

    public override string ToString() =>
        $"RaycastHit2D(collider: {(Collider is null ? "none" : Collider.Name)}, point: {Point}, normal: {Normal}, distance: {Distance})";
}

public enum RigidBodyType2D
{
    /// <summary>
    /// As value 0, this is what an unset field of this type means.
    /// </summary>
    Dynamic,
    Kinematic,
    Static,
}
