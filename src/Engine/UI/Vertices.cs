using System.Numerics;

namespace Ropefall.Engine.UI;

/// <summary>An 8-bit RGBA colour, the form vertex colours take.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;

    public Color32(byte r, byte g, byte b, byte a)
    {
        R = r; G = g; B = b; A = a;
    }

    public static Color32 White => new(255, 255, 255, 255);
    public static Color32 Black => new(0, 0, 0, 255);

    public static implicit operator Color32(Color c)
    {
        (byte r, byte g, byte b, byte a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }

    public static implicit operator Color(Color32 c) => Color.FromBytes(c.R, c.G, c.B, c.A);

    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public override readonly string ToString() => $"RGBA32({R}, {G}, {B}, {A})";
}

/// <summary>One vertex of an interface mesh: position in the graphic's local space, colour, texture coordinate.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv)
    {
        Position = position; Color = color; Uv = uv;
    }
}

/// <summary>
/// A growable triangle list (every three vertices one triangle) that a graphic fills and mesh
/// effects rewrite in place. Its storage is kept between rebuilds, so steady rebuilds allocate nothing.
/// </summary>
public sealed class UIVertexStream
{
    private UIVertex[] _items;
    private int _count;

    public UIVertexStream(int capacity = 6) => _items = new UIVertex[Math.Max(3, capacity)];

    public int Count => _count;
    public int Capacity => _items.Length;

    public ref UIVertex this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    public Span<UIVertex> AsSpan() => _items.AsSpan(0, _count);

    public ReadOnlySpan<UIVertex> Vertices => _items.AsSpan(0, _count);

    public void Clear() => _count = 0;

    public void EnsureCapacity(int capacity)
    {
        if (capacity <= _items.Length) return;
        int n = _items.Length;
        while (n < capacity) n *= 2;
        Array.Resize(ref _items, n);
    }

    public void Add(in UIVertex v)
    {
        if (_count == _items.Length) EnsureCapacity(_count + 1);
        _items[_count++] = v;
    }

    public void Add(Vector3 position, Color32 color, Vector2 uv) => Add(new UIVertex(position, color, uv));

    public void AddTriangle(in UIVertex a, in UIVertex b, in UIVertex c)
    {
        EnsureCapacity(_count + 3);
        _items[_count++] = a;
        _items[_count++] = b;
        _items[_count++] = c;
    }

    /// <summary>An axis-aligned quad as two triangles (bottom-left, top-left, top-right; top-right, bottom-right, bottom-left).</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        var bl = new UIVertex(new Vector3(min.X, min.Y, 0), color, uvMin);
        var tl = new UIVertex(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        var tr = new UIVertex(new Vector3(max.X, max.Y, 0), color, uvMax);
        var br = new UIVertex(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
        AddTriangle(bl, tl, tr);
        AddTriangle(tr, br, bl);
    }

    /// <summary>Appends a copy of the vertices [start, start+count).</summary>
    public void AppendCopy(int start, int count)
    {
        EnsureCapacity(_count + count);
        Array.Copy(_items, start, _items, _count, count);
        _count += count;
    }

    /// <summary>Drops vertices from the end down to <paramref name="count"/>.</summary>
    public void Truncate(int count)
    {
        if (count < _count) _count = Math.Max(0, count);
    }
}
