/*
 * Builds the moving scene that the render benchmark draws. Build takes the test scene, replaces
 * its balls and ropes, and hands the new ones to a BenchDriver, whose OnUpdate places them each
 * frame. Heights are computed from the clock and fixed values, not from the previous frame, so
 * errors don't build up. The driver's rope formula repeats the heights and sag used in Build, so
 * the two must change together.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Rendering;

namespace Ropefall.App;

/// <summary>
/// The scripted scene of `bench render`: the test scene's board and camera, N balls moving on
/// fixed paths, six swaying ropes, pins, and interface labels. No physics: drawing is measured.
/// </summary>
public static class BenchScene
{
    public static void Build(Scene scene, int balls)
    {
        TestScene.Build(scene);
        // Drop the still-life balls and ropes; the driver brings its own.
        foreach (SceneObject o in scene.Roots.ToArray())
            if (o.Tag == "Ball" || o.Name.StartsWith("Rope", StringComparison.Ordinal)) scene.DestroyImmediate(o);

        SceneObject root = scene.CreateObject("Bench Driver");
        BenchDriver driver = root.AddComponent<BenchDriver>();
        Color[] colors = [Color.FromBytes(0xFF, 0x4D, 0x6D), Color.FromBytes(0xFF, 0xC8, 0x3D), Color.FromBytes(0x4D, 0x9D, 0xFF), Color.FromBytes(0x5C, 0xD6, 0x7A), Color.FromBytes(0xB0, 0x7C, 0xFF)];
        // The seed and the order of the four draws per ball match BareImpostorProbe, so both sides
        // of the comparison move their balls alike.
        var rng = new Random(7);
        driver.Balls = new Transform[balls];
        driver.Phases = new Vector4[balls];
        for (int i = 0; i < balls; i++)
        {
            SceneObject b = TestScene.Ball(scene, Vector3.Zero, 0.16f, colors[i % colors.Length]);
            driver.Balls[i] = b.Transform;
            // X is the centre of the sideways sway, Y the starting height, Z an offset for both
            // fall and sway, and W the speed factor, from 0.5 to 1.5.
            driver.Phases[i] = new Vector4((float)rng.NextDouble() * 6f - 3f, (float)rng.NextDouble() * 10f - 5f, (float)rng.NextDouble() * MathF.Tau, 0.5f + (float)rng.NextDouble());
        }
        driver.Ropes = new LineRenderer[6];
        for (int r = 0; r < 6; r++)
        {
            float y = 4f - r * 1.6f;
            driver.Ropes[r] = TestScene.Rope(scene, "Rope " + r, new Vector3(-2.8f, y, 0), new Vector3(2.8f, y - 0.3f, 0), 0.8f,
                r % 2 == 0 ? TestScene.RopeOrange : TestScene.RopeTeal, points: 32);
        }
        SceneObject fps = scene.CreateObject("Counter");
        fps.Transform.Position = new Vector3(-2.3f, -5.4f, 0);
        TextLabel label = fps.AddComponent<TextLabel>();
        label.Text = balls + " balls";
        label.FontSize = 0.35f;
        label.Alignment = TextAlignment.Left;
        label.OutlineColor = Color.FromBytes(0x3A, 0x86, 0xC8);
    }
}

/// <summary>Moves the bench balls and ropes on fixed paths each frame.</summary>
public sealed class BenchDriver : Component
{
    public Transform[] Balls = [];
    /// <summary>
    /// Needs an entry for each ball at the same index.
    /// </summary>
    public Vector4[] Phases = [];
    public LineRenderer[] Ropes = [];

    protected override void OnUpdate()
    {
        float t = Time.Time;
        for (int i = 0; i < Balls.Length; i++)
        {
            Vector4 p = Phases[i];
            // The fall wraps every 11 units, and one correction is enough to stay between -5.5 and
            // 5.5. With Y = 2, W = 1, Z = 1 and t = 4 the fall is 9, which gives -7 and, after the
            // correction, 4.
            float y = p.Y - ((t * p.W * 2f + p.Z) % 11f);
            if (y < -5.5f) y += 11f;
            Balls[i].LocalPosition = new Vector3(p.X + 0.3f * MathF.Sin(t * 2f + p.Z), y, 0);
        }
        for (int r = 0; r < Ropes.Length; r++)
        {
            LineRenderer line = Ropes[r];
            int n = line.PositionCount;
            float sway = 0.4f * MathF.Sin(t * 1.5f + r);
            for (int i = 0; i < n; i++)
            {
                float s = i / (float)(n - 1);
                Vector3 p = line.GetPosition(i);
                // The factor 4s(1 - s) is 0 at both ends and 1 in the middle, so the ends stay
                // fixed. The middle of rope 0 rests at 4 - 0.15 - 0.8 = 3.05 and sways by up to
                // 0.4 either way.
                float baseY = 4f - r * 1.6f - 0.3f * s - 0.8f * 4f * s * (1 - s);
                line.SetPosition(i, new Vector3(p.X, baseY + sway * 4f * s * (1 - s), 0));
            }
        }
    }
}
