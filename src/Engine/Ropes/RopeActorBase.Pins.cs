/*
 * Ties particles to attachment targets through a kinematic anchor body and a ball socket per pin.
 * BindPins runs at the end of every chain build and from RefreshPins, and needs _links, _particles
 * and _groups to be current. BeforeStep then drives the anchors after their targets. Offsets
 * outlive the pins in _pinOffsets, keyed by attachment, until the rope is next built from its
 * path.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Ropefall.Engine.Logging;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ropefall.Engine.Ropes;

// Pinning particles to the attachments on the same object.
public abstract partial class RopeActorBase
{
    private sealed class Pin
    {
        public required ParticleAttachment Attachment;
        public required JBody Anchor;
        public required BallSocket Joint;
        public required int Particle;
        public required Vector3 Offset;
        public bool Released;
    }

    /// <summary>Re-reads the attachments (called when one is enabled, disabled or retargeted).</summary>
    internal void RefreshPins()
    {
        // An unbuilt rope has nothing to pin; BuildChain binds the attachments when it is built.
        if (!IsBuilt || _world is null) return;
        Jitter2.World w = _world.JWorld;
        foreach (Pin p in _pins)
        {
            _pinOffsets[p.Attachment] = p.Offset;
            if (!p.Released) w.Remove(p.Joint);
            w.Remove(p.Anchor);
        }
        _pins.Clear();
        BindPins();
    }

    private void BindPins()
    {
        Jitter2.World w = _world!.JWorld;
        foreach (Component comp in Owner.ComponentsList)
        {
            if (comp is not ParticleAttachment att || !att.IsActiveAndEnabled) continue;
            if (att.Target == null)
            {
                Log.Error($"ParticleAttachment on '{Name}': its target is missing or destroyed; group \"{att.ParticleGroup}\" is not pinned.");
                continue;
            }
            int particle = GetGroupParticle(att.ParticleGroup);
            if (particle < 0)
            {
                Log.Error($"ParticleAttachment on '{Name}': the rope has no particle group \"{att.ParticleGroup}\".");
                continue;
            }
            Transform target = att.Target;
            Vector3 pos = _particles[particle];
            // A new offset is the particle's position in the target's frame, without scale: a
            // target at (1,0,0) turned 90° about z and a particle at (1,2,0) give (2,0,0).
            if (!_pinOffsets.TryGetValue(att, out Vector3 offset))
                offset = Vector3.Transform(pos - target.Position, Quaternion.Conjugate(target.Rotation));
            Vector3 anchorPos = target.Position + Vector3.Transform(offset, target.Rotation);
            JBody anchor = w.CreateRigidBody();
            // Kinematic, so it follows the velocity set in BeforeStep and the rope's pull cannot
            // move it.
            anchor.MotionType = MotionType.Kinematic;
            anchor.Position = Conv3(anchorPos);
            // Particle i is the lower end of link i, but the last one has no link of its own: with
            // 8 links, particle 8 is the upper end of link 7.
            int link = Math.Min(particle, _links.Count - 1);
            JBody linkBody = _links[link];
            // join at the link's end; the anchor sits on the target (the solver closes any gap)
            JVector linkEnd = linkBody.Position + JVector.Transform(new JVector(0, particle > link ? _linkLength * 0.5f : -_linkLength * 0.5f, 0), linkBody.Orientation);
            JVector savedPos = anchor.Position;
            // The joint records its attachment point relative to both bodies, so the anchor sits
            // at the link's end while it is made. Otherwise any gap to the target would be kept as
            // a fixed lever.
            anchor.Position = linkEnd;
            BallSocket joint = w.CreateConstraint<BallSocket>(anchor, linkBody);
            joint.Initialize(linkEnd);
            joint.Bias = 0.05f;
            anchor.Position = savedPos;
            _pins.Add(new Pin { Attachment = att, Anchor = anchor, Joint = joint, Particle = particle, Offset = offset });
        }
    }
}
