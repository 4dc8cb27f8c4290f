/*
 * Holds triangle geometry and builds the shared primitive shapes. Callers assign vertices first,
 * then triangles, whose indices are checked against the vertices present at that moment, and
 * recalculate normals and bounds when they need them. The array setters, Clear and
 * RecalculateNormals call Writable, which throws once Primitive is set, and finish with
 * MarkChanged so that backends see a new Version. GetPrimitive builds a shape on its first
 * request: a builder fills the arrays, with Lathe making the round surfaces, and Sealed adds
 * bounds and makes the mesh read-only.
 */
using System.Numerics;

namespace Ropefall.Engine.Rendering;

/// <summary>The shapes every backend can draw without authored data.</summary>
public enum PrimitiveType
{
    /// <summary>
    /// The numeric value of each shape is its index in Builtins, so a new or moved entry needs the
    /// same change there.
    /// </summary>
    Sphere,
    Capsule,
    Cylinder,
    Box,
    Quad,
}

/// <summary>
/// Triangle geometry: positions, normals, texture coordinates and indices, three per triangle.
/// A triangle's face normal is cross(b − a, c − a). Backends re-upload a mesh when its
/// <see cref="Version"/> changes, so edit the arrays through the setters or call
/// <see cref="MarkChanged"/> after writing into them.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Set for the shared built-in shapes, which can't be edited.</summary>
    public PrimitiveType? Primitive { get; private set; }

    public bool IsReadOnly => Primitive is not null;

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Changes only in RecalculateBounds and Clear; assigning Vertices leaves the previous box in
    /// place until the caller recalculates.
    /// </summary>
    public Bounds Bounds { get; private set; }

    public Vector3[] Vertices
    {
        get => _vertices;
        // Keeps the caller's array itself, not a copy; null becomes an empty array.
        set { Writable(); _vertices = value ?? []; MarkChanged(); }
    }

    public Vector3[] Normals
    {
        get => _normals;
        set { Writable(); _normals = value ?? []; MarkChanged(); }
    }

    public Vector2[] UV
    {
        get => _uv;
        set { Writable(); _uv = value ?? []; MarkChanged(); }
    }

    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            Writable();
            value ??= [];
            if (value.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(value));
            // The cast to uint turns a negative index into a huge number, so one comparison
            // catches both ends of the range. An exception here leaves the previous triangles
            // untouched.
            foreach (int i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(value), i, "A triangle index points past the vertices.");
            _triangles = value;
            MarkChanged();
        }
    }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;

    public void MarkChanged() => Version++;

    public void Clear()
    {
        Writable();
        _vertices = []; _normals = []; _uv = []; _triangles = [];
        Bounds = default;
        MarkChanged();
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted average of its triangles' normals.</summary>
    public void RecalculateNormals()
    {
        Writable();
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            // The cross product is left unnormalised because its length is twice the triangle's
            // area, which gives the weighting: legs of 2 and 1 at a right angle add a vector of
            // length 2, legs of 4 and 1 one of length 4.
            Vector3 face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            // A vertex used by no triangle, or only by collapsed ones, has a sum near zero;
            // dividing by it would give NaN, so it gets +y instead.
            n[i] = len > 1e-12f ? n[i] / len : Vector3.UnitY;
        }
        _normals = n;
        MarkChanged();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        // Starts from the first vertex, not from zero, so the origin isn't pulled in: x values 5
        // and 7 give 5 to 7, not 0 to 7.
        Vector3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    private void Writable()
    {
        if (IsReadOnly) throw new InvalidOperationException($"The built-in {Primitive} mesh is shared and can't be edited; build a new Mesh instead.");
    }

    // ---- built-in shapes: sphere of diameter 1, capsule and cylinder of height 2 and radius 0.5
    // along y, unit box, unit quad in the xy plane facing −z (towards a default camera) ----

    private static readonly Lazy<Mesh>[] Builtins =
    [
        new(() => Sealed(BuildSphere(0.5f, 24, 16), PrimitiveType.Sphere)),
        new(() => Sealed(BuildCapsule(0.5f, 2f, 24, 8), PrimitiveType.Capsule)),
        new(() => Sealed(BuildCylinder(0.5f, 2f, 24), PrimitiveType.Cylinder)),
        new(() => Sealed(BuildBox(), PrimitiveType.Box)),
        new(() => Sealed(BuildQuad(), PrimitiveType.Quad)),
    ];

    /// <summary>The shared, read-only built-in mesh of a shape.</summary>
    public static Mesh GetPrimitive(PrimitiveType type) => Builtins[(int)type].Value;

    /// <summary>
    /// Setting Primitive is what turns IsReadOnly on, so later edits through the setters throw.
    /// </summary>
    private static Mesh Sealed(Mesh m, PrimitiveType type)
    {
        m.RecalculateBounds();
        m.Primitive = type;
        m.Name = type.ToString();
        return m;
    }

    /// <summary>
    /// Fills the private fields directly, skipping the setters' checks and leaving Version at 0, so
    /// the builders must supply valid indices themselves.
    /// </summary>
    private static Mesh FromLists(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> t)
    {
        var m = new Mesh { _vertices = [.. v], _normals = [.. n], _uv = [.. uv], _triangles = [.. t] };
        return m;
    }

    /// <summary>A lathe around y: rings of (radius, y, normal) profile points.</summary>
    private static Mesh Lathe(IReadOnlyList<(float R, float Y, Vector2 N)> profile, int segments)
    {
        // The profile needs at least two points, since the v coordinate divides by Count − 1. In
        // each normal, X points away from the axis and Y along it.
        List<Vector3> v = [], n = [];
        List<Vector2> uv = [];
        List<int> t = [];
        for (int p = 0; p < profile.Count; p++)
        {
            (float r, float y, Vector2 pn) = profile[p];
            // Runs to segments inclusive: the last vertex repeats the first one's position but has
            // u = 1, so the texture closes without running backwards across the final segment.
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                float cx = MathF.Cos(a), cz = MathF.Sin(a);
                v.Add(new Vector3(r * cx, y, r * cz));
                n.Add(Vector3.Normalize(new Vector3(pn.X * cx, pn.Y, pn.X * cz)));
                uv.Add(new Vector2(s / (float)segments, p / (float)(profile.Count - 1)));
            }
        }
        int row = segments + 1;
        for (int p = 0; p + 1 < profile.Count; p++)
        {
            for (int s = 0; s < segments; s++)
            {
                // The quad's corners: a and b on the lower ring, c and d above them. With 24
                // segments a row is 25 long, so p = 1, s = 2 gives 27, 28, 52 and 53.
                int a = p * row + s, b = a + 1, c = a + row, d = c + 1;
                // Profiles run bottom to top, so this order gives outward face normals.
                t.Add(a); t.Add(c); t.Add(b);
                t.Add(b); t.Add(c); t.Add(d);
            }
        }
        return FromLists(v, n, uv, t);
    }

    private static Mesh BuildSphere(float radius, int segments, int rings)
    {
        var profile = new List<(float, float, Vector2)>();
        for (int i = 0; i <= rings; i++)
        {
            // Sweeps from −90° at the bottom pole to +90° at the top; with 16 rings, i = 8 is the
            // equator. On a sphere the same direction serves as position and normal.
            float phi = -MathF.PI / 2 + MathF.PI * i / rings;
            var dir = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            profile.Add((radius * dir.X, radius * dir.Y, dir));
        }
        return Lathe(profile, segments);
    }

    private static Mesh BuildCapsule(float radius, float height, int segments, int capRings)
    {
        // Distance from the middle to each cap's centre: height 2 and radius 0.5 give 0.5, so the
        // tips lie at y = ±1. A height below the diameter gives 0, which leaves a plain sphere.
        float half = Math.Max(0, height / 2 - radius);
        var profile = new List<(float, float, Vector2)>();
        for (int i = 0; i <= capRings; i++)
        {
            float phi = -MathF.PI / 2 + MathF.PI / 2 * i / capRings;
            var dir = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            profile.Add((radius * dir.X, -half + radius * dir.Y, dir));
        }
        // Starts again at 0°, repeating the widest ring at the upper centre. The band that Lathe
        // spans between the two equal rings is the straight wall.
        for (int i = 0; i <= capRings; i++)
        {
            float phi = MathF.PI / 2 * i / capRings;
            var dir = new Vector2(MathF.Cos(phi), MathF.Sin(phi));
            profile.Add((radius * dir.X, half + radius * dir.Y, dir));
        }
        return Lathe(profile, segments);
    }

    private static Mesh BuildCylinder(float radius, float height, int segments)
    {
        float h = height / 2;
        // Side rings, then flat caps with their own normals so the rims stay sharp.
        var side = Lathe([(radius, -h, Vector2.UnitX), (radius, h, Vector2.UnitX)], segments);
        List<Vector3> v = [.. side._vertices], n = [.. side._normals];
        List<Vector2> uv = [.. side._uv];
        List<int> t = [.. side._triangles];
        // Each cap adds a centre and 25 rim vertices of its own after the 50 of the side, so the
        // centres are vertices 50 and 76.
        foreach (float y in new[] { -h, h })
        {
            int centre = v.Count;
            var normal = new Vector3(0, MathF.Sign(y), 0);
            v.Add(new Vector3(0, y, 0)); n.Add(normal); uv.Add(new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= segments; s++)
            {
                float a = s / (float)segments * MathF.Tau;
                v.Add(new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a)));
                n.Add(normal);
                uv.Add(new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
            }
            for (int s = 0; s < segments; s++)
            {
                int a = centre + 1 + s, b = a + 1;
                // Angles advance from +x towards +z, so the top needs b before a to face +y, and
                // the bottom the reverse to face −y.
                if (y > 0) { t.Add(centre); t.Add(b); t.Add(a); }
                else { t.Add(centre); t.Add(a); t.Add(b); }
            }
        }
        return FromLists(v, n, uv, t);
    }

    private static Mesh BuildBox()
    {
        List<Vector3> v = [], n = [];
        List<Vector2> uv = [];
        List<int> t = [];
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        // Each face gets four vertices of its own, 24 in all, because corners shared between faces
        // could hold only one normal and would blur the edges.
        foreach (Vector3 normal in normals)
        {
            // Two axes spanning the face, ordered so cross(u, w) = normal.
            Vector3 u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            // For the +x face, u is +y and w becomes x × y = +z, and y × z gives +x again, so the
            // corners below wind outwards.
            Vector3 w = Vector3.Cross(normal, u);
            u = Vector3.Cross(w, normal);
            int b = v.Count;
            Vector3 c = normal * 0.5f;
            v.Add(c - u * 0.5f - w * 0.5f); v.Add(c + u * 0.5f - w * 0.5f);
            v.Add(c + u * 0.5f + w * 0.5f); v.Add(c - u * 0.5f + w * 0.5f);
            for (int i = 0; i < 4; i++) n.Add(normal);
            uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1)); uv.Add(new(0, 1));
            t.Add(b); t.Add(b + 1); t.Add(b + 2);
            t.Add(b); t.Add(b + 2); t.Add(b + 3);
        }
        return FromLists(v, n, uv, t);
    }

    private static Mesh BuildQuad()
    {
        // The indices run 0, 2, 1 and 0, 3, 2 so that the face normals come out as −z, matching
        // the stored normals.
        var m = new Mesh
        {
            _vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
            _normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            _uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            _triangles = [0, 2, 1, 0, 3, 2],
        };
        return m;
    }
}
