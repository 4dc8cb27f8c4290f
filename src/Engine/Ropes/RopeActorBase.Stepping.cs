/*
 * Runs around each physics step through Participant, which OnEnable registers with the world.
 * BeforeStep gives each anchor the velocity that carries it to its target, and AfterStep reads the
 * link poses back into _particles. If the result is not finite, the rope is built again from its
 * path, which drops length changes and stored pin offsets.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Physics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ropefall.Engine.Ropes;

// What the rope does around each physics step: moving the pins, and recovering from a non-finite state.
public abstract partial class RopeActorBase
{
    private void BeforeStep(float dt)
    {
        if (_pins.Count == 0) return;
        float inv = 1f / dt;
        for (int i = 0; i < _pins.Count; i++)
        {
            Pin p = _pins[i];
            if (p.Released) continue;
            Transform? target = p.Attachment.Target;
            if (target == null || p.Attachment.IsDestroyed)
            {
                Log.Warning($"ParticleAttachment on '{Name}': its target was destroyed; group \"{p.Attachment.ParticleGroup}\" is released.");
                _world!.JWorld.Remove(p.Joint);
                p.Anchor.Velocity = JVector.Zero;
                // The pin stays in the list with its anchor at rest, so the flag keeps the warning
                // and the joint's removal from repeating.
                p.Released = true;
                continue;
            }
            Vector3 goal = target.Position + Vector3.Transform(p.Offset, target.Rotation);
            // Velocity that closes the gap in one step: 0.1 units at dt 0.01 is 10 per second. A
            // gap of 1 would need 100, so a MaxPinSpeed of 40 covers 0.4 of it.
            Vector3 v = (goal - Conv3(p.Anchor.Position)) * inv;
            float speed = v.Length();
            if (!float.IsFinite(speed)) { v = Vector3.Zero; speed = 0; }
            if (speed > MaxPinSpeed) v *= MaxPinSpeed / speed;
            p.Anchor.Velocity = Conv3(v);
            // Body2 is the rope's link; a sleeping link would not follow the moving anchor.
            if (speed > 1e-4f) p.Joint.Body2.SetActivationState(true);
        }
    }

    private void AfterStep()
    {
        int n = _links.Count;
        if (n == 0) return;
        float half = _linkLength * 0.5f;
        bool bad = false;
        for (int i = 0; i < n; i++)
        {
            JBody b = _links[i];
            JVector axis = JVector.Transform(JVector.UnitY, b.Orientation);
            Vector3 c = Conv3(b.Position), a = Conv3(axis) * half;
            if (i == 0) _particles[0] = c - a;
            Vector3 end = c + a;
            if (i + 1 < n)
            {
                JBody nb = _links[i + 1];
                Vector3 nextStart = Conv3(nb.Position) - Conv3(JVector.Transform(JVector.UnitY, nb.Orientation)) * half;
                // Joints give a little, so neighbouring ends may not meet; the particle is their
                // midpoint.
                end = (end + nextStart) * 0.5f;
            }
            _particles[i + 1] = end;
            if (!Physics.PhysicsMath.IsFinite(end)) bad = true;
        }
        if (bad)
        {
            if (!_warnedBad) Log.Error($"{GetType().Name} on '{Name}': the simulation became non-finite; the rope was rebuilt from its path.");
            _warnedBad = true;
            // Left until after the loop because it replaces the links being read.
            BuildFromPath();
        }
    }

    private sealed class Participant(RopeActorBase rope) : IPhysicsStepParticipant
    {
        public void BeforeStep(float dt)
        {
            if (rope.IsBuilt) rope.BeforeStep(dt);
        }

        public void AfterStep() => rope.AfterStep();
    }
}
