using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Ropefall.Engine.Logging;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Ropefall.Engine.Physics2D;

/// <summary>
/// Pins this object's 2D body to <see cref="ConnectedBody"/> (or to a fixed point in the world
/// when none) at <see cref="Anchor"/>, in this object's local x, y; the bodies turn freely about it.
/// </summary>
public sealed class HingeJoint2D : Component
{
    [Authored] private RigidBody2D? _connected;
    [Authored] private Vector2 _anchor;
    internal Joint? Joint;
    private Body? _ground;

    public RigidBody2D? ConnectedBody
    {
        get => _connected;
        set { _connected = value; Connect(); }
    }

    public Vector2 Anchor
    {
        get => _anchor;
        set { _anchor = value; Connect(); }
    }

    public bool IsConnected => Joint is not null;

    protected override void OnEnable() => Connect();

    protected override void OnDisable() => Disconnect();

    internal void Connect()
    {
        Disconnect();
        if (!IsActiveAndEnabled) return;
        RigidBody2D? own = Owner.GetComponent<RigidBody2D>();
        if (own?.Body is not { } bodyA) return; // joined when the body is enabled
        Physics2DWorld w = Physics2DWorld.Of(Runtime);
        Body bodyB;
        if (_connected is null) bodyB = _ground = w.AWorld.CreateBody(bodyA.GetWorldPoint(Physics2DWorld.A(_anchor)), 0, BodyType.Static);
        else if (_connected.Body is { } b) bodyB = b;
        else
        {
            if (_connected.IsDestroyed) Log.Error($"HingeJoint2D on '{Name}': the connected body was destroyed; not connected.");
            return;
        }
        AVec worldAnchor = bodyA.GetWorldPoint(Physics2DWorld.A(_anchor));
        var joint = new RevoluteJoint(bodyA, bodyB, worldAnchor, true);
        w.AWorld.Add(joint);
        Joint = joint;
    }

    private void Disconnect()
    {
        if (Joint is null) return;
        World? world = Joint.BodyA?.World;
        // the joint is already gone when the connected body left the world first
        try { if (world is not null) world.Remove(Joint); }
        catch (ArgumentException) { }
        if (_ground?.World is { } gw) gw.Remove(_ground);
        _ground = null;
        Joint = null;
    }
}
