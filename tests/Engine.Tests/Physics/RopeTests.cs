/*
 * Runs the rope physics on a headless host and checks it under load, when its length changes, when
 * its path is edited and when its input is bad. Each test makes its own host, takes a rope from
 * MakeRope, steps the simulation and then reads particles and lengths, with tolerances because a
 * simulated rope only comes near its rest length. MakeRope and DropBalls also build the scene in
 * SceneChild, so changing their layout changes that determinism run as well.
 */
using System.Numerics;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Physics;
using Ropefall.Engine.Ropes;

namespace Ropefall.Engine.Tests.Physics;

public class RopeTests
{
    /// <summary>
    /// Left and Right are the pins: moving their transforms drags the rope's ends along on the next
    /// steps. RopeObject owns Rope, so the cursor is looked up there and further attachments are
    /// added there.
    /// </summary>
    public sealed class RopeScene
    {
        public required SceneObject Left, Right, RopeObject;
        public required RopeActor Rope;
    }

    /// <summary>A rope from pin to pin, 6 units apart, with a little slack through a lower middle point.</summary>
    public static RopeScene MakeRope(HeadlessHost host, float halfSpan = 3f, float sag = 0.5f, float y = 0f)
    {
        (SceneObject left, SceneObject right, RopeActor rope) = PhysicsReplay.ReplayScene.Rope(host, halfSpan, sag, y);
        return new RopeScene { Left = left, Right = right, RopeObject = rope.Owner, Rope = rope };
    }

    /// <summary>The game's balls are light next to the rope links (0.1): heavy balls stretch the chain.</summary>
    internal const float BallMass = 0.04f;

    /// <summary>
    /// Lays the balls out in rows from the bottom up. With halfWidth 2.9 a row holds (int)(5.8 /
    /// 0.45) = 12, so 200 balls fill 16 rows and put 8 in a 17th, 7.2 above the bottom. A halfWidth
    /// under 0.225 makes perRow 0, and the first ball then throws a division by zero.
    /// </summary>
    public static List<SceneObject> DropBalls(HeadlessHost host, int count, float halfWidth, float bottom)
    {
        var balls = new List<SceneObject>();
        int perRow = (int)(halfWidth * 2 / 0.45f);
        for (int i = 0; i < count; i++)
        {
            int row = i / perRow, col = i % perRow;
            // Odd rows shift by 0.1 so that balls do not stand in exact columns. At halfWidth 2.9
            // the centres run from -2.65 to 2.4, inside walls at 3.
            float x = -halfWidth + 0.25f + col * 0.45f + (row % 2) * 0.1f;
            SceneObject ball = Build.Ball(host, new Vector3(x, bottom + row * 0.45f, 0));
            ball.GetComponent<RigidBody>()!.Mass = BallMass;
            ball.AddComponent<RopeCollider>();
            balls.Add(ball);
        }
        return balls;
    }

