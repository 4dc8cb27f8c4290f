/*
 * Tests the 2D physics through scene components: an edge chain whose points change while a body
 * rests on it, ray casts against boxes, and bodies joined by hinges. Each test builds its scene in
 * a headless host and runs frames or seconds before reading transforms or querying the world.
 * Expected values follow from the shapes' sizes and come with a margin where bodies settle.
 */
using System.Numerics;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Physics2D;

namespace Ropefall.Engine.Tests.Physics;

public class Physics2DTests
{
    /// <summary>
    /// Makes a dynamic disc of radius 0.25, so at rest its centre lies about 0.25 above the surface
    /// under it.
    /// </summary>
    private static SceneObject Circle(HeadlessHost host, Vector2 at, string name = "Disc")
    {
        SceneObject o = host.Scene.CreateObject(name);
        o.Transform.Position = new Vector3(at, 0);
        o.AddComponent<RigidBody2D>();
        o.AddComponent<CircleCollider2D>().Radius = 0.25f;
        return o;
    }

    [Fact]
    public void Edge_points_replaced_every_frame_carry_a_resting_body()
    {
        using var host = new HeadlessHost();
        SceneObject line = host.Scene.CreateObject("Line");
        EdgeCollider2D edge = line.AddComponent<EdgeCollider2D>();
        var pts = new List<Vector2> { new(-3, 0), new(0, 0), new(3, 0) };
        edge.SetPoints(pts);
        SceneObject disc = Circle(host, new Vector2(0.2f, 1));
        host.RunSeconds(1);
        Assert.InRange(disc.Transform.Position.Y, 0.2f, 0.3f);

        // The line rises 0.02 per frame to 1.2 in 60 frames, so the disc should end near 1.2 +
        // 0.25 = 1.45. Were it not carried, the line would pass through it.
        for (int f = 1; f <= 60; f++)
        {
            float y = f * 0.02f;
            pts[0] = new Vector2(-3, y); pts[1] = new Vector2(0, y); pts[2] = new Vector2(3, y);
            edge.SetPoints(pts);
            host.Step();
        }
        host.RunSeconds(0.5);
        Assert.InRange(disc.Transform.Position.Y, 1.4f, 1.5f);

        // a new count rebuilds the chain; one point leaves no shape, and the disc falls
        pts.Add(new Vector2(6, 1.2f));
        edge.SetPoints(pts);
        Assert.Equal(4, edge.PointCount);
        host.RunSeconds(0.5);
        Assert.InRange(disc.Transform.Position.Y, 1.4f, 1.5f);
        // The disc loses its support here; a second of free fall is about 4.9 units, far past the
        // -1 checked below.
        edge.SetPoints(new[] { new Vector2(0, 0) });
        host.RunSeconds(1);
        Assert.True(disc.Transform.Position.Y < -1f);
    }

    [Fact]
    public void Zero_direction_asks_what_is_at_the_point_and_may_find_nothing()
    {
        using var host = new HeadlessHost();
        SceneObject pin = host.Scene.CreateObject("Pin");
        pin.Tag = "Pin";
        pin.Transform.Position = new Vector3(2, 1, 0);
        // The box covers x from 1.5 to 2.5 and y from 0.5 to 1.5, so the point (2.3, 1.2) lies
        // inside it and (0, 5) does not.
        pin.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        SceneObject ignored = host.Scene.CreateObject("Ignored");
        ignored.Layer = Layers.IgnoreRaycast;
        ignored.Transform.Position = new Vector3(-2, 1, 0);
        ignored.AddComponent<BoxCollider2D>();
        host.Step();
        Physics2DWorld w = Physics2DWorld.Of(host.Runtime);

        RaycastHit2D onPin = w.Raycast(new Vector2(2.3f, 1.2f), Vector2.Zero);
        RaycastHit2D onNothing = w.Raycast(new Vector2(0, 5), Vector2.Zero);
        RaycastHit2D onIgnored = w.Raycast(new Vector2(-2, 1), Vector2.Zero);
        // This ray crosses the ignored box at x = -2 before it reaches the pin's left side at 1.5,
        // hence a distance of 1.5 + 5 = 6.5. The next ray ends at x = 1, short of the pin.
        RaycastHit2D along = w.Raycast(new Vector2(-5, 1), Vector2.UnitX, 10f);
        RaycastHit2D tooShort = w.Raycast(new Vector2(-5, 1), Vector2.UnitX, 6f);

        Assert.Equal("Pin", onPin.Collider!.Tag);
        Assert.Null(onNothing.Collider);
        Assert.Contains("collider: none", onNothing.ToString());
        Assert.Null(onIgnored.Collider);
        Assert.Equal("Pin", along.Collider!.Name);
        Assert.Equal(6.5f, along.Distance, 3);
        Assert.Equal(-1f, along.Normal.X, 3);
        Assert.Null(tooShort.Collider);
    }

    [Fact]
    public void Hinged_bricks_hang_from_their_anchor_under_the_world_gravity()
    {
        using var host = new HeadlessHost();
        SceneObject anchor = host.Scene.CreateObject("Anchor");
        anchor.AddComponent<RigidBody2D>().BodyType = RigidBodyType2D.Static;
        RigidBody2D previous = anchor.GetComponent<RigidBody2D>()!;
        var bricks = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            SceneObject brick = host.Scene.CreateObject($"Brick{i}");
            // Centres lie at x = 2, 4, 6 and 8 with hinges 1 to their left, at 1, 3, 5 and 7. The
            // boxes are 1.8 wide, which leaves a gap of 0.2 between neighbours at the start.
            brick.Transform.Position = new Vector3(2 * (i + 1), 0, 0);
            brick.AddComponent<RigidBody2D>();
            brick.AddComponent<BoxCollider2D>().Size = new Vector2(1.8f, 0.3f);
            HingeJoint2D hinge = brick.AddComponent<HingeJoint2D>();
            hinge.Anchor = new Vector2(-1, 0);
            hinge.ConnectedBody = previous;
            // The joint is live as soon as its body is set, before any step has run.
            Assert.True(hinge.IsConnected);
            previous = brick.GetComponent<RigidBody2D>()!;
            bricks.Add(brick);
        }
        host.RunSeconds(6);

        // the chain swung down and stayed joined: each brick's left end stays on the previous one's right end
        Vector3 pinPoint = new(1, 0, 0);
        // Walks the chain from the fixed point, taking each brick's right end as the place where
        // the next one's left end must be.
        for (int i = 0; i < 4; i++)
        {
            Vector3 left = bricks[i].Transform.TransformPoint(new Vector3(-1, 0, 0));
            Assert.True(Vector3.Distance(pinPoint, left) < 0.05f, $"brick {i} left its hinge: {left} vs {pinPoint}");
            pinPoint = bricks[i].Transform.TransformPoint(new Vector3(1, 0, 0));
        }
        // Hanging straight, the last centre would be at -7; the loose limit leaves room for a
        // chain that is still swinging.
        Assert.True(bricks[3].Transform.Position.Y < -2f);
        Assert.Equal(-9.81f, Physics2DWorld.Of(host.Runtime).Gravity.Y, 3);
    }
}
