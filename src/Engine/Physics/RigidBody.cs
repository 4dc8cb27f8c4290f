using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Ropefall.Engine.Physics;

/// <summary>
/// A simulated 3D body. Its colliders are those on its object and below it (down to the next
/// body). Dynamic bodies write their pose to the transform after each step; moving the transform
/// by hand teleports them. Kinematic bodies follow their transform and push dynamic ones.
/// </summary>
public sealed partial class RigidBody : Component
{
    [Authored] private float _mass = 1f;
    [Authored] private bool _useGravity = true;
    [Authored] private bool _isKinematic;
    [Authored] private RigidbodyConstraints _constraints;
    [Authored] private float _linearDamping;
    [Authored] private float _angularDamping = 0.05f;
    [Authored] private bool _continuous;

    // Velocity held while the body is not in a world (before enable, or copied from a clone source).
    private Vector3 _velocity, _angularVelocity;

    internal BodyInfo? Info;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) { Logging.Log.Error($"RigidBody on '{Name}': mass must be positive (got {value}); kept {_mass}."); return; }
            _mass = value;
            Info?.World.ApplyBodySettings(this);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Info?.World.ApplyBodySettings(this); }
    }

    public bool IsKinematic
    {
        get => _isKinematic;
        set { _isKinematic = value; Info?.World.ApplyBodySettings(this); }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; Info?.World.ApplyBodySettings(this); }
    }

    /// <summary>Fraction of linear speed lost per second (0 = none).</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = Math.Max(0, value); Info?.World.ApplyBodySettings(this); }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = Math.Max(0, value); Info?.World.ApplyBodySettings(this); }
    }

    /// <summary>Sweeps fast bodies so they do not tunnel through thin colliders (costs time).</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set { _continuous = value; Info?.World.ApplyBodySettings(this); }
    }

    public Vector3 Velocity
    {
        get => Info is { } i ? Conv.N(i.JBody.Velocity) : _velocity;
        set
        {
            if (!Conv.IsFinite(value)) { Logging.Log.Error($"RigidBody on '{Name}': velocity must be finite."); return; }
            _velocity = value;
            if (Info is { } i && !_isKinematic) { i.JBody.Velocity = Conv.J(value); i.JBody.SetActivationState(true); }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Info is { } i ? Conv.N(i.JBody.AngularVelocity) : _angularVelocity;
        set
        {
            if (!Conv.IsFinite(value)) { Logging.Log.Error($"RigidBody on '{Name}': angular velocity must be finite."); return; }
            _angularVelocity = value;
            if (Info is { } i && !_isKinematic) { i.JBody.AngularVelocity = Conv.J(value); i.JBody.SetActivationState(true); }
        }
    }

    /// <summary>The simulated position (the transform's, until the body is in a world).</summary>
    public Vector3 Position => Info is { } i ? Conv.N(i.JBody.Position) : Transform.Position;

    public Quaternion Rotation => Info is { } i ? Conv.N(i.JBody.Orientation) : Transform.Rotation;

    public bool IsSleeping => Info is { } i && !i.JBody.IsActive;

    public void WakeUp() => Info?.JBody.SetActivationState(true);

    /// <summary>An instant change of momentum at the centre.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Info is not { } i || _isKinematic || !Conv.IsFinite(impulse)) return;
        JVector j = Conv.J(impulse);
        i.JBody.ApplyImpulse(j, true);
    }

    /// <summary>A force applied during the next step.</summary>
    public void AddForce(Vector3 force)
    {
        if (Info is not { } i || _isKinematic || !Conv.IsFinite(force)) return;
        JVector f = Conv.J(force);
        i.JBody.AddForce(f, true);
    }

    internal void TakeHeldVelocity(out Vector3 v, out Vector3 w)
    {
        v = _velocity;
        w = _angularVelocity;
    }

    protected override void OnEnable() => PhysicsWorld.Of(Runtime).AddBody(this);

    protected override void OnDisable()
    {
        if (Info is { } i)
        {
            _velocity = Conv.N(i.JBody.Velocity);
            _angularVelocity = Conv.N(i.JBody.AngularVelocity);
            i.World.RemoveBody(this);
        }
    }

    protected override void OnClonedFrom(Component source, CloneMap map)
    {
        var src = (RigidBody)source;
        _velocity = src.Velocity;
        _angularVelocity = src.AngularVelocity;
    }

    internal static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        MotionAxes m = MotionAxes.None;
        if ((c & RigidbodyConstraints.FreezePositionX) == 0) m |= MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) == 0) m |= MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) == 0) m |= MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) == 0) m |= MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) == 0) m |= MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) == 0) m |= MotionAxes.AngularZ;
        return m;
    }
}
