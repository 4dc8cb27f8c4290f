/*
 * Turns Jitter's contact data into touch and trigger callbacks on components. During the step,
 * BroadFilter and NarrowFilter drop unwanted pairs, and the narrow one notes trigger overlaps in
 * _triggerHits instead of letting them collide. CollectContacts then lists the touches that began,
 * while CollectTriggers compares this step's trigger pairs with the previous set. The dispatch
 * methods pass each entry to Deliver, which calls the components on the collider's object and on
 * its body's object.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Physics;

// Contacts and triggers: collected after the step, sorted by collider creation order, then
// delivered on the calling thread. The filters run on worker threads in a multithreaded step.
public sealed partial class PhysicsWorld
{
    private void CollectContacts()
    {
        _begins.Clear();
        _pairBegins.Clear();
        Span<ContactData> contacts = _world.RawData.Contacts;
        _touching.Update(contacts, _shapeColliders, _pairBegins);
        foreach (TouchingPairs.Begin pb in _pairBegins)
        {
            // Refers straight into Jitter's contact memory, so all that callbacks need is copied
            // into a PendingContact here.
            ref ContactData cd = ref contacts[pb.Slot];
            Collider a = pb.A, b = pb.B;
            ref RigidBodyData d1 = ref cd.Body1.Data;
            ref RigidBodyData d2 = ref cd.Body2.Data;
            // The contact point is stored relative to body 1, so that body's position is added to
            // get world space.
            Vector3 point = Conv.N(d1.Position) + Conv.N(cd.Contact0.RelativePosition1);
            Vector3 normal = Conv.N(cd.Contact0.Normal);
            Vector3 rel = Conv.N(d2.Velocity) - Conv.N(d1.Velocity);
            // normal and relative velocity as seen from the first collider of the pair
            if (Vector3.Dot(normal, Conv.N(d1.Position) - Conv.N(d2.Position)) < 0) normal = -normal;
            // The lower id goes first so that the sort order is well defined; changing the
            // viewpoint reverses both vectors.
            if (a.Id > b.Id) { (a, b) = (b, a); normal = -normal; rel = -rel; }
            _begins.Add(new PendingContact(a, b, point, normal, rel));
        }
        _pairBegins.Clear();
        if (_begins.Count > 1) _begins.Sort(ContactOrder.Instance);
    }

    private void CollectTriggers()
    {
        (_inside, _insidePrev) = (_insidePrev, _inside);
        _inside.Clear();
        _enters.Clear();
        foreach ((Collider trigger, Collider other) in _triggerHits)
        {
            var key = (trigger.Id, other.Id);
            // TryAdd fails when several shapes report the same pair, so a pair enters once, and
            // only if it was not inside after the previous collection.
            if (_inside.TryAdd(key, (trigger, other)) && !_insidePrev.ContainsKey(key)) _enters.Add((trigger, other));
        }
        _triggerHits.Clear();
        foreach (KeyValuePair<(long, long), (Collider Trigger, Collider Other)> kv in _insidePrev)
        {
            // A pair not reported this time is kept only if both colliders are in the world and
            // resting. Otherwise it is dropped, and a later overlap counts as a new enter.
            if (_inside.ContainsKey(kv.Key)) continue;
            (Collider t, Collider o) = kv.Value;
            // Resting pairs are not tested again; they stay inside until one of them moves.
            if (t.InWorld && o.InWorld && IsResting(t) && IsResting(o)) _inside.Add(kv.Key, kv.Value);
        }
        if (_enters.Count > 1) _enters.Sort(EnterOrder.Instance);
    }

    private static bool IsResting(Collider c) => c.Info is not { } i || i.JBody.MotionType == MotionType.Static || !i.JBody.IsActive;

    private void DispatchContacts()
    {
        for (int i = 0; i < _begins.Count; i++)
        {
            PendingContact p = _begins[i];
            // Callbacks for earlier entries may have destroyed or removed either collider, so
            // their state is checked again for each entry.
            if (p.A.IsDestroyed || p.B.IsDestroyed) continue;
            if (p.A.InWorld)
                Deliver(p.A, new Contact(p.B, p.B.AttachedRigidBody, p.Point, p.Normal, p.RelativeVelocity), null);
            // The first delivery may have destroyed A, so it is checked once more. B sees the same
            // touch with normal and velocity reversed.
            if (p.B.InWorld && !p.A.IsDestroyed)
                Deliver(p.B, new Contact(p.A, p.A.AttachedRigidBody, p.Point, -p.Normal, -p.RelativeVelocity), null);
        }
        _begins.Clear();
    }

    private void DispatchTriggers()
    {
        for (int i = 0; i < _enters.Count; i++)
        {
            (Collider trigger, Collider other) = _enters[i];
            if (trigger.IsDestroyed || !other.InWorld) continue;
            // Only the collider that entered is notified, along with its body's object. The
            // default contact is not read when a trigger is given.
            Deliver(other, default, trigger);
        }
        _enters.Clear();
    }

    /// <summary>
    /// A null trigger means a contact event; otherwise the contact is ignored and the trigger is
    /// passed on.
    /// </summary>
    private void Deliver(Collider self, in Contact contact, Collider? trigger)
    {
        _targets.Clear();
        SceneObject own = self.Owner;
        _targets.AddRange(own.ComponentsList);
        RigidBody? body = self.AttachedRigidBody;
        // Lets a body hear about touches on its child colliders, without calling the components
        // twice when both sit on one object.
        if (body is not null && !ReferenceEquals(body.Owner, own)) _targets.AddRange(body.Owner.ComponentsList);
        // copy: a callback may add or remove components, or run another query
        Component[] list = System.Buffers.ArrayPool<Component>.Shared.Rent(_targets.Count);
        // The rented array may be longer than requested, so the real count is kept separately.
        int n = _targets.Count;
        _targets.CopyTo(list);
        // Emptied before any callback runs, because _targets is shared by all deliveries.
        _targets.Clear();
        try
        {
            for (int i = 0; i < n; i++)
            {
                Component c = list[i];
                // Checked at call time, since a callback earlier in the list may have disabled or
                // destroyed this component.
                if (!c.IsActiveAndEnabled) continue;
                if (trigger is null && contact.Other.IsDestroyed) break;
                if (trigger is not null && trigger.IsDestroyed) break;
                try
                {
                    if (trigger is null) c.InvokeContactBegin(in contact);
                    else c.InvokeTriggerEnter(trigger);
                }
                catch (Exception ex)
                {
                    // One failing component is logged and the rest still get their call.
                    Log.Exception(ex, $"{c.GetType().Name}.{(trigger is null ? "OnContactBegin" : "OnTriggerEnter")} on '{c.Name}'");
                }
            }
        }
        finally
        {
            // The pool would otherwise keep references to these components alive.
            Array.Clear(list, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(list);
        }
    }

    private sealed class BroadFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            var ia = sa.RigidBody.Tag as BodyInfo;
            var ib = sb.RigidBody.Tag as BodyInfo;
            if (ia is null || ib is null) return true;
            // Rope bodies do not collide with each other, and meet only solid colliders flagged
            // TouchesRopes.
            if (ia.Rope is not null || ib.Rope is not null)
            {
                if (ia.Rope is not null && ib.Rope is not null) return false;
                Collider? other = ia.Rope is not null ? w.ColliderOf(sb, ib) : w.ColliderOf(sa, ia);
                return other is not null && other.TouchesRopes && !other.IsTrigger;
            }
            Collider? ca = w.ColliderOf(sa, ia), cb = w.ColliderOf(sb, ib);
            if (ca is null || cb is null) return true;
            return !(ca.IsTrigger && cb.IsTrigger);
        }
    }

    private sealed class NarrowFilter(PhysicsWorld w) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            var ia = shapeA.RigidBody.Tag as BodyInfo;
            var ib = shapeB.RigidBody.Tag as BodyInfo;
            if (ia is null || ib is null) return true;
            Collider? ca = w.ColliderOf(shapeA, ia), cb = w.ColliderOf(shapeB, ib);
            if ((ca is not null && ca.IsTrigger) || (cb is not null && cb.IsTrigger))
            {
                if (ca is not null && cb is not null)
                {
                    // Worker threads can get here at the same time, so additions take turns.
                    lock (w._triggerHits)
                    {
                        // The trigger is stored first, giving CollectTriggers a stable (trigger,
                        // other) key whichever way round the shapes arrive. Two triggers do not
                        // get this far, as BroadFilter rejects them.
                        if (ca.IsTrigger) w._triggerHits.Add((ca, cb));
                        else w._triggerHits.Add((cb, ca));
                    }
                }
                // Rejecting the pair means triggers report overlaps but push nothing.
                return false;
            }
            if (ia.PlaneXY || ib.PlaneXY)
            {
                // A z component in the normal of a plane-locked body can turn its state into NaN.
                normal.Z = 0;
                float len = normal.Length();
                // A normal almost entirely along z has nothing left after flattening, so the
                // contact is dropped; the negated test also catches NaN. Otherwise (0.6,0,0.8)
                // becomes (0.6,0,0) and is rescaled to (1,0,0).
                if (!(len > 1e-4f)) return false;
                normal *= 1f / len;
            }
            return float.IsFinite(penetration);
        }
    }

    /// <summary>
    /// A body with one collider needs no lookup. Worker threads may read the dictionary because
    /// registration changes throw during a step.
    /// </summary>
    internal Collider? ColliderOf(RigidBodyShape shape, BodyInfo info)
    {
        if (info.Colliders.Count == 1) return info.Colliders[0];
        if (info.Colliders.Count == 0) return null;
        return _shapeColliders.TryGetValue(shape.ShapeId, out Collider? c) ? c : null;
    }

    private sealed class ContactOrder : IComparer<PendingContact>
    {
        public static readonly ContactOrder Instance = new();
        public int Compare(PendingContact x, PendingContact y) => x.A.Id != y.A.Id ? x.A.Id.CompareTo(y.A.Id) : x.B.Id.CompareTo(y.B.Id);
    }

    /// <summary>
    /// Groups entries by the collider that entered, then by trigger.
    /// </summary>
    private sealed class EnterOrder : IComparer<(Collider Trigger, Collider Other)>
    {
        public static readonly EnterOrder Instance = new();
        public int Compare((Collider Trigger, Collider Other) x, (Collider Trigger, Collider Other) y) =>
            x.Other.Id != y.Other.Id ? x.Other.Id.CompareTo(y.Other.Id) : x.Trigger.Id.CompareTo(y.Trigger.Id);
    }
}
