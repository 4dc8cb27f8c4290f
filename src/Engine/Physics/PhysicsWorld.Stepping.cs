/*
 * Carries poses between transforms and Jitter bodies around one world step. FixedStep runs SyncIn,
 * the step and SyncOut between the participants' BeforeStep and AfterStep, then collects contacts
 * and triggers and dispatches them last. Each BodyInfo's WrittenVersion holds the transform
 * version last exchanged with Jitter, so a differing version means the transform was moved from
 * outside and has to be taken in.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Ropefall.Engine.Logging;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ropefall.Engine.Physics;

// Stepping: bodies take moved transforms in, the Jitter world steps, dynamic poses go back out.
public sealed partial class PhysicsWorld
{
    public void FixedStep(float deltaTime)
    {
        // The negated test also rejects NaN; a zero step would make the inverse in SyncIn
        // infinite.
        if (!(deltaTime > 0)) return;
        _lastDt = deltaTime;
        _stepping = true;
        try
        {
            for (int i = 0; i < _participants.Count; i++) _participants[i].BeforeStep(deltaTime);
            SyncIn(deltaTime);
            _world.Step(deltaTime, StepsOnPool);
            SyncOut();
            for (int i = 0; i < _participants.Count; i++) _participants[i].AfterStep();
            CollectContacts();
            CollectTriggers();
        }
        finally { _stepping = false; }
        // Dispatch runs after the finally, so callbacks see _stepping false; an exception during
        // the step skips them.
        DispatchContacts();
        DispatchTriggers();
    }

    private void SyncIn(float dt)
    {
        float inv = 1f / dt;
        for (int i = 0; i < _bodies.Count; i++)
        {
            BodyInfo b = _bodies[i];
            Transform t = b.Transform;
            if (b.Body!.IsKinematic)
            {
                // A moved kinematic body gets the velocity that covers the gap in one step: 0.1
                // units at 0.01 s gives 10 units/s, which contacts can pass on.
                if (t.Version != b.WrittenVersion)
                {
                    Vector3 target = t.Position;
                    Quaternion rot = t.Rotation;
                    Vector3 pos = Conv.N(b.JBody.Position);
                    b.JBody.Velocity = Conv.J((target - pos) * inv);
                    Quaternion q = rot * Quaternion.Conjugate(Conv.N(b.JBody.Orientation));
                    // q and -q are the same rotation; a non-negative W picks the turn of at most
                    // 180 degrees.
                    if (q.W < 0) q = -q;
                    Vector3 axis = new(q.X, q.Y, q.Z);
                    float s = axis.Length();
                    // The angle is 2·atan2(s, W): for a 90 degree turn both are 0.7071, giving
                    // 1.5708 rad, or 157.08 rad/s at 0.01 s. A tiny s skips the division.
                    Vector3 w = s > 1e-7f ? axis / s * (2f * MathF.Atan2(s, q.W) * inv) : Vector3.Zero;
                    b.JBody.AngularVelocity = Conv.J(w);
                    b.KinematicMoving = true;
                    b.WrittenVersion = t.Version;
                }
                else if (b.KinematicMoving)
                {
                    // The transform stopped moving, so the velocity left from the last move is
                    // cleared or the body would drift on.
                    b.JBody.Velocity = JVector.Zero;
                    b.JBody.AngularVelocity = JVector.Zero;
                    b.KinematicMoving = false;
                }
            }
            else if (t.Version != b.WrittenVersion)
            {
                b.JBody.Position = Conv.J(t.Position);
                b.JBody.Orientation = Conv.J(t.Rotation);
                // SyncOut skips inactive bodies, so a teleported sleeper is woken.
                b.JBody.SetActivationState(true);
                b.WrittenVersion = t.Version;
            }
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            BodyInfo b = _statics[i];
            if (b.Transform.Version == b.WrittenVersion) continue;
            MoveStatic(b);
        }
    }

    private void MoveStatic(BodyInfo b)
    {
        b.JBody.Position = Conv.J(b.Transform.Position);
        b.JBody.Orientation = Conv.J(b.Transform.Rotation);
        foreach (RigidBodyShape s in b.JBody.Shapes)
        {
            // Refreshes each shape's box before the tree update, so the broad phase finds the
            // static at its new pose.
            s.UpdateWorldBoundingBox(0f);
            _world.DynamicTree.Update(s);
        }
        b.WrittenVersion = b.Transform.Version;
    }

    private void SyncOut()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            BodyInfo b = _bodies[i];
            JBody j = b.JBody;
            if (b.Body!.IsKinematic)
            {
                if (b.KinematicMoving)
                {
                    // land exactly on the transform's pose
                    j.Position = Conv.J(b.Transform.Position);
                    j.Orientation = Conv.J(b.Transform.Rotation);
                }
                continue;
            }
            // A sleeping body has not moved, so its transform is already current.
            if (!j.IsActive) continue;
            Vector3 p = Conv.N(j.Position);
            Quaternion q = Conv.N(j.Orientation);
            if (!Conv.IsFinite(p) || !Conv.IsFinite(q))
            {
                // ReportedBad limits the log to one entry per body, while the pose is restored
                // each time.
                if (!b.ReportedBad) Log.Error($"RigidBody on '{b.Transform.Name}' became non-finite; it was put back at its last pose.");
                b.ReportedBad = true;
                j.Position = Conv.J(b.Transform.Position);
                j.Orientation = Conv.J(b.Transform.Rotation);
                j.Velocity = JVector.Zero;
                j.AngularVelocity = JVector.Zero;
                continue;
            }
            b.Transform.SetPositionAndRotation(p, q);
            // Recording the version after the write keeps the next SyncIn from taking this pose as
            // a teleport.
            b.WrittenVersion = b.Transform.Version;
        }
    }
}
