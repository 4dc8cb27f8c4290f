using System.Numerics;

namespace Ropefall.Engine.Rendering;

/// <summary>
/// Anything the backend draws as a thick, round-jointed, camera-facing strip: line renderers,
/// and ropes that hand over their particle positions. A component implementing it is found by
/// the renderer on its own; nothing has to register.
/// </summary>
public interface IPolylineSource
{
    int PointCount { get; }
    /// <summary>Writes the first <see cref="PointCount"/> points, in world space, into <paramref name="destination"/>.</summary>
    void CopyPoints(Span<Vector3> destination);
    float Width { get; }
    Color Color { get; }
}
