using System.Numerics;

namespace Ropefall.Engine.UI;

/// <summary>Where particles start and which way they fly. Cone and box open along local +y; circles lie in the xy plane.</summary>
public struct ParticleShape
{
    public ParticleShapeType Type;
    /// <summary>Half-angle of the cone, degrees.</summary>
    public float Angle;
    public float Radius;
    /// <summary>0 emits from the circle's edge only, 1 from the whole disc.</summary>
    public float RadiusThickness;
    /// <summary>Degrees of the circle used, from +x counter-clockwise.</summary>
    public float Arc;
    public Vector3 BoxSize;

    public static ParticleShape Default => new() { Type = ParticleShapeType.Cone, Angle = 25f, Radius = 1f, RadiusThickness = 1f, Arc = 360f, BoxSize = Vector3.One };
}
