/*
 * Builds a fixed scene of primitives, ropes and labels entirely from constants, so each call to
 * Build lays out the same picture. Build sets up the camera and light, then places the parts
 * through small helpers that create one object or a small group each. Depth runs along z with the
 * camera on the negative side, and the helpers layer their parts by small z offsets. RopeY is the
 * one formula for a rope's shape, shared by the drawn line and the balls set on it, so the two
 * stay in step.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Rendering;

namespace Ropefall.App;

/// <summary>
/// A still life built in code to show and check the backend until the game's own scene
/// arrives: gradient board, pins in sockets, two thick ropes, glossy balls, a finish cup,
/// a "x2" label and soft shadows.
/// </summary>
public static class TestScene
{
    /// <summary>
    /// The two sky colours also paint the backdrop of SdkScreens, so a change here shows in both
    /// scenes.
    /// </summary>
    public static readonly Color SkyTop = Color.FromBytes(0x86, 0xCF, 0xFF);
    public static readonly Color SkyBottom = Color.FromBytes(0xFF, 0xE9, 0xF2);
    public static readonly Color BigBall = Color.FromBytes(0xFF, 0x4D, 0x6D);
    public static readonly Color RopeOrange = Color.FromBytes(0xFF, 0x9F, 0x1C);
    public static readonly Color RopeTeal = Color.FromBytes(0x2E, 0xC4, 0xB6);

    /// <summary>Where the big red ball sits (world), for the screenshot check.</summary>
    public static readonly Vector3 BigBallPosition = new(-1.2f, 2.6f, 0);
    /// <summary>
    /// Build draws the ball from this radius and the position above, so code that reads both finds
    /// the ball where it was drawn.
    /// </summary>
    public const float BigBallRadius = 0.55f;

    /// <summary>
    /// Build indexes this modulo its length, so entries can be added or removed as long as one
    /// remains.
    /// </summary>
    private static readonly Color[] BallColors =
    [
        Color.FromBytes(0xFF, 0x4D, 0x6D), Color.FromBytes(0xFF, 0xC8, 0x3D), Color.FromBytes(0x4D, 0x9D, 0xFF),
        Color.FromBytes(0x5C, 0xD6, 0x7A), Color.FromBytes(0xB0, 0x7C, 0xFF), Color.FromBytes(0xFF, 0x8F, 0x5A),
    ];

    public static void Build(Scene scene)
    {
        SceneObject camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        // With no rotation the camera looks along +z in this left-handed world, so a smaller z is
        // nearer the viewer. The depth offsets in Pin and Socket rely on this.
        camObj.Transform.Position = new Vector3(0, 0, -10);
        Camera cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.BackgroundColor = SkyBottom;
        cam.BackgroundGradientTop = SkyTop;

        SceneObject sun = scene.CreateObject("Sun");
        // The forward axis points slightly right, down and away from the camera.
        sun.Transform.Rotation = LookRotation(Vector3.Normalize(new Vector3(0.22f, -0.38f, 1f)));
        Light light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.92f);
        light.ShadowStrength = 0.5f;
        light.ShadowSoftness = 0.3f;

        // One body and one cap material are handed to all the pins, and the sockets share theirs
        // in the same way, whereas Ball makes a new material per call.
        var pinMat = new Material(Color.FromBytes(0xF4, 0xF6, 0xFF), ShaderKind.Glossy) { Name = "Pin", Smoothness = 0.8f };
        var capMat = new Material(Color.FromBytes(0xFF, 0xC8, 0x3D), ShaderKind.Glossy) { Name = "PinCap", Smoothness = 0.9f };
        var socketMat = new Material(Color.FromBytes(0x7B, 0x8C, 0xE0), ShaderKind.Lit) { Name = "Spot", Smoothness = 0.3f };
        var holeMat = new Material(Color.FromBytes(0x3D, 0x4A, 0x8F), ShaderKind.Lit) { Name = "SpotHole", Smoothness = 0.1f };
        var freeSocketMat = new Material(Color.FromBytes(0xFF, 0xFF, 0xFF), ShaderKind.Lit) { Name = "FreeSpot", Smoothness = 0.3f };
        var freeHoleMat = new Material(Color.FromBytes(0x9A, 0xA8, 0xE8), ShaderKind.Lit) { Name = "FreeSpotHole", Smoothness = 0.1f };
        var cupMat = new Material(Color.FromBytes(0x5C, 0xD6, 0x7A), ShaderKind.Lit) { Name = "Finish", Smoothness = 0.5f };
        var gateMat = new Material(Color.FromBytes(0x8E, 0x6C, 0xFF).WithAlpha(0.85f), ShaderKind.Lit) { Name = "Gate" };

        // Upper left, upper right, lower left, lower right: the ropes below pick their ends by
        // these indices.
        Vector3[] pins = [new(-2.4f, 1.2f, 0), new(2.4f, 1.6f, 0), new(-2.2f, -1.6f, 0), new(2.3f, -1.2f, 0)];
        foreach (Vector3 p in pins)
        {
            Socket(scene, p, socketMat, holeMat);
            Pin(scene, p, pinMat, capMat);
        }
        // These two sockets get no pin, and their lighter materials set them apart from the
        // occupied ones.
        Socket(scene, new Vector3(0, -3.4f, 0), freeSocketMat, freeHoleMat);
        Socket(scene, new Vector3(-0.6f, 4.3f, 0), freeSocketMat, freeHoleMat);

        Rope(scene, "Rope A", pins[0], pins[1], sag: 1.3f, RopeOrange);
        Rope(scene, "Rope B", pins[2], pins[3], sag: 1.0f, RopeTeal);

        // Balls resting on the upper rope, one big one above, a few falling.
        Ball(scene, BigBallPosition, BigBallRadius, BigBall);
        for (int i = 0; i < 6; i++)
        {
            // Centres are 0.62 apart and the balls are 0.56 wide, so neighbours do not overlap.
            // The row runs from x = -1.5 to 1.6, inside the rope's span of -2.4 to 2.4.
            float x = -1.5f + i * 0.62f;
            // Rope height plus ball radius plus 0.11, just under half the rope's 0.24 width, so
            // the ball looks in contact. For i = 0, t is 0.1875, the rope is at about 0.48 and the
            // ball centre at about 0.87. The pins and the sag of 1.3 must match those of Rope A,
            // or the balls leave the rope.
            float y = RopeY(pins[0], pins[1], 1.3f, x) + 0.28f + 0.11f;
            Ball(scene, new Vector3(x, y, 0), 0.28f, BallColors[(i + 1) % BallColors.Length]);
        }
        // The balls are 0.48 wide but only 0.45 apart in x. Raising every second one by 0.25 puts
        // neighbouring centres about 0.51 apart, which keeps them from overlapping.
        for (int i = 0; i < 5; i++)
            Ball(scene, new Vector3(-0.9f + i * 0.45f, -2.35f + (i % 2) * 0.25f, 0), 0.24f, BallColors[i % BallColors.Length]);

        // Finish cup at the bottom.
        Box(scene, "Finish Floor", new Vector3(0, -5.0f, 0), new Vector3(4.2f, 0.3f, 0.9f), cupMat);
        // The wall spans y from -5.15 to -3.75, so its lower edge is level with the underside of
        // the floor. Moving or resizing one piece means adjusting the others.
        Box(scene, "Finish Left", new Vector3(-2.0f, -4.45f, 0), new Vector3(0.3f, 1.4f, 0.9f), cupMat);
        Box(scene, "Finish Right", new Vector3(2.0f, -4.45f, 0), new Vector3(0.3f, 1.4f, 0.9f), cupMat);

        // A multiplier gate with its label.
        Box(scene, "Gate", new Vector3(1.6f, 3.6f, 0.2f), new Vector3(1.5f, 0.28f, 0.4f), gateMat);
        SceneObject x2 = scene.CreateObject("Gate Label");
        x2.Transform.Position = new Vector3(1.6f, 4.15f, 0);
        TextLabel t = x2.AddComponent<TextLabel>();
        t.Text = "x2";
        t.FontSize = 0.7f;
        t.Color = Color.White;
        t.OutlineColor = Color.FromBytes(0x5A, 0x3F, 0xC0);

        SceneObject title = scene.CreateObject("Title");
        title.Transform.Position = new Vector3(0, 5.0f, 0);
        TextLabel tt = title.AddComponent<TextLabel>();
        tt.Text = "Level 1";
        tt.FontSize = 0.6f;
        tt.Color = Color.White;
        tt.OutlineColor = Color.FromBytes(0x3A, 0x86, 0xC8);
    }

    /// <summary>
    /// Forward must not be zero or parallel to the y axis: the cross product would then be zero and
    /// normalising it gives NaN.
    /// </summary>
    internal static Quaternion LookRotation(Vector3 forward)
    {
        // Rotation taking +z to forward with +y kept as up as far as possible (left-handed world).
        forward = Vector3.Normalize(forward);
        Vector3 right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        Vector3 up = Vector3.Cross(forward, right);
        // System.Numerics multiplies row vectors, so the rows are the images of the x, y and z
        // axes. The third row is therefore forward.
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(m);
    }

    internal static SceneObject Ball(Scene scene, Vector3 pos, float radius, Color color)
    {
        SceneObject b = scene.CreateObject("Ball");
        b.Tag = "Ball";
        b.Transform.Position = pos;
        // The scale is the diameter, because the sphere primitive is one unit across.
        b.Transform.LocalScale = new Vector3(radius * 2);
        b.AddComponent<MeshFilter>().Use(PrimitiveType.Sphere);
        b.AddComponent<MeshRenderer>().Material = new Material(color, ShaderKind.Glossy);
        return b;
    }

    /// <summary>A push-pin seen from the front: a glossy head on a coloured collar.</summary>
    internal static void Pin(Scene scene, Vector3 pos, Material body, Material cap)
    {
        SceneObject pin = scene.CreateObject("Pin");
        pin.Tag = "Pin";
        pin.Transform.Position = pos;

        SceneObject collar = scene.CreateObject("Pin Collar", pin.Transform);
        // The collar sits in front of the rope, which is drawn at z = 0, and so covers the rope's
        // end. The head is nearer still, at -0.45.
        collar.Transform.LocalPosition = new Vector3(0, 0, -0.25f);
        // The quarter turn about x points the cylinder's axis at the viewer, so it shows as a
        // round face instead of a side.
        collar.Transform.LocalRotation = Rotations.FromEuler(90, 0, 0);
        collar.Transform.LocalScale = new Vector3(0.58f, 0.06f, 0.58f);
        collar.AddComponent<MeshFilter>().Use(PrimitiveType.Cylinder);
        collar.AddComponent<MeshRenderer>().Material = cap;

        SceneObject head = scene.CreateObject("Pin Head", pin.Transform);
        head.Transform.LocalPosition = new Vector3(0, 0, -0.45f);
        head.Transform.LocalScale = new Vector3(0.36f);
        head.AddComponent<MeshFilter>().Use(PrimitiveType.Sphere);
        head.AddComponent<MeshRenderer>().Material = body;
    }

    /// <summary>A spot: a rim disc with a darker hole in it.</summary>
    internal static void Socket(Scene scene, Vector3 pos, Material rim, Material hole)
    {
        SceneObject s = scene.CreateObject("Spot");
        s.Tag = "Spot";
        // Pushed back behind the pin and the rope, which both lie around z = 0 at the same
        // position.
        s.Transform.Position = pos + new Vector3(0, 0, 0.35f);
        Disc(scene, s.Transform, Vector3.Zero, 0.72f, rim);
        // Slightly nearer the camera than the rim, so the smaller disc is not hidden in it.
        Disc(scene, s.Transform, new Vector3(0, 0, -0.03f), 0.4f, hole);
    }

    private static void Disc(Scene scene, Transform parent, Vector3 local, float diameter, Material mat)
    {
        SceneObject d = scene.CreateObject("Disc", parent);
        d.Transform.LocalPosition = local;
        d.Transform.LocalRotation = Rotations.FromEuler(90, 0, 0);
        // The thin y scale is the disc's thickness, which the rotation turns towards the viewer.
        d.Transform.LocalScale = new Vector3(diameter, 0.03f, diameter);
        d.AddComponent<MeshFilter>().Use(PrimitiveType.Cylinder);
        d.AddComponent<MeshRenderer>().Material = mat;
    }

    internal static SceneObject Box(Scene scene, string name, Vector3 pos, Vector3 size, Material mat)
    {
        SceneObject b = scene.CreateObject(name);
        b.Transform.Position = pos;
        b.Transform.LocalScale = size;
        b.AddComponent<MeshFilter>().Use(PrimitiveType.Box);
        b.AddComponent<MeshRenderer>().Material = mat;
        return b;
    }

    /// <summary>
    /// Height of the rope at x: the straight line from a to b minus a parabola that is zero at both
    /// ends and equals sag halfway. For Rope A at x = 0, t is 0.5, the line is at 1.4 and the
    /// result is 0.1. The ends must differ in x, since their distance is the divisor, and x should
    /// lie between them, because outside the parabola lifts the curve above the line.
    /// </summary>
    internal static float RopeY(Vector3 a, Vector3 b, float sag, float x)
    {
        float t = (x - a.X) / (b.X - a.X);
        return a.Y + (b.Y - a.Y) * t - sag * 4f * t * (1 - t);
    }

    /// <summary>
    /// Samples RopeY at even steps in x, both ends included. At least two points are needed, as
    /// points - 1 is the divisor: 24 points make 23 segments. The line is drawn at z = 0 whatever
    /// the depth of a and b.
    /// </summary>
    internal static LineRenderer Rope(Scene scene, string name, Vector3 a, Vector3 b, float sag, Color color, int points = 24)
    {
        SceneObject o = scene.CreateObject(name);
        LineRenderer line = o.AddComponent<LineRenderer>();
        line.LineWidth = 0.24f;
        line.LineColor = color;
        // The count is set first so that each index written in the loop exists.
        line.PositionCount = points;
        for (int i = 0; i < points; i++)
        {
            float t = i / (float)(points - 1);
            float x = a.X + (b.X - a.X) * t;
            line.SetPosition(i, new Vector3(x, RopeY(a, b, sag, x), 0));
        }
        return line;
    }
}
