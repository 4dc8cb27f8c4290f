using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Physics;
using Ropefall.Engine.Rendering;
using Ropefall.Engine.Tweening;

/// <summary>A piece the player moves between spots; the ropes tied to it follow.</summary>
public class Pin : Component
{
    public const string PinTag = "Pin";

    private Spot? _connectedSpot;
    private Vector3 _startPosition;
    private Tween _move;

    /// <summary>A partner pin; only <see cref="GetDistance"/> reads it.</summary>
    public Pin? Sibling;

    public Spot? ConnectedSpot => _connectedSpot;
    public Vector3 StartPosition => _startPosition;

    public void Init() => FindConnection();

    /// <summary>Attaches, at once, to the spot the pin stands on (the last one found wins).</summary>
    public void FindConnection()
    {
        var found = new List<Collider>();
        PhysicsWorld.Of(Runtime).OverlapSphere(Transform.Position, 0.1f, found);
        foreach (Collider c in found)
        {
            if (!c.Owner.CompareTag(Spot.SpotTag)) continue;
            Spot? spot = c.Owner.GetComponent<Spot>();
            if (spot is not null) Snap(spot, 0f);
        }
    }

    /// <summary>Occupies <paramref name="spot"/> and moves there, or goes back when it is taken.</summary>
    public void Snap(Spot spot, float duration)
    {
        if (!spot.IsEmpty())
        {
            Reset();
            return;
        }
        if (_connectedSpot is not null && _connectedSpot) _connectedSpot.Release();
        _connectedSpot = spot;
        spot.Connect(this);
        Vector3 p = spot.Transform.Position;
        _startPosition = new Vector3(p.X, p.Y, 0f);
        MoveTo(duration);
    }

    /// <summary>Back to the rest position in 0.2 s.</summary>
    public void Reset() => MoveTo(0.2f);

    public float GetDistance(Vector3 position) => Sibling is null ? 0f : Vector3.Distance(Sibling.Transform.Position, position);

    private void MoveTo(float duration)
    {
        _move.Kill();
        _move = Transform.MoveTo(_startPosition, duration);
    }
}

/// <summary>A socket that holds at most one pin.</summary>
public class Spot : Component
{
    public const string SpotTag = "Spot";

    private Pin? _connectedPin;
    private MeshRenderer? _meshRenderer;

    /// <summary>Looks of the socket; no operation reads them.</summary>
    public Material[] Materials = [];

    public Pin? ConnectedPin => _connectedPin;

    /// <summary>The socket's renderer, found on the first update.</summary>
    public MeshRenderer? Renderer => _meshRenderer;

    protected override void OnStart() => _meshRenderer = GetComponent<MeshRenderer>();

    public void Connect(Pin pin) => _connectedPin = pin;

    public void Release() => _connectedPin = null;

    /// <summary>True without a pin (a destroyed pin counts as none).</summary>
    public bool IsEmpty() => _connectedPin == null;

    public void UpdateMaterials()
    {
    }
}

/// <summary>Turns its children's positions (a polygon in its x-y plane) into a flat surface with a collider.</summary>
public class SpotManager : Component
{
    protected override void OnStart()
    {
        Transform t = Transform;
        var points = new Vector2[t.ChildCount];
        for (int i = 0; i < points.Length; i++)
        {
            Vector3 p = t.GetChild(i).LocalPosition;
            points[i] = new Vector2(p.X, p.Y);
        }
        int[] triangles = new Game.Utils.Triangulator(points).Triangulate();
        var vertices = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++) vertices[i] = new Vector3(points[i].X, points[i].Y, 0f);

        var mesh = new Mesh("SpotSurface") { Vertices = vertices, Triangles = triangles };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        Owner.AddComponent<MeshRenderer>();
        Owner.AddComponent<MeshFilter>().Mesh = mesh;
        Owner.AddComponent<MeshCollider>().SetMesh(vertices, triangles);
    }
}
