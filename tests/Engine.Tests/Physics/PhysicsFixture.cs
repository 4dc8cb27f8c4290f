/*
 * Shared helpers for the 3D physics tests: Build makes a fixed floor and a dynamic ball, and Probe
 * is added to an object to record the callbacks it gets. Tests read the recorded names afterwards
 * or hook OnContact to act in the middle of a callback.
 */
using System.Numerics;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Physics;

namespace Ropefall.Engine.Tests.Physics;

/// <summary>Builders for small physics scenes.</summary>
public static class Build
{
    public static SceneObject Floor(HeadlessHost host, float y = 0, float width = 20, string tag = SceneObject.Untagged)
    {
        SceneObject o = host.Scene.CreateObject("Floor");
        o.Tag = tag;
        // The box is 1 high and centred, so lowering it by half puts its top surface exactly at y.
        o.Transform.Position = new Vector3(0, y - 0.5f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(width, 1, 4);
        return o;
    }

    public static SceneObject Ball(HeadlessHost host, Vector3 position, float radius = 0.2f, string name = "Ball")
    {
        SceneObject o = host.Scene.CreateObject(name);
        o.Tag = "Ball";
        o.Transform.Position = position;
        RigidBody rb = o.AddComponent<RigidBody>();
        rb.Constraints = RigidbodyConstraints.PlaneXY;
        CapsuleCollider c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        // A height of twice the radius leaves no straight part, so the capsule is a sphere.
        c.Height = radius * 2;
        return o;
    }
}

/// <summary>Counts and records the contact and trigger callbacks its object receives.</summary>
internal sealed class Probe : Component
{
    public readonly List<string> Contacts = [];
    public readonly List<string> Triggers = [];
    public Action<Probe, Contact>? OnContact;

    protected override void OnContactBegin(in Contact contact)
    {
        // Recorded before the hook runs, so the name is kept even if the hook destroys or
        // deactivates an object.
        Contacts.Add(contact.OtherObject.Name);
        OnContact?.Invoke(this, contact);
    }

    protected override void OnTriggerEnter(Collider trigger)
    {
        Triggers.Add(trigger.Owner.Name);
    }
}