    internal static void Walls(HeadlessHost host, float x)
    {
        foreach (float side in new[] { -x, x })
        {
            SceneObject w = host.Scene.CreateObject("Wall");
            // The centre lies half a thickness outside x, which puts the inner face exactly on it:
            // for x = 3 the centre is 3.25. The height of 20 around y = 5 reaches from -5 to 15,
            // above the highest row dropped.
            w.Transform.Position = new Vector3(side + MathF.Sign(side) * 0.25f, 5, 0);
            w.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 20, 2);
        }
    }

    [Fact]
    public void Rope_between_pins_holds_200_balls_follows_a_fast_pin_and_keeps_its_length()
    {
        using var host = new HeadlessHost();
        RopeScene s = MakeRope(host, sag: 1.7f);
        Walls(host, 3f);
        List<SceneObject> balls = DropBalls(host, 200, 2.9f, 0.6f);
        float rest = s.Rope.RestLength;
        // Two straight runs from the pins to a middle point 1.7 lower: 2 * sqrt(3² + 1.7²) = 6.90.
        Assert.InRange(rest, 6.85f, 6.95f);

        host.RunSeconds(5);
        float lowest = Lowest(s.Rope);
        // There is no floor under the rope, so a ball that slips through keeps falling and ends
        // far below the lowest particle. The 0.3 leaves room for contact depth and for the gaps
        // between particles.
        Assert.All(balls, b => Assert.True(b.Transform.Position.Y > lowest - 0.3f, $"{b.Name} passed through at {b.Transform.Position}"));
        Assert.InRange(s.Rope.CalculateLength(), rest * 0.97f, rest * 1.03f);

        // the right pin moves 3 units up in 0.2 s (12 frames), as a tween would move it; the rope has
        // the slack for it (pin to pin 6.7 units)
        float peak = 0;
        Vector3 start = s.Right.Transform.Position;
        for (int f = 1; f <= 12; f++)
        {
            // Each frame is set from the saved start, not added to the last position, so no
            // rounding builds up and frame 12 lands on exactly 3.
            s.Right.Transform.Position = start + new Vector3(0, 3f * f / 12f, 0);
            host.Step();
            // Stretch during the pull is brief and gone after the two seconds of settling, so it
            // has to be sampled after every step.
            peak = Math.Max(peak, s.Rope.CalculateLength());
        }
        host.RunSeconds(2);
        lowest = Lowest(s.Rope);
        Vector3 end = s.Rope.Particles[^1];
        Assert.True(Vector3.Distance(end, s.Right.Transform.Position) < 0.1f, $"rope end {end} left its pin");
        // A particle flung away can still be finite, hence the distance bound beside the finite
        // check.
        Assert.All(s.Rope.Particles.ToArray(), p => Assert.True(PhysicsMath.IsFinite(p) && p.Length() < 20));
        Assert.All(balls, b => Assert.True(b.Transform.Position.Y > lowest - 0.3f, $"{b.Name} passed through at {b.Transform.Position}"));
        Assert.InRange(s.Rope.CalculateLength(), rest * 0.97f, rest * 1.03f);
        Assert.True(peak < rest * 1.10f, $"peak length {peak} of {rest}");
    }

    /// <summary>
    /// An empty rope gives float.MaxValue and a NaN particle gives NaN. Both make the comparisons
    /// in the tests fail, so neither can pass unnoticed.
    /// </summary>
    private static float Lowest(RopeActorBase rope)
    {
        float y = float.MaxValue;
        foreach (Vector3 p in rope.Particles) y = Math.Min(y, p.Y);
        return y;
    }

    [Fact]
    public void Cursor_changes_the_rest_length_and_keeps_the_pins()
    {
        using var host = new HeadlessHost();
        RopeScene s = MakeRope(host, sag: 0.2f);
        host.RunSeconds(1);
        float before = s.Rope.RestLength;
        int particles = s.Rope.ParticleCount;
        RopeCursor cursor = s.RopeObject.GetComponent<RopeCursor>()!;

        // The argument is the new total length, not a difference. Particle count and rest length
        // are checked before any step, so the change must take effect inside the call.
        cursor.ChangeLength(before + 2f);
        Assert.InRange(s.Rope.ParticleCount, particles + 7, particles + 8); // 4 particles per unit, rounded
        Assert.Equal(before + 2f, s.Rope.RestLength, 3);
        host.RunSeconds(3);
        Assert.InRange(s.Rope.CalculateLength(), (before + 2f) * 0.97f, (before + 2f) * 1.03f);
        // About 8 units between pins 6 apart could reach 2.66 down as a sharp V; a hanging curve
        // is shallower, and -1 leaves margin for that.
        Assert.True(Lowest(s.Rope) < -1f); // the extra length hangs down
        Assert.True(Vector3.Distance(s.Rope.Particles[0], s.Left.Transform.Position) < 0.05f);
        Assert.True(Vector3.Distance(s.Rope.Particles[^1], s.Right.Transform.Position) < 0.05f);

        // Shortening must stay above the 6 units between the pins, or the rope would be pulled
        // taut and miss its rest length.
        cursor.ChangeLength(6.5f);
        Assert.Equal(6.5f, s.Rope.RestLength, 3);
        host.RunSeconds(3);
        Assert.InRange(s.Rope.CalculateLength(), 6.5f * 0.97f, 6.5f * 1.03f);
        // Adding and removing particles shifts the indexes, so the "end" group has to follow to
        // the new last particle.
        Assert.Equal(s.Rope.GetGroupParticle("end"), s.Rope.ParticleCount - 1);
    }

    [Fact]
    public void Flushing_path_edits_rebuilds_the_rope_from_the_new_points()
    {
        using var host = new HeadlessHost();
        RopeScene s = MakeRope(host);
        host.RunFrames(5);
        RopePath path = s.Rope.Path!;
        RopeControlPoint end = path.GetControlPoint(2);
        // The pin moves to the same place as the edited point. Left at x = 3, it would pull the
        // end back during the steps after the rebuild.
        s.Right.Transform.Position = new Vector3(5, 0, 0);
        path.SetControlPoint(2, new RopeControlPoint(end.Mode, Vector3.Zero, new Vector3(5, 0, 0), Vector3.Zero));
        Assert.NotEqual(5f, s.Rope.Particles[^1].X, 2); // not applied before the flush
        path.FlushEvents();

        Assert.Equal(5f, s.Rope.Particles[^1].X, 2);
        // The middle point is still at (0, -0.5), so the runs are sqrt(9.25) + sqrt(25.25) = 3.04
        // + 5.02 = 8.07.
        Assert.InRange(s.Rope.RestLength, 8.05f, 8.15f);
        Assert.Equal("middle", path.GetName(1));
        host.RunSeconds(1);
        Assert.True(Vector3.Distance(s.Rope.Particles[^1], new Vector3(5, 0, 0)) < 0.05f);
    }

    [Fact]
    public void Bad_blueprints_and_dead_targets_log_errors_and_never_crash()
    {
        using var host = new HeadlessHost();
        using CaptureSink log = Log.Capture();
        SceneObject one = host.Scene.CreateObject("OnePoint");
        var bp = new RopeBlueprint();
        bp.Path.AddControlPoint(new RopeControlPoint(Vector3.Zero), "start");
        one.AddComponent<RopeActor>().Blueprint = bp;
        one.GetComponent<RopeActor>()!.Rebuild();
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("at least two control points"));
        Assert.False(one.GetComponent<RopeActor>()!.IsBuilt);

        RopeScene s = MakeRope(host);
        host.RunFrames(10);
        // The attachment loses its target while the simulation runs. It must let go with a
        // warning, after which only the left pin holds the rope.
        host.Scene.DestroyImmediate(s.Right);
        host.RunSeconds(2);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("released"));
        Assert.All(s.Rope.Particles.ToArray(), p => Assert.True(PhysicsMath.IsFinite(p)));
        Assert.True(s.Rope.Particles[^1].Y < -2f); // the free end hangs from the left pin

        SceneObject dead = host.Scene.CreateObject("Dead");
        host.Scene.DestroyImmediate(dead);
        ParticleAttachment att = s.RopeObject.AddComponent<ParticleAttachment>();
        att.ParticleGroup = "end";
        // The error is expected as soon as Target is set, with no step in between.
        att.Target = dead.Transform;
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("missing or destroyed"));
        s.Rope.GetComponent<RopeCursor>()!.ChangeLength(-1);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("length must be positive"));
    }
}
