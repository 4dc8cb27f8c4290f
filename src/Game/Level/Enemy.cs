using Ropefall.Engine;
using Ropefall.Game.Audio;
using Ropefall.Engine.Physics;

/// <summary>A hazard: destroys any ball that touches it, within the contact.</summary>
public class Enemy : Component
{
    protected override void OnContactBegin(in Contact contact)
    {
        SceneObject other = contact.OtherBody is { } body && body ? body.Owner : contact.OtherObject;
        if (!other.CompareTag(Ball.BallTag)) return;
        // A ball that met the hazard first has popped itself already.
        if (other.ActiveSelf) SoundBoard.Play(this, GameSound.Pop, 0.5f + 0.5f * SoundBoard.Impact(contact.RelativeVelocity.Length(), 0f, 5f));
        Scene.DestroyImmediate(other);
    }
}
