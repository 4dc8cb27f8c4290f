/*
 * Keeps a 2D body's settings and velocity on the component and mirrors them to the physics world
 * while Info is set. Each settings setter stores its value, then goes through Apply, which reaches
 * the world only when Info exists. Enabling hands the body to the world and then connects the
 * object's hinges; disabling saves the live velocity before removal. With no Info, Velocity works
 * on HeldVelocity and Position reads the transform.
 */
using nkast.Aether.Physics2D.Dynamics;
using Ropefall.Engine.Logging;
using Vector2 = System.Numerics.Vector2;

namespace Ropefall.Engine.Physics2D;

/// <summary>A simulated 2D body; its colliders are the 2D colliders on its object.</summary>
public sealed class RigidBody2D : Component
{
    [Authored] private float _mass = 1f;
    [Authored] private RigidBodyType2D _bodyType;
    [Authored] private float _gravityScale = 1f;
    [Authored] private bool _freezeRotation;
    [Authored] private float _linearDamping;
    [Authored] private float _angularDamping = 0.05f;
    internal Vector2 HeldVelocity;
    internal Body2DInfo? Info;

    public float Mass
    {
        get => _mass;
        set
        {
            // Written as !(value > 0) so that NaN is refused too; a refused value leaves the old
            // mass in place.
            if (!(value > 0) || !float.IsFinite(value)) { Log.Error($"RigidBody2D on '{Name}': mass must be positive (got {value})."); return; }
            _mass = value;
            Apply();
        }
    }

    public RigidBodyType2D BodyType { get => _bodyType; set { _bodyType = value; Apply(); } }

    /// <summary>0 switches gravity off for this body; other values use the world's gravity.</summary>
    public float GravityScale { get => _gravityScale; set { _gravityScale = value; Apply(); } }

    public bool FreezeRotation { get => _freezeRotation; set { _freezeRotation = value; Apply(); } }

    public float LinearDamping { get => _linearDamping; set { _linearDamping = Math.Max(0, value); Apply(); } }

    public float AngularDamping { get => _angularDamping; set { _angularDamping = Math.Max(0, value); Apply(); } }

    public Vector2 Velocity
    {
        get => Info is { } i ? Physics2DWorld.N(i.Body.LinearVelocity) : HeldVelocity;
        set
        {
            HeldVelocity = value;
            // A sleeping body is skipped by the simulation step, so it is woken for the new
            // velocity to take effect.
            if (Info is { } i) { i.Body.LinearVelocity = Physics2DWorld.A(value); i.Body.Awake = true; }
        }
    }

    public Vector2 Position => Info is { } i ? Physics2DWorld.N(i.Body.Position) : new Vector2(Transform.Position.X, Transform.Position.Y);

    internal Body? Body => Info?.Body;

    private void Apply()
    {
        if (Info is not null) ApplyNow();
    }

    protected override void OnEnable()
    {
        Physics2DWorld w = Physics2DWorld.Of(Runtime);
        w.AddBody(this);
        foreach (HingeJoint2D h in Owner.GetComponents<HingeJoint2D>()) h.Connect();
    }

    protected override void OnDisable()
    {
        // Must come before RemoveBody, while the live body can still be read.
        if (Info is { } i) HeldVelocity = Physics2DWorld.N(i.Body.LinearVelocity);
        Physics2DWorld.Of(Runtime).RemoveBody(this);
    }

    /// <summary>
    /// Reads the source through Velocity, so a simulated source gives its live speed and any other
    /// its held one.
    /// </summary>
    protected override void OnClonedFrom(Component source, CloneMap map) => HeldVelocity = ((RigidBody2D)source).Velocity;

    internal void ApplyNow() => Physics2DWorld.Of(Runtime).ApplySettings(this);
}
