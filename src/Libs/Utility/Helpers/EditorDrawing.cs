using System.Numerics;
using Ropefall.Engine;

namespace Zendrik.Utility.GenericUtilities;

/// <summary>Receives the editor-only lines of the debug helpers.</summary>
public interface IEditorLineSink
{
    /// <summary>A debug line visible in the scene view for <paramref name="duration"/> seconds (0: one frame).</summary>
    void DrawDebugLine(Vector3 from, Vector3 to, Color color, float duration);

    /// <summary>A gizmo line in the current gizmo colour, during the gizmo pass.</summary>
    void DrawGizmoLine(Vector3 from, Vector3 to);
}

/// <summary>
/// Where editor-only drawing goes. An editor sets <see cref="Sink"/> while it plays the game;
/// in the application there is none and the helpers draw nothing.
/// </summary>
public static class EditorDrawing
{
    public static IEditorLineSink? Sink { get; set; }

    public static bool IsAvailable => Sink is not null;

    /// <summary>The two axes spanning the plane with normal <paramref name="normal"/>, as the circle helpers use them.</summary>
    internal static void CircleAxes(Vector3 normal, out Vector3 u, out Vector3 v)
    {
        Vector3 reference = MathF.Abs(Vector3.Dot(normal, Vector3.UnitY)) >= 0.95f ? Vector3.UnitX : Vector3.UnitY;
        u = Vector3.Normalize(Vector3.Cross(normal, reference));
        v = Vector3.Normalize(Vector3.Cross(normal, u));
    }

    /// <summary>Point <paramref name="index"/> of <paramref name="segmentCount"/> around the circle; index 0 and segmentCount coincide.</summary>
    internal static Vector3 CirclePoint(Vector3 center, Vector3 u, Vector3 v, float radius, int index, int segmentCount)
    {
        float a = 2f * MathF.PI * index / segmentCount;
        return center + (u * MathF.Sin(a) + v * MathF.Cos(a)) * radius;
    }
}
