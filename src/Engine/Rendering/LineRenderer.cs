using System.Numerics;

namespace Ropefall.Engine.Rendering;

/// <summary>A polyline drawn as a thick strip facing the camera, with round joins and ends.</summary>
public sealed class LineRenderer : Component, IPolylineSource
{
    [Authored] private Vector3[] _positions = new Vector3[2];
    [Authored] private int _count = 2;

    /// <summary>Full width in world units.</summary>
    public float LineWidth = 0.1f;
    public Color LineColor = Color.White;
    /// <summary>Positions are world points (true) or points in this object's space (false).</summary>
    public bool UseWorldSpace = true;
    /// <summary>Rounded joins and caps; off draws mitre-free butt segments.</summary>
    public bool RoundJoins = true;

    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "A line can't have a negative number of positions.");
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            for (int i = _count; i < value; i++) _positions[i] = Vector3.Zero;
            _count = value;
        }
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, "No such line position.");
        return _positions[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), index, "No such line position.");
        _positions[index] = position;
    }

    /// <summary>Replaces every position (the count becomes the span's length).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    int IPolylineSource.PointCount => _count;
    float IPolylineSource.Width => LineWidth;
    Color IPolylineSource.Color => LineColor;

    public void CopyPoints(Span<Vector3> destination)
    {
        if (UseWorldSpace)
        {
            _positions.AsSpan(0, _count).CopyTo(destination);
            return;
        }
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        for (int i = 0; i < _count; i++) destination[i] = Vector3.Transform(_positions[i], m);
    }
}
