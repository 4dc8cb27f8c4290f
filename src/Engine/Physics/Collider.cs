using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ropefall.Engine.Physics;

/// <summary>
/// Base of the 3D colliders. A collider joins the rigid body on its object or the nearest one
/// above it; without one it is static and moves only when its transform is moved. Sizes are
/// scaled by the object's world scale when the shape is built (on enable and on any change of a
/// shape setting).
/// </summary>
public abstract partial class Collider : Component
{
    [Authored] private bool _isTrigger;
    [Authored] private Vector3 _center;
    [Authored] private float _friction = 0.4f;
    [Authored] private float _restitution;

    internal PhysicsWorld? World;
    internal BodyInfo? Info;
    internal readonly List<RigidBodyShape> Shapes = [];
    internal bool TouchesRopes;
    internal bool InWorld => World is not null;
    internal long Id => Sequence;

    /// <summary>A trigger reports entering colliders and never pushes them.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.TriggerChanged();
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!Conv.IsFinite(value)) { Logging.Log.Error($"Collider '{Name}': centre must be finite; kept {_center}."); return; }
            if (_center == value) return;
            _center = value;
            Rebuild();
        }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = Math.Max(0f, value); World?.ApplyMaterial(this); }
    }

    public float Restitution
    {
        get => _restitution;
        set { _restitution = Math.Clamp(value, 0f, 1f); World?.ApplyMaterial(this); }
    }

    /// <summary>The body this collider is part of, or none when static.</summary>
    public RigidBody? AttachedRigidBody => Info?.Body;

    /// <summary>World-space box around the collider (a point at the object when it has no shape).</summary>
    public Bounds Bounds
    {
        get
        {
            if (Info is null || Shapes.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var body = Info.JBody;
            JQuaternion o = body.Orientation;
            JVector p = body.Position;
            Shapes[0].CalculateBoundingBox(o, p, out JBoundingBox box);
            for (int i = 1; i < Shapes.Count; i++)
            {
                Shapes[i].CalculateBoundingBox(o, p, out JBoundingBox b);
                JBoundingBox.CreateMerged(box, b, out box);
            }
            return Conv.ToBounds(box);
        }
    }

    /// <summary>Casts a ray against this collider alone (triggers included).</summary>
    public bool Raycast(Rendering.Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (Shapes.Count == 0 || !(maxDistance > 0)) return false;
        float len = ray.Direction.Length();
        if (!(len > 1e-12f) || !Conv.IsFinite(ray.Origin)) return false;
        JVector origin = Conv.J(ray.Origin), dir = Conv.J(ray.Direction / len);
        bool found = false;
        float best = maxDistance;
        JVector bestNormal = default;
        foreach (RigidBodyShape s in Shapes)
        {
            if (s.RayCast(origin, dir, out JVector normal, out float lambda) && lambda <= best)
            {
                best = lambda;
                bestNormal = normal;
                found = true;
            }
        }
        if (found) hit = new RaycastHit(this, ray.Origin + ray.Direction / len * best, Conv.N(bestNormal), best);
        return found;
    }

    /// <summary>
    /// Adds this collider's shapes, in the collider's own space (centre and axis included),
    /// scaled by <paramref name="scale"/>. Returns false with a logged error for bad sizes.
    /// </summary>
    internal abstract bool BuildShapes(Vector3 scale, List<(RigidBodyShape Shape, Vector3 Position, Quaternion Rotation)> into);

    /// <summary>Rebuilds the shapes from the current settings (a reshape at run time).</summary>
    protected void Rebuild() => World?.RebuildCollider(this);

    protected override void OnEnable() => PhysicsWorld.Of(Runtime).AddCollider(this);

    protected override void OnDisable() => World?.RemoveCollider(this);

    internal static bool CheckSize(Collider c, float value, string what)
    {
        if (float.IsFinite(value) && value > 0) return true;
        Logging.Log.Error($"{c.GetType().Name} on '{c.Name}': {what} must be positive (got {value}); the collider has no shape.");
        return false;
    }

    internal static float MaxAbs(float a, float b) => Math.Max(Math.Abs(a), Math.Abs(b));
}

