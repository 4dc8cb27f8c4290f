/*
 * Tests the 3D physics world as scene code sees it: ray casts and overlap queries, contact and
 * trigger callbacks, shape changes, cloning, kinematic bodies and refused sizes. Each test builds
 * a scene with Build or Target, runs the host so bodies and colliders take part in the simulation,
 * then queries PhysicsWorld or reads transforms. Probe components record which callbacks arrived,
 * and log captures show which errors were written.
 */
using System.Numerics;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Physics;

namespace Ropefall.Engine.Tests.Physics;

public class PhysicsWorldTests
{
    /// <summary>
    /// A sphere collider with no body, so it stays where it is put. The radius of 0.5 enters the
    /// expected distances.
    /// </summary>
    private static SceneObject Target(HeadlessHost host, string name, Vector3 pos, int layer)
    {
        SceneObject o = host.Scene.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = pos;
        o.AddComponent<SphereCollider>().Radius = 0.5f;
        return o;
    }

    /// <summary>
    /// Bit n of the mask selects layer n. Spot is on layer 9 at z = 3, Pin on layer 8 at z = 6, and
    /// Far on layer 10 at the depth given by the row.
    /// </summary>
    [Theory]
    [InlineData(10f, 1 << 8, "Pin")]      // the pin layer only: the nearer spot is skipped
    [InlineData(10f, 1 << 9, "Spot")]
    [InlineData(10f, (1 << 8) | (1 << 9), "Spot")] // both: the nearest wins
    [InlineData(95f, 1 << 10, null)]      // its surface at 104.5: beyond the 100-unit limit
    [InlineData(85f, 1 << 10, "Far")]
    [InlineData(10f, 1 << 11, null)]      // a layer nobody is on
    public void Ray_cast_honours_mask_and_distance(float farZ, int mask, string? expected)
    {
        using var host = new HeadlessHost();
        Target(host, "Spot", new Vector3(0, 0, 3), 9);
        Target(host, "Pin", new Vector3(0, 0, 6), 8);
        Target(host, "Far", new Vector3(0, 0, farZ), 10);
        host.Step();
        PhysicsWorld world = PhysicsWorld.Of(host.Runtime);

        bool hit = world.Raycast(new Rendering.Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out RaycastHit h, 100f, mask);

        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, h.SceneObject.Name);
        // The near surface is 0.5 before the centre and the ray starts at z = -10, so Pin gives 6
        // - 0.5 + 10 = 15.5, and Far at 85 gives 94.5.
        Assert.Equal(h.Transform.Position.Z - 0.5f + 10f, h.Distance, 3);
        Assert.Equal(-1f, h.Normal.Z, 2);
    }

    [Fact]
    public void Ray_cast_sees_a_collider_moved_by_its_transform_and_skips_triggers_when_asked()
    {
        using var host = new HeadlessHost();
        SceneObject pin = Target(host, "Pin", new Vector3(0, 0, 0), 0);
        host.Step();
        pin.Transform.Position = new Vector3(5, 0, 0);
        // Steps once so the moved transform reaches the physics world; the old place must then be
        // empty and the new one hit.
        host.Step();
        PhysicsWorld world = PhysicsWorld.Of(host.Runtime);
        Assert.False(world.Raycast(new Vector3(0, 0, -10), Vector3.UnitZ, out _, 100f));
        Assert.True(world.Raycast(new Vector3(5, 0, -10), Vector3.UnitZ, out _, 100f));

        pin.GetComponent<SphereCollider>()!.IsTrigger = true;
        // No step has run since the flag was set, so the change must count at once. The same ray
        // without the argument still hits, as triggers are included by default.
        Assert.False(world.Raycast(new Vector3(5, 0, -10), Vector3.UnitZ, out _, 100f, triggers: QueryTriggerInteraction.Ignore));
        Assert.True(world.Raycast(new Vector3(5, 0, -10), Vector3.UnitZ, out _, 100f));
        // A ray without a direction hits nothing here, while the 2D world treats it as a question
        // about the point.
        Assert.False(world.Raycast(new Vector3(5, 0, -10), Vector3.Zero, out _, 100f));
    }

    [Fact]
    public void Overlap_sphere_finds_spot_meshes_and_boxes_in_creation_order()
    {
        using var host = new HeadlessHost();
        SceneObject spotMesh = host.Scene.CreateObject("SpotMesh");
        spotMesh.Tag = "Spot";
        // Two triangles forming a flat 2 by 2 square at z = 0, which the query spheres are centred
        // on.
        spotMesh.AddComponent<MeshCollider>().SetMesh(
            [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)], [0, 1, 2, 0, 2, 3]);
        SceneObject box = host.Scene.CreateObject("Box");
        box.Transform.Position = new Vector3(0.3f, 0, 0);
        box.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        SceneObject away = host.Scene.CreateObject("Away");
        away.Transform.Position = new Vector3(3, 0, 0);
        away.AddComponent<SphereCollider>();
        host.Step();
        PhysicsWorld world = PhysicsWorld.Of(host.Runtime);

        // The box's nearest edge, at (0.2, 0.1), is 0.1 from the centre, so this sphere does no
        // more than touch it and the box is not expected. A radius of 0.3 reaches well into it.
        Collider[] near = world.OverlapSphere(new Vector3(0.1f, 0.1f, 0), 0.1f);
        Collider[] wider = world.OverlapSphere(new Vector3(0.1f, 0.1f, 0), 0.3f);
        // Nothing in the scene was put on layer 7, so the mask rules out both shapes the same
        // sphere found before.
        Collider[] masked = world.OverlapSphere(new Vector3(0.1f, 0.1f, 0), 0.3f, layerMask: 1 << 7);

        Assert.Equal(["SpotMesh"], near.Select(c => c.Name));
        Assert.Equal(["SpotMesh", "Box"], wider.Select(c => c.Name));
        Assert.Empty(masked);
    }

    [Fact]
    public void Contact_begins_once_per_touch_on_both_sides()
    {
        using var host = new HeadlessHost();
        SceneObject floor = Build.Floor(host);
        Probe floorProbe = floor.AddComponent<Probe>();
        SceneObject ball = Build.Ball(host, new Vector3(0, 1, 0));
        Probe ballProbe = ball.AddComponent<Probe>();

        host.RunSeconds(2);
        // The ball lies on the floor for much of these two seconds, so a single entry shows that a
        // lasting touch is not reported again.
        Assert.Equal(["Floor"], ballProbe.Contacts);
        Assert.Equal(["Ball"], floorProbe.Contacts);

        ball.Transform.Position = new Vector3(0, 1.5f, 0); // lifted clear, dropped again: a second touch
        host.RunSeconds(2);
        Assert.Equal(["Floor", "Floor"], ballProbe.Contacts);
        // Rests one radius, 0.2, above the floor's top at y = 0.
        Assert.InRange(ball.Transform.Position.Y, 0.15f, 0.25f);
        // Build.Ball limits its body to the XY plane, so two landings must not have pushed it
        // along z.
        Assert.Equal(0f, ball.Transform.Position.Z, 4);
    }

    [Fact]
    public void Trigger_enter_reaches_the_entering_body_once_and_does_not_stop_it()
    {
        using var host = new HeadlessHost();
        SceneObject gate = host.Scene.CreateObject("Gate");
        gate.Tag = "Multiplier";
        gate.AddComponent<BoxCollider>().IsTrigger = true;
        gate.GetComponent<BoxCollider>()!.Size = new Vector3(2, 0.5f, 2);
        SceneObject ball = Build.Ball(host, new Vector3(0, 2, 0));
        Probe probe = ball.AddComponent<Probe>();
        Probe gateProbe = gate.AddComponent<Probe>();

        host.RunSeconds(1.5);

        Assert.Equal(["Gate"], probe.Triggers);
        // Passing through a trigger is no contact, so this list stays empty while Triggers has the
        // gate.
        Assert.Empty(probe.Contacts);
        // Only the entering body's object is told; the gate has a probe too, and it must hear
        // nothing.
        Assert.Empty(gateProbe.Triggers);
        // The gate reaches down to -0.25, so a ball below -2 has gone right through it.
        Assert.True(ball.Transform.Position.Y < -2f);
    }

    [Fact]
    public void Callbacks_reach_the_body_object_from_a_child_collider()
    {
        using var host = new HeadlessHost();
        Build.Floor(host);
        SceneObject root = host.Scene.CreateObject("Root");
        root.Transform.Position = new Vector3(0, 1, 0);
        // The body sits on the root and the only collider on the child. The contact must be
        // reported to the root, where the body is.
        root.AddComponent<RigidBody>();
        Probe rootProbe = root.AddComponent<Probe>();
        SceneObject child = host.Scene.CreateObject("Child", root.Transform);
        // The sphere's lowest point is 0.3 + 0.2 = 0.5 below the root, which is the height the
        // root comes to rest at.
        child.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
        child.AddComponent<SphereCollider>().Radius = 0.2f;

        host.RunSeconds(1);

        Assert.Equal(["Floor"], rootProbe.Contacts);
        Assert.InRange(root.Transform.Position.Y, 0.45f, 0.55f); // the child's sphere rests on the floor
    }

    [Fact]
    public void Capsule_reshape_changes_bounds_and_support_at_run_time()
    {
        using var host = new HeadlessHost();
        Build.Floor(host);
        SceneObject ball = Build.Ball(host, new Vector3(0, 1, 0), radius: 0.25f);
        CapsuleCollider c = ball.GetComponent<CapsuleCollider>()!;
        c.Height = 1.5f;
        c.Center = new Vector3(0, 0.5f, 0);
        host.RunSeconds(1.5);
        Bounds before = c.Bounds;
        Assert.Equal(1.5f, before.Size.Y, 2);
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f); // rests on its lower tip at 0.5 - 0.75 below the centre

        // With the centre at 0 and a height of 0.5 the lower tip is 0.25 below the ball again, as
        // before the change. The ball should therefore keep its height while the capsule loses its
        // upper part.
        c.Center = Vector3.Zero;
        c.Height = 0.5f;
        // Read before any further step, so the bounds must follow the new values at once.
        Bounds after = c.Bounds;
        Assert.Equal(0.5f, after.Size.Y, 2);
        Assert.Equal(ball.Transform.Position.Y, after.Center.Y, 2);
        host.RunSeconds(1.5);
        Assert.InRange(ball.Transform.Position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void Destroying_and_deactivating_inside_callbacks_is_safe_and_reaches_no_destroyed_object()
    {
        using var host = new HeadlessHost();
        SceneObject hazard = Build.Floor(host, tag: "Enemy");
        hazard.Name = "Hazard";
        var reachedDestroyed = new List<string>();
        Probe hazardProbe = hazard.AddComponent<Probe>();
        // The floor destroys the other object while a contact is being delivered, so the pair may
        // still have a callback due to an object that is gone.
        hazardProbe.OnContact = (p, c) =>
        {
            if (c.OtherObject.Name.StartsWith("Doomed")) host.Scene.DestroyImmediate(c.OtherObject);
        };
        var probes = new List<Probe>();
        for (int i = 0; i < 6; i++)
        {
            // Even numbers are destroyed by the floor and odd ones deactivate themselves, three of
            // each. All start at the same height, so their landings are expected together, and
            // they are 1 apart with radius 0.2, so they do not touch each other.
            string name = i % 2 == 0 ? $"Doomed{i}" : $"Leaver{i}";
            SceneObject b = Build.Ball(host, new Vector3(-3 + i, 0.5f, 0), name: name);
            Probe p = b.AddComponent<Probe>();
            p.OnContact = (self, c) =>
            {
                // Catches a callback that arrives after its own probe was destroyed; the list must
                // stay empty.
                if (self.IsDestroyed) reachedDestroyed.Add(self.Owner.Name);
                if (c.OtherObject.CompareTag("Enemy") && self.Owner.Name.StartsWith("Leaver")) self.Owner.SetActive(false);
            };
            probes.Add(p);
        }
        using CaptureSink log = Log.Capture();

        host.RunSeconds(1);

        Assert.Empty(reachedDestroyed);
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Error);
        for (int i = 0; i < 6; i++)
        {
            // What a doomed ball recorded is not checked, because it may be destroyed before or
            // after its own callback.
            if (i % 2 == 0) Assert.True(probes[i].Owner.IsDestroyed);
            else
            {
                Assert.False(probes[i].Owner.ActiveSelf);
                // Exactly one entry: the contact that made the ball leave is recorded, and none
                // follows once it is inactive.
                Assert.Equal(["Hazard"], probes[i].Contacts);
            }
        }
        // The floor hears of all six balls, including those that it destroys on the way.
        Assert.Equal(6, hazardProbe.Contacts.Count);
        // Destroyed and deactivated balls both leave the world, and the floor is a collider
        // without a body, so none are counted.
        Assert.Equal(0, PhysicsWorld.Of(host.Runtime).BodyCount);
    }

    [Fact]
    public void A_clone_keeps_the_moving_state_of_its_source()
    {
        using var host = new HeadlessHost();
        SceneObject ball = Build.Ball(host, new Vector3(0, 10, 0));
        // Without gravity the velocity stays at (2, 0, 0), which makes it easy to compare on the
        // copy.
        ball.GetComponent<RigidBody>()!.UseGravity = false;
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(2, 0, 0);
        host.RunFrames(3);

        // Placed 2 above the source so the two do not collide. The velocity is not set on the
        // copy, so it can only come from the source.
        SceneObject copy = host.Scene.Clone(ball, ball.Transform.Position + new Vector3(0, 2, 0), Quaternion.Identity);
        host.RunFrames(30);

        RigidBody rb = copy.GetComponent<RigidBody>()!;
        Assert.Equal(2f, rb.Velocity.X, 2);
        Assert.False(rb.UseGravity);
        Assert.Equal(RigidbodyConstraints.PlaneXY, rb.Constraints);
        // Equal x after 30 more frames shows that the copy really moved along with its source and
        // did not just report the same velocity.
        Assert.Equal(ball.Transform.Position.X, copy.Transform.Position.X, 2);
    }

    [Fact]
    public void Kinematic_bodies_follow_their_transform_and_push_balls()
    {
        using var host = new HeadlessHost();
        SceneObject paddle = host.Scene.CreateObject("Paddle");
        paddle.AddComponent<RigidBody>().IsKinematic = true;
        paddle.AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 2);
        SceneObject ball = Build.Ball(host, new Vector3(0, 0.4f, 0));
        // Lets the ball settle first: the paddle's top is at 0.1, so the ball drops from 0.4 to
        // about 0.3.
        host.RunSeconds(0.5);
        for (int i = 0; i < 60; i++)
        {
            // Moves the transform, not the body. Over 60 frames this adds up to 1.2, which the
            // body's own position must match below.
            paddle.Transform.Position += new Vector3(0, 0.02f, 0);
            host.Step();
        }
        Assert.Equal(1.2f, paddle.GetComponent<RigidBody>()!.Position.Y, 3);
        // At rest on the paddle the ball is 0.1 + 0.2 = 0.3 above its centre, the middle of this
        // range.
        Assert.InRange(ball.Transform.Position.Y, 1.2f + 0.2f, 1.2f + 0.4f);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("box")]
    [InlineData("mesh")]
    public void Bad_sizes_log_an_error_and_leave_no_shape(string kind)
    {
        using var host = new HeadlessHost();
        using CaptureSink log = Log.Capture();
        SceneObject o = host.Scene.CreateObject("Bad");
        Collider c = kind switch
        {
            "sphere" => o.AddComponent<SphereCollider>(),
            "capsule" => o.AddComponent<CapsuleCollider>(),
            "box" => o.AddComponent<BoxCollider>(),
            _ => o.AddComponent<MeshCollider>(),
        };
        // Gives each shape one size it cannot have: no radius, a negative height, a box with no
        // thickness, and a mesh without triangles.
        switch (c)
        {
            case SphereCollider s: s.Radius = 0; break;
            case CapsuleCollider k: k.Height = -1; break;
            case BoxCollider b: b.Size = new Vector3(1, 0, 1); break;
            case MeshCollider m: m.SetMesh([Vector3.Zero, Vector3.UnitX], []); break;
        }
        // Dropped right above the bad collider, so any shape left at the origin would stop it.
        SceneObject ball = Build.Ball(host, new Vector3(0, 1, 0));
        host.RunSeconds(1);

        // The error has to name the object, so that the faulty collider can be found in a scene.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'Bad'"));
        // With no shape the bounds are empty at the origin, not left over from the size before.
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.Zero), c.Bounds);
        Assert.True(float.IsFinite(ball.Transform.Position.Y) && ball.Transform.Position.Y < -1f); // fell through nothing
    }
}
