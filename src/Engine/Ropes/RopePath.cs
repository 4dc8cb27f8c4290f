using System.Numerics;

namespace Ropefall.Engine.Ropes;

/// <summary>How a control point's tangents are meant to be edited; the curve uses them as written.</summary>
public enum TangentMode
{
    Free,
    Aligned,
    Mirrored,
    Automatic,
}

/// <summary>One control point of a rope path: tangents are offsets from the position (cubic Bézier handles).</summary>
public struct RopeControlPoint
{
    public RopeControlPoint(TangentMode mode, Vector3 inTangent, Vector3 position, Vector3 outTangent)
    {
        Mode = mode;
        InTangent = inTangent;
        Position = position;
        OutTangent = outTangent;
    }

    public RopeControlPoint(Vector3 position) : this(TangentMode.Free, Vector3.Zero, position, Vector3.Zero) { }

    public TangentMode Mode;
    public Vector3 InTangent;
    public Vector3 Position;
    public Vector3 OutTangent;

    public override readonly string ToString() => $"{Mode} {InTangent} {Position} {OutTangent}";
}

/// <summary>
/// The shape of a rope: control points with a name each, in the rope object's local space.
/// Edits take effect on the simulated rope when <see cref="FlushEvents"/> is called.
/// </summary>
public sealed class RopePath
{
    private readonly List<RopeControlPoint> _points = [];
    private readonly List<string> _names = [];
    private bool _dirty;

    /// <summary>Raised by <see cref="FlushEvents"/> after edits.</summary>
    public event Action? OnPathChanged;

    public int ControlPointCount => _points.Count;

    public bool HasPendingEdits => _dirty;

    public RopeControlPoint GetControlPoint(int index) => _points[index];

    public void SetControlPoint(int index, RopeControlPoint point)
    {
        _points[index] = point;
        _dirty = true;
    }

    public string GetName(int index) => _names[index];

    public void SetName(int index, string name)
    {
        _names[index] = name ?? "";
        _dirty = true;
    }

    /// <summary>The index of the first point named <paramref name="name"/>, or −1.</summary>
    public int IndexOf(string name) => _names.IndexOf(name);

    public void AddControlPoint(RopeControlPoint point, string name = "")
    {
        _points.Add(point);
        _names.Add(name ?? "");
        _dirty = true;
    }

    public void InsertControlPoint(int index, RopeControlPoint point, string name = "")
    {
        _points.Insert(index, point);
        _names.Insert(index, name ?? "");
        _dirty = true;
    }

    public void RemoveControlPoint(int index)
    {
        _points.RemoveAt(index);
        _names.RemoveAt(index);
        _dirty = true;
    }

    public void Clear()
    {
        _points.Clear();
        _names.Clear();
        _dirty = true;
    }

    /// <summary>Applies pending edits: the ropes using this path rebuild from it. Without edits, nothing happens.</summary>
    public void FlushEvents()
    {
        if (!_dirty) return;
        _dirty = false;
        OnPathChanged?.Invoke();
    }

    internal void MarkClean() => _dirty = false;

    public RopePath Clone()
    {
        var copy = new RopePath();
        copy._points.AddRange(_points);
        copy._names.AddRange(_names);
        return copy;
    }

    /// <summary>Point at parameter t in [0, 1] of segment i (from point i to point i + 1).</summary>
    public Vector3 Evaluate(int segment, float t)
    {
        RopeControlPoint a = _points[segment], b = _points[segment + 1];
        Vector3 p0 = a.Position, p1 = a.Position + a.OutTangent, p2 = b.Position + b.InTangent, p3 = b.Position;
        float u = 1 - t;
        return u * u * u * p0 + 3 * u * u * t * p1 + 3 * u * t * t * p2 + t * t * t * p3;
    }
}

/// <summary>
/// What a rope is built from: its path, how many particles per unit of length, and its
/// thickness. Each named control point is a particle group (the particle at that point),
/// which attachments pin to objects. Actors edit their own copy, so ropes made from one
/// blueprint stay independent.
/// </summary>
public sealed class RopeBlueprint
{
    public RopePath Path { get; private set; } = new();

    /// <summary>Particles per unit of length.</summary>
    public float Resolution = 4f;

    /// <summary>Diameter of the rope.</summary>
    public float Thickness = 0.1f;

    public RopeBlueprint Clone() => new() { Path = Path.Clone(), Resolution = Resolution, Thickness = Thickness };

    /// <summary>A straight blueprint from <paramref name="start"/> to <paramref name="end"/> with groups "start" and "end".</summary>
    public static RopeBlueprint Straight(Vector3 start, Vector3 end, float resolution = 4f, float thickness = 0.1f)
    {
        var bp = new RopeBlueprint { Resolution = resolution, Thickness = thickness };
        bp.Path.AddControlPoint(new RopeControlPoint(start), "start");
        bp.Path.AddControlPoint(new RopeControlPoint(end), "end");
        bp.Path.MarkClean();
        return bp;
    }
}
