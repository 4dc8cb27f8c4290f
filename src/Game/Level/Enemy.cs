using Ropefall.Engine;
using Ropefall.Engine.Physics;

/// <summary>A hazard: destroys any ball that touches it, within the contact.</summary>
public class Enemy : Component
{
    protected override void OnContactBegin(in Contact contact)
    {
        SceneObject other = contact.OtherBody is { } body && body ? body.Owner : contact.OtherObject;
        if (other.CompareTag(Ball.BallTag)) Scene.DestroyImmediate(other);
    }
}
