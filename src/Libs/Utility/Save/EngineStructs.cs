using System.Numerics;

namespace Zendrik.Utility.GenericUtilities;

// Minimal stand-ins for the engine's value types that the save format knows by shape. They
// carry data only, so swapping in the engine's own types later touches the save code alone.

/// <summary>A colour of RGBA floats, 0 to 1.</summary>
public readonly record struct Color(float R, float G, float B, float A);

/// <summary>An axis-aligned rectangle; X and Y are its minimum corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height);

/// <summary>Axis-aligned bounds: a center and extents, the extents being half the size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
}
