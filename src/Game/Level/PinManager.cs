/*
 * Keeps a drawn line and a 2D edge collider on the current pin positions, and logs what lies under
 * a held pointer. The components are looked up once at start, and either may be absent. Each
 * update rebuilds the line first and queries the pointer afterwards. A separate method clones
 * bricks and joins them into a chain hanging from the first pin.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Physics2D;
using Ropefall.Engine.Rendering;

/// <summary>Draws a line through its pins and keeps a 2D edge collider on it, rebuilt every frame.</summary>
public class PinManager : Component
{
    public Camera? MainCamera;
    /// <summary>Not read by any operation.</summary>
    public int PinLayer;
    public SceneObject? Brick;
    public int BrickCount = 4;
    /// <summary>Not read by any operation.</summary>
    public Transform? SpotContainer;
    public List<Pin> Pins = [];

    private LineRenderer? _line;
    private EdgeCollider2D? _edgeCollider;
    private readonly List<Vector2> _points = [];

    protected override void OnStart()
    {
        _line = GetComponent<LineRenderer>();
        _edgeCollider = GetComponent<EdgeCollider2D>();
        Log.Info(Physics2DWorld.Of(Runtime).Gravity.ToString());
    }

    protected override void OnUpdate()
    {
        UpdateLine();
        CheckPins();
    }

    private void UpdateLine()
    {
        _points.Clear();
        // The count is set before the loop so that every index written below exists; with no pins
        // it drops to 0.
        if (_line is not null) _line.PositionCount = Pins.Count;
        for (int i = 0; i < Pins.Count; i++)
        {
            Vector3 p = Pins[i].Transform.Position;
            _points.Add(new Vector2(p.X, p.Y));
            _line?.SetPosition(i, p);
        }
        _edgeCollider?.SetPoints(_points);
    }

    private void CheckPins()
    {
        if (!Input.PointerHeld || MainCamera is null) return;
        Vector2 pointer = Input.PointerPosition;
        // The depth passed is the camera's distance from the z = 0 plane: a camera at z -15.6
        // gives 15.6.
        Vector3 world = MainCamera.ScreenToWorldPoint(new Vector3(pointer, -MainCamera.Transform.Position.Z));
        // The direction is zero, so the query concerns just the point under the pointer.
        RaycastHit2D hit = Physics2DWorld.Of(Runtime).Raycast(new Vector2(world.X, world.Y), Vector2.Zero);
        Log.Info(hit.ToString());
        if (hit.Collider is not null && hit.Collider.Owner.CompareTag(Pin.PinTag))
            Log.Info("Target Position: " + hit.Collider.Owner.Name);
    }

    /// <summary>Hangs a chain of <see cref="BrickCount"/> bricks, 2 units apart, from the first pin.</summary>
    private void CreateBricks()
    {
        if (Brick is null || Pins.Count == 0) return;
        RigidBody2D? anchor = Pins[0].GetComponent<RigidBody2D>();
        for (int i = 0; i < BrickCount; i++)
        {
            SceneObject clone = Scene.Clone(Brick);
            HingeJoint2D? joint = clone.GetComponent<HingeJoint2D>();
            if (joint is not null) joint.ConnectedBody = anchor;
            float y = anchor is not null ? anchor.Transform.Position.Y : 0f;
            clone.Transform.Position = new Vector3(2f * i, y, 0);
            // The new brick becomes the anchor of the next one, which makes a chain. With 4 bricks
            // x runs 0, 2, 4, 6, all at the first pin's height; a missing body leaves the next
            // joint unconnected and its brick at y 0.
            anchor = clone.GetComponent<RigidBody2D>();
        }
    }
}
