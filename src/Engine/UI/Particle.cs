/*
 * Holds one particle's state as a value that ParticleSystem copies from its array, ages and writes
 * back, so changes to a copy are lost unless stored.
 */
using System.Numerics;

namespace Ropefall.Engine.UI;

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Degrees about the view axis.</summary>
    public float Rotation;
    public float AngularVelocity;
    public float StartSize;
    public float Size;
    public Color StartColor;
    public Color Color;
    public float StartLifetime;
    public float RemainingLifetime;

    public readonly float Age => StartLifetime - RemainingLifetime;
    /// <summary>
    /// With a 2 s lifetime and 0.5 s left this gives 0.75; a zero lifetime counts as fully aged.
    /// </summary>
    public readonly float NormalizedAge => StartLifetime > 0 ? Math.Clamp(1f - RemainingLifetime / StartLifetime, 0f, 1f) : 1f;
}
