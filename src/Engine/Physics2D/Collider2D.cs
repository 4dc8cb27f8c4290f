/*
 * Keeps one fixture on the body held in Info in step with the collider's settings. Enabling
 * registers the collider with the runtime's Physics2DWorld, and RebuildFixture turns the
 * subclass's CreateShape result into a fixture. Trigger and friction changes go straight to a live
 * fixture, while shape changes replace it.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Ropefall.Engine.Physics2D;

/// <summary>Base of the 2D colliders.</summary>
public abstract class Collider2D : Component
{
    [Authored] private bool _isTrigger;
    [Authored] private float _friction = 0.4f;
    internal Body2DInfo? Info;
    internal Fixture? Fixture;
    internal long Id => Sequence;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; if (Fixture is not null) Fixture.IsSensor = value; }
    }

    public float Friction
    {
        get => _friction;
        set { _friction = Math.Max(0, value); if (Fixture is not null) Fixture.Friction = _friction; }
    }

    public RigidBody2D? AttachedRigidbody => Info?.Component;

    internal abstract Shape? CreateShape();

    internal void RebuildFixture()
    {
        // The old fixture goes first, so a null shape leaves none behind.
        DropFixture();
        if (Info is null) return;
        Shape? shape = CreateShape();
        if (shape is null) return;
        Fixture = Info.Body.CreateFixture(shape);
        Fixture.Tag = this;
        Fixture.IsSensor = _isTrigger;
        Fixture.Friction = _friction;
        // ResetMassData derives mass from the fixtures' density, so the component's Mass is
        // assigned after it; the other order would lose it.
        if (Info.Body.BodyType == BodyType.Dynamic && Info.Component is { } rb) { Info.Body.ResetMassData(); Info.Body.Mass = rb.Mass; }
    }

    internal void DropFixture()
    {
        if (Fixture is null || Info is null) { Fixture = null; return; }
        Info.Body.Remove(Fixture);
        Fixture = null;
    }

    protected void Rebuild()
    {
        if (Info is not null) RebuildFixture();
    }

    protected override void OnEnable() => Physics2DWorld.Of(Runtime).AddCollider(this);

    protected override void OnDisable() => Physics2DWorld.Of(Runtime).RemoveCollider(this);
}
