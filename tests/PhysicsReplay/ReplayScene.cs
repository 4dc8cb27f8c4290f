/*
 * Builds a fixed scene of two hanging ropes, a floor and a grid of balls, runs it headless and
 * reduces the final positions to one hash. Run makes the world, sets its threading before adding
 * any object, steps it and then gathers the bytes in a fixed order. Rope can also be called on its
 * own to hang a rope between two pins. No random value goes into the scene, so runs with equal
 * arguments start out the same.
 */
using System.Numerics;
using System.Security.Cryptography;
using Ropefall.Engine;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Physics;
using Ropefall.Engine.Ropes;

namespace Ropefall.PhysicsReplay;

/// <summary>
/// The scene the determinism test replays in separate processes: balls dropped on two ropes over a
/// floor, enough of them to keep Jitter's worker threads busy. Its result is a hash of every ball's
/// and rope particle's position, bit for bit.
/// </summary>
public static class ReplayScene
{
    /// <summary>
    /// Hashes are comparable only between runs with the same number of balls and seconds, as both
    /// change the bytes that are hashed.
    /// </summary>
    public static string Run(bool multiThreaded, int balls = 240, double seconds = 2)
    {
        using var host = new HeadlessHost();
        PhysicsWorld world = PhysicsWorld.Of(host.Runtime);
        world.MultiThreaded = multiThreaded;
        world.PoolFromBodies = 0;
        RopeActor upper = Rope(host, y: 0f).Rope, lower = Rope(host, y: -3f).Rope;
        SceneObject floor = host.Scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -6f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(12, 0.5f, 2);
        var bodies = new List<Transform>();
        for (int i = 0; i < balls; i++)
        {
            // Lays the balls out in rows of 12, with odd rows shifted by 0.1 so that they do not
            // stack in straight columns. Ball 13 is in row 1, column 1, at x = -2.6 + 0.45 + 0.1 =
            // -2.05 and y = 0.8 + 0.45 = 1.25.
            int row = i / 12, col = i % 12;
            SceneObject o = host.Scene.CreateObject("Ball");
            o.Transform.Position = new Vector3(-2.6f + col * 0.45f + (row % 2) * 0.1f, 0.8f + row * 0.45f, 0);
            RigidBody rb = o.AddComponent<RigidBody>();
            rb.Constraints = RigidbodyConstraints.PlaneXY;
            rb.Mass = 0.04f;
            CapsuleCollider c = o.AddComponent<CapsuleCollider>();
            c.Radius = 0.2f;
            c.Height = 0.4f;
            o.AddComponent<RopeCollider>();
            bodies.Add(o.Transform);
        }
        host.RunSeconds(seconds);

        // The order is part of the result: balls as they were created, then the upper rope, then
        // the lower. Changing it changes the hash even when no position differs.
        var bytes = new List<byte>();
        foreach (Transform t in bodies) Add(bytes, t.Position);
        foreach (RopeActor rope in new[] { upper, lower })
            foreach (Vector3 p in rope.Particles) Add(bytes, p);
        return Convert.ToHexString(SHA256.HashData(bytes.ToArray()));
    }

    private static void Add(List<byte> bytes, Vector3 v)
    {
        // Takes the raw bits of each float without rounding or formatting, so a difference in the
        // last bit is enough to change the hash.
        bytes.AddRange(BitConverter.GetBytes(v.X));
        bytes.AddRange(BitConverter.GetBytes(v.Y));
        bytes.AddRange(BitConverter.GetBytes(v.Z));
    }

    /// <summary>A rope from pin to pin, 2 × <paramref name="halfSpan"/> apart, with a little slack through a lower middle point.</summary>
    public static (SceneObject Left, SceneObject Right, RopeActor Rope) Rope(HeadlessHost host, float halfSpan = 3f, float sag = 0.5f, float y = 0f)
    {
        SceneObject left = host.Scene.CreateObject("PinL");
        left.Transform.Position = new Vector3(-halfSpan, y, 0);
        SceneObject right = host.Scene.CreateObject("PinR");
        right.Transform.Position = new Vector3(halfSpan, y, 0);
        var bp = new RopeBlueprint { Resolution = 4, Thickness = 0.1f };
        bp.Path.AddControlPoint(new RopeControlPoint(new Vector3(-halfSpan, y, 0)), "start");
        // The lowered middle point makes the path longer than the gap. With the defaults it is 2 ×
        // √(3² + 0.5²), about 6.08, over a span of 6.
        bp.Path.AddControlPoint(new RopeControlPoint(new Vector3(0, y - sag, 0)), "middle");
        bp.Path.AddControlPoint(new RopeControlPoint(new Vector3(halfSpan, y, 0)), "end");
        SceneObject ropeObject = host.Scene.CreateObject("Rope");
        // The object stays inactive until the blueprint and both attachments are filled in, so its
        // components do not start up half configured.
        ropeObject.SetActive(false);
        RopeActor rope = ropeObject.AddComponent<RopeActor>();
        rope.Blueprint = bp;
        ParticleAttachment a = ropeObject.AddComponent<ParticleAttachment>();
        a.Target = left.Transform;
        // Has to match the name given to the control point above, as that name ties this end of
        // the rope to the pin; the same goes for "end".
        a.ParticleGroup = "start";
        ParticleAttachment b = ropeObject.AddComponent<ParticleAttachment>();
        b.Target = right.Transform;
        b.ParticleGroup = "end";
        ropeObject.AddComponent<RopeCursor>();
        ropeObject.SetActive(true);
        return (left, right, rope);
    }
}
