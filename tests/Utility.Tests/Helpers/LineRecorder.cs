/*
 * Keeps drawn lines in call order, with debug and gizmo lines in separate lists, and compares
 * vectors within a tolerance for the assertions.
 */
using System.Numerics;
using Ropefall.Engine;
using Zendrik.Utility.GenericUtilities;

namespace Zendrik.Utility.Tests;

/// <summary>Stands in for the editor: keeps the lines the helpers draw.</summary>
internal sealed class LineRecorder : IEditorLineSink
{
    public readonly List<(Vector3 From, Vector3 To, Color Color, float Duration)> Debug = [];
    public readonly List<(Vector3 From, Vector3 To)> Gizmo = [];

    public void DrawDebugLine(Vector3 from, Vector3 to, Color color, float duration) => Debug.Add((from, to, color, duration));

    public void DrawGizmoLine(Vector3 from, Vector3 to) => Gizmo.Add((from, to));
}

internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must have equal hash codes, which a tolerance rules out for
    /// hashes built from coordinates; a constant meets the rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