/// <summary>A sphere around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    [Authored] private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; Rebuild(); }
    }

    internal override bool BuildShapes(Vector3 scale, List<(RigidBodyShape, Vector3, Quaternion)> into)
    {
        float s = Math.Max(MaxAbs(scale.X, scale.Y), Math.Abs(scale.Z));
        if (!CheckSize(this, _radius * s, "radius")) return false;
        into.Add((new SphereShape(_radius * s), Center * scale, Quaternion.Identity));
        return true;
    }
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    [Authored] private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; Rebuild(); }
    }

    internal override bool BuildShapes(Vector3 scale, List<(RigidBodyShape, Vector3, Quaternion)> into)
    {
        Vector3 s = Vector3.Abs(_size * scale);
        if (!CheckSize(this, s.X, "size x") || !CheckSize(this, s.Y, "size y") || !CheckSize(this, s.Z, "size z")) return false;
        into.Add((new BoxShape(s.X, s.Y, s.Z), Center * scale, Quaternion.Identity));
        return true;
    }
}

/// <summary>
/// A capsule: <see cref="Height"/> is its whole length tip to tip along <see cref="Direction"/>;
/// a height below twice the radius gives a sphere. Centre and height may change at run time.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    [Authored] private float _radius = 0.5f;
    [Authored] private float _height = 2f;
    [Authored] private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; Rebuild(); }
    }

    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = value; Rebuild(); }
    }

    public CapsuleDirection Direction
    {
        get => _direction;
        set { if (_direction == value) return; _direction = value; Rebuild(); }
    }

    internal override bool BuildShapes(Vector3 scale, List<(RigidBodyShape, Vector3, Quaternion)> into)
    {
        Vector3 a = Vector3.Abs(scale);
        (float along, float across) = _direction switch
        {
            CapsuleDirection.X => (a.X, Math.Max(a.Y, a.Z)),
            CapsuleDirection.Z => (a.Z, Math.Max(a.X, a.Y)),
            _ => (a.Y, Math.Max(a.X, a.Z)),
        };
        float r = _radius * across, h = _height * along;
        if (!CheckSize(this, r, "radius") || !CheckSize(this, h, "height")) return false;
        float straight = h - 2f * r;
        Quaternion rot = _direction switch
        {
            CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
            _ => Quaternion.Identity,
        };
        RigidBodyShape shape = straight > 1e-4f ? new CapsuleShape(r, straight) : new SphereShape(r);
        into.Add((shape, Center * scale, rot));
        return true;
    }
}

/// <summary>
/// A triangle mesh given at run time (vertices in the object's space, three indices per
/// triangle). Best used without a rigid body or on a kinematic one. A mesh without a whole
/// triangle leaves the collider without a shape and logs an error.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Authored] private Vector3[] _vertices = [];
    [Authored] private int[] _triangles = [];

    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<int> Triangles => _triangles;

    /// <summary>Replaces the mesh (copied) and rebuilds the shape.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> triangles)
    {
        _vertices = vertices.ToArray();
        _triangles = triangles.ToArray();
        Rebuild();
    }

    internal override bool BuildShapes(Vector3 scale, List<(RigidBodyShape, Vector3, Quaternion)> into)
    {
        int n = _triangles.Length / 3;
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            Vector3 v = _vertices[i] * scale + Center * scale;
            if (!Conv.IsFinite(v)) { Logging.Log.Error($"MeshCollider on '{Name}': vertex {i} is not finite; the collider has no shape."); return false; }
            verts[i] = Conv.J(v);
        }
        var indices = new List<int>(n * 3);
        for (int t = 0; t < n; t++)
        {
            int a = _triangles[3 * t], b = _triangles[3 * t + 1], c = _triangles[3 * t + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            JVector ab = verts[b] - verts[a], ac = verts[c] - verts[a];
            if (JVector.Cross(ab, ac).LengthSquared() < 1e-12f) continue;
            indices.Add(a); indices.Add(b); indices.Add(c);
        }
        if (indices.Count == 0)
        {
            Logging.Log.Error($"MeshCollider on '{Name}': the mesh has no triangles; the collider has no shape.");
            return false;
        }
        var mesh = new TriangleMesh(verts, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices), true);
        foreach (TriangleShape s in TriangleShape.CreateAllShapes(mesh)) into.Add((s, Vector3.Zero, Quaternion.Identity));
        return true;
    }
}
