using Ropefall.Engine.Physics;

namespace Ropefall.Engine.Ropes;

/// <summary>
/// Lets ropes collide with the colliders of its object: ropes hold and guide the body, and the
/// body pushes the ropes. Colliders without one pass through ropes.
/// </summary>
public sealed class RopeCollider : Component
{
    internal static bool IsPresent(SceneObject o)
    {
        foreach (Component c in o.ComponentsList)
            if (c is RopeCollider rc && !rc.IsDestroyed && rc.Enabled && !rc.Owner.Destroying) return true;
        return false;
    }

    protected override void OnEnable() => Refresh(true);

    protected override void OnDisable() => Refresh(IsPresentOther());

    private bool IsPresentOther()
    {
        foreach (Component c in Owner.ComponentsList)
            if (c is RopeCollider rc && !ReferenceEquals(rc, this) && !rc.IsDestroyed && rc.EnabledForRopes) return true;
        return false;
    }

    private bool EnabledForRopes => IsActiveAndEnabled;

    private void Refresh(bool on)
    {
        foreach (Component c in Owner.ComponentsList)
        {
            if (c is not Collider col || col.TouchesRopes == on) continue;
            col.TouchesRopes = on;
            // pairs already rejected by the broad phase are tested again once the body moves
            col.Info?.JBody.SetActivationState(true);
        }
    }
}
