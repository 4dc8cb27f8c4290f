/*
 * Builds a template object tree for a level from its definition, plus one ball template that
 * emitters and loose balls share. The constructor prepares the layers and the ball; Build then
 * creates the level root and calls one private helper per kind of part. Spots and pins are
 * collected by id, and pins must exist before the pin lines and ropes that refer to them. Play
 * happens in the plane z = 0: positive z lies behind it and negative z toward the camera.
 * Colliders sit on unscaled objects, while scaled child objects carry the meshes.
 */
using System.Numerics;
using Game.Objects;
using Game.Utils;
using Ropefall.Engine;
using Ropefall.Engine.Physics;
using Ropefall.Engine.Physics2D;
using Ropefall.Engine.Rendering;
using Ropefall.Engine.Ropes;

namespace Ropefall.Game.Level.Content;

/// <summary>
/// Turns level definitions into inactive templates (what an editor would author): the level
/// root with its <see cref="global::Level"/>, emitters, balls, pins on spots, ropes tied to pins,
/// gates, hazards, walls and the finish cup. Cloning a template makes the live level.
/// </summary>
public sealed class LevelBuilder
{
    public const float BallRadius = 0.3f;
    public const float PinPickRadius = 0.55f;
    public const float PinLineThickness = 0.2f;
    /// <summary>Spots sit a little behind the play plane, like sockets in a board.</summary>
    public const float SpotDepth = 0.35f;
    /// <summary>Degrees the finish cup's floor leans toward the middle of the level.</summary>
    public const float FloorTilt = 0f;

    private readonly Scene _scene;

    public LevelBuilder(Scene scene)
    {
        _scene = scene;
        // Layers are registered first because the ball template is assigned one of them right
        // after.
        GameLayers.Register();
        BallTemplate = BuildBallTemplate();
    }

    /// <summary>The ball every emitter copies.</summary>
    public Ball BallTemplate { get; }

    private Ball BuildBallTemplate()
    {
        SceneObject root = SceneObject.CreateTemplate("Ball", _scene);
        root.Tag = Ball.BallTag;
        root.Layer = GameLayers.Ball;
        RigidBody body = root.AddComponent<RigidBody>();
        body.Mass = 0.1f; // as light as a rope link, so a pile does not stretch the rope
        // Keeps balls in the plane of play; without it a collision could push them out in depth,
        // past the walls.
        body.Constraints = RigidbodyConstraints.PlaneXY;
        CapsuleCollider capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = BallRadius;
        // A height of twice the radius leaves the capsule no straight section, so it acts as a
        // sphere of diameter 0.6, matching the mesh below.
        capsule.Height = BallRadius * 2f;
        capsule.Friction = 0.05f;
        root.AddComponent<RopeCollider>();
        SceneObject look = _scene.CreateObject("Look", root.Transform);
        look.Transform.LocalScale = new Vector3(BallRadius * 2f);
        look.AddComponent<MeshFilter>().Use(PrimitiveType.Sphere);
        look.AddComponent<MeshRenderer>().Material = LevelLook.BallMaterials[0];
        root.AddComponent<BallPainter>();
        return root.AddComponent<Ball>();
    }

    /// <summary>
    /// Creates a fresh template on each call. An id in a sibling, pin line or rope that names no
    /// pin throws from the dictionary lookup. If two pins share an id, both objects are built but
    /// references go to the later one.
    /// </summary>
    public global::Level Build(LevelDefinition def)
    {
        SceneObject root = SceneObject.CreateTemplate("Level " + def.Name, _scene);
        global::Level level = root.AddComponent<global::Level>();
        level.KillHeight = def.KillHeight;
        level.DisplayName = def.Name;
        level.MovesNeeded = def.Moves;
        level.MoveLimit = def.MoveLimit;
        CameraFraming framing = root.AddComponent<CameraFraming>();
        framing.Center = def.CameraCenter;
        framing.Height = def.CameraHeight;

        foreach (EmitterDefinition e in def.Emitters)
        {
            SceneObject o = Child(root, "Emitter", e.Position);
            Emitter emitter = o.AddComponent<Emitter>();
            emitter.BallTemplate = BallTemplate;
            emitter.BallCount = e.Count;
        }
        foreach (Vector2 p in def.Balls)
        {
            // The clone hangs under the level root, so its position is relative to the level, like
            // the other parts.
            Ball ball = _scene.Clone(BallTemplate, root.Transform);
            ball.Transform.LocalPosition = new Vector3(p, 0);
        }

        var spots = new Dictionary<string, Spot>();
        foreach (SpotDefinition s in def.Spots) spots[s.Id] = BuildSpot(root, s);
        var pins = new Dictionary<string, Pin>();
        foreach (PinDefinition p in def.Pins) pins[p.Id] = BuildPin(root, p);
        // A second pass, because a pin may name a sibling that comes later in the list. The link
        // goes one way: for a mutual pair, both definitions must name each other.
        foreach (PinDefinition p in def.Pins)
            if (p.Sibling is not null) pins[p.Id].Sibling = pins[p.Sibling];

        foreach (List<string> line in def.PinLines) BuildPinLine(root, line, pins);
        // Colours repeat when there are more ropes than colours; with four colours, the fifth rope
        // would take the first again.
        for (int i = 0; i < def.Ropes.Count; i++) BuildRope(root, def.Ropes[i], pins, LevelLook.RopeColors[i % LevelLook.RopeColors.Length]);
        foreach (BoxDefinition g in def.Multipliers) BuildGate(root, g);
        foreach (BoxDefinition h in def.Hazards) BuildHazard(root, h);
        BuildFinish(root, def.Finish);
        foreach (WallDefinition w in def.Walls) BuildWall(root, w);
        foreach (SurfaceDefinition s in def.SpotSurfaces) BuildSurface(root, s);
        foreach (LabelDefinition l in def.Labels) BuildLabel(root, l);
        return level;
    }

    private SceneObject Child(SceneObject parent, string name, Vector2 position, float z = 0f)
    {
        SceneObject o = _scene.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = new Vector3(position, z);
        return o;
    }

    private Spot BuildSpot(SceneObject root, SpotDefinition def)
    {
        SceneObject o = Child(root, "Spot " + def.Id, def.Position, SpotDepth);
        o.Tag = Spot.SpotTag;
        o.Layer = GameLayers.Spot;
        SphereCollider c = o.AddComponent<SphereCollider>();
        c.Radius = def.Size;
        // A trigger, so balls fall past the spot instead of landing on it.
        c.IsTrigger = true;
        // Size is the trigger's radius, while the discs take diameters. At size 0.5 the trigger is
        // 1.0 across, the rim 0.65 and the hole 0.36, so the reacting area reaches beyond the
        // drawing.
        MeshRenderer rim = Disc(o, Vector3.Zero, def.Size * 1.3f, LevelLook.SpotRim);
        Disc(o, new Vector3(0, 0, -0.03f), def.Size * 0.72f, LevelLook.SpotHole);
        Spot spot = o.AddComponent<Spot>();
        spot.Rim = rim;
        spot.Materials = [LevelLook.SpotRim, LevelLook.SpotFree, LevelLook.SpotTarget];
        return spot;
    }

    private Pin BuildPin(SceneObject root, PinDefinition def)
    {
        SceneObject o = Child(root, "Pin " + def.Id, def.Position);
        o.Tag = Pin.PinTag;
        o.Layer = GameLayers.Pin;
        SphereCollider c = o.AddComponent<SphereCollider>();
        // The pick area has a radius of 0.55 against 0.19 for the drawn head, so a pin can be
        // picked from well outside its visible shape.
        c.Radius = PinPickRadius;
        c.IsTrigger = true;

        SceneObject collar = _scene.CreateObject("Collar", o.Transform);
        collar.Transform.LocalPosition = new Vector3(0, 0, -0.25f);
        collar.Transform.LocalRotation = LevelLook.FacingCamera;
        collar.Transform.LocalScale = new Vector3(0.6f, 0.06f, 0.6f);
        collar.AddComponent<MeshFilter>().Use(PrimitiveType.Cylinder);
        collar.AddComponent<MeshRenderer>().Material = LevelLook.PinCollar;

        SceneObject head = _scene.CreateObject("Head", o.Transform);
        head.Transform.LocalPosition = new Vector3(0, 0, -0.45f);
        head.Transform.LocalScale = new Vector3(0.38f);
        head.AddComponent<MeshFilter>().Use(PrimitiveType.Sphere);
        MeshRenderer headLook = head.AddComponent<MeshRenderer>();
        headLook.Material = LevelLook.PinHead;
        Pin pin = o.AddComponent<Pin>();
        pin.Head = headLook;
        pin.PlainLook = LevelLook.PinHead;
        pin.SelectedLook = LevelLook.PinSelected;
        return pin;
    }

    /// <summary>
    /// A line through the pins, drawn and kept on a 2D edge collider by <see cref="PinManager"/>,
    /// and made solid for the balls by bars that follow it.
    /// </summary>
    private void BuildPinLine(SceneObject root, List<string> ids, Dictionary<string, Pin> pins)
    {
        SceneObject o = _scene.CreateObject("Pin Line", root.Transform);
        LineRenderer line = o.AddComponent<LineRenderer>();
        // The drawn line is half as thick as the solid bars, 0.1 against 0.2.
        line.LineWidth = PinLineThickness * 0.5f;
        line.LineColor = LevelLook.PinLine;
        o.AddComponent<EdgeCollider2D>();
        PinManager manager = o.AddComponent<PinManager>();
        PinLineBarrier barrier = o.AddComponent<PinLineBarrier>();
        barrier.Thickness = PinLineThickness;
        barrier.Line = manager;
        // The order of the ids is the order of the line's corners, and a pin may appear in several
        // lines.
        foreach (string id in ids) manager.Pins.Add(pins[id]);
        // One bar per pair of neighbouring pins: four ids give three bars, and a list of one or
        // none gives no bars. Bars and Looks are filled in the same pass, so equal indices belong
        // together.
        for (int i = 0; i + 1 < ids.Count; i++)
        {
            SceneObject bar = _scene.CreateObject("Bar", o.Transform);
            // Kinematic, so balls cannot push the bar away while it can still be moved along with
            // the pins.
            bar.AddComponent<RigidBody>().IsKinematic = true;
            barrier.Bars.Add(bar.AddComponent<BoxCollider>());
            SceneObject look = _scene.CreateObject("Look", bar.Transform);
            look.AddComponent<MeshFilter>().Use(PrimitiveType.Box);
            look.AddComponent<MeshRenderer>().Material = LevelLook.PinBar;
            barrier.Looks.Add(look.Transform);
        }
    }

    private void BuildRope(SceneObject root, RopeDefinition def, Dictionary<string, Pin> pins, Color color)
    {
        Pin start = pins[def.Start], end = pins[def.End];
        SceneObject o = _scene.CreateObject("Rope " + def.Start + "-" + def.End, root.Transform);
        var bp = new RopeBlueprint { Resolution = 4f, Thickness = def.Thickness };
        // Pin positions are local to the level root. The rope object sits unmoved under the same
        // root, so they serve directly as control points in the rope's own space.
        List<Vector3> points = RopeShape(start.Transform.LocalPosition, end.Transform.LocalPosition, def);
        for (int i = 0; i < points.Count; i++)
        {
            // The attachments below find their particles through these two names, so a change here
            // must be made there as well.
            string name = i == 0 ? "start" : i == points.Count - 1 ? "end" : "";
            bp.Path.AddControlPoint(new RopeControlPoint(points[i]), name);
        }
        bp.Path.FlushEvents();
        RopeActor actor = o.AddComponent<RopeActor>();
        actor.Blueprint = bp;
        ParticleAttachment a = o.AddComponent<ParticleAttachment>();
        a.Target = start.Transform;
        a.ParticleGroup = "start";
        ParticleAttachment b = o.AddComponent<ParticleAttachment>();
        b.Target = end.Transform;
        b.ParticleGroup = "end";
        o.AddComponent<RopeCursor>();
        Rope rope = o.AddComponent<Rope>();
        rope.StartPin = start.Transform;
        rope.EndPin = end.Transform;
        rope.RopeActor = actor;
        rope.Blueprint = bp;
        // Index of the last control point: 8 for a sagging rope with its nine points, 3 for a rope
        // with two via points.
        rope.LastPointId = points.Count - 1;
        o.AddComponent<RopeRenderer>().RopeColor = color;
    }

    /// <summary>The rope's starting shape: through its via points, sagging so its length is slack × the span.</summary>
    internal static List<Vector3> RopeShape(Vector3 a, Vector3 b, RopeDefinition def)
    {
        var pts = new List<Vector3> { a };
        foreach (Vector2 v in def.Via) pts.Add(new Vector3(v, 0));
        pts.Add(b);
        // Via points fix the shape as given, and slack has no effect on such a rope.
        if (def.Via.Count > 0) return pts;

        const int segments = 8;
        float span = Vector3.Distance(a, b);
        float target = span * def.Slack;
        // Bisection on the sag depth, which works because length does not shrink as sag grows. For
        // level pins 4 apart with slack 1.25 the target is 5: depths 4 and 2 are too long, 1 is
        // too short, so the answer lies between 1 and 2. Slack of 1 or less ends in a practically
        // straight rope. The depth cannot exceed twice the span, which caps the length at a little
        // over four spans.
        float lo = 0, hi = span * 2;
        for (int iter = 0; iter < 40; iter++)
        {
            float mid = (lo + hi) * 0.5f;
            if (SagLength(a, b, mid, segments) < target) lo = mid; else hi = mid;
        }
        float sag = (lo + hi) * 0.5f;
        var curve = new List<Vector3>(segments + 1);
        for (int i = 0; i <= segments; i++) curve.Add(SagPoint(a, b, sag, i / (float)segments));
        return curve;
    }

    /// <summary>
    /// The factor 4t(1 - t) is 0 at both ends and 1 in the middle, so the pins stay put. With sag 2
    /// the rope hangs 2 below the straight line at t = 0.5 and 1.5 below it at t = 0.25. The drop
    /// is straight down, even between pins at different heights.
    /// </summary>
    private static Vector3 SagPoint(Vector3 a, Vector3 b, float sag, float t) =>
        Vector3.Lerp(a, b, t) - new Vector3(0, sag * 4f * t * (1 - t), 0);

    /// <summary>
    /// Measures the straight pieces between sampled points, using the same segment count as the
    /// finished curve, so the length found is that of the points handed to the rope.
    /// </summary>
    private static float SagLength(Vector3 a, Vector3 b, float sag, int segments)
    {
        float len = 0;
        Vector3 prev = a;
        for (int i = 1; i <= segments; i++)
        {
            Vector3 p = SagPoint(a, b, sag, i / (float)segments);
            len += Vector3.Distance(prev, p);
            prev = p;
        }
        return len;
    }

    private void BuildGate(SceneObject root, BoxDefinition def)
    {
        SceneObject o = Child(root, "Gate", def.Position);
        // Ball looks for this tag and for the Multiplier on the collider's own object, so tag,
        // trigger and component must stay together here.
        o.Tag = Ball.MultiplierTag;
        BoxCollider c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(def.Size, 1f);
        c.IsTrigger = true;
        o.AddComponent<Multiplier>().MultiplierFactor = def.Factor;
        Box(o, "Look", Vector3.Zero, new Vector3(def.Size.X, def.Size.Y, 0.3f), LevelLook.Gate);
        SceneObject labelObj = _scene.CreateObject("Label", o.Transform);
        labelObj.Transform.LocalPosition = new Vector3(0, 0, -0.4f);
        TextLabel label = labelObj.AddComponent<TextLabel>();
        // Text takes 90% of the gate's height up to 0.7: a height of 0.5 gives 0.45, while a
        // height of 1 is capped at 0.7.
        label.FontSize = MathF.Min(0.7f, def.Size.Y * 0.9f);
        label.Color = LevelLook.GateLabel;
        label.OutlineColor = LevelLook.GateLabelOutline;
    }

    private void BuildHazard(SceneObject root, BoxDefinition def)
    {
        SceneObject o = Child(root, "Hazard", def.Position);
        o.Tag = Ball.EnemyTag;
        // Solid rather than a trigger, because Ball handles hazards when a contact begins, not on
        // entering a trigger.
        o.AddComponent<BoxCollider>().Size = new Vector3(def.Size, 1f);
        o.AddComponent<Enemy>();
        Box(o, "Look", Vector3.Zero, new Vector3(def.Size.X, def.Size.Y, 0.5f), LevelLook.Hazard);
        // Spikes along the top, so it reads as "do not touch".
        int spikes = Math.Max(1, (int)(def.Size.X / 0.4f));
        // Spikes share the width evenly. A width of 1.8 gives four, 0.45 apart, at x = -0.675,
        // -0.225, 0.225 and 0.675; a width under 0.4 still gets one in the middle. Each is a box
        // turned by 45 degrees and centred on the top edge, so its upper half shows as a point.
        // They have no colliders.
        for (int i = 0; i < spikes; i++)
        {
            float x = -def.Size.X * 0.5f + (i + 0.5f) * def.Size.X / spikes;
            SceneObject s = _scene.CreateObject("Spike", o.Transform);
            s.Transform.LocalPosition = new Vector3(x, def.Size.Y * 0.5f, 0);
            s.Transform.LocalRotation = Rotations.FromEuler(0, 0, 45);
            s.Transform.LocalScale = new Vector3(0.22f, 0.22f, 0.4f);
            s.AddComponent<MeshFilter>().Use(PrimitiveType.Box);
            s.AddComponent<MeshRenderer>().Material = LevelLook.Hazard;
        }
    }

    /// <summary>
    /// Size is the cup's outer size and Position its centre. Floor and sides carry the finish tag
    /// themselves, since Ball checks the object of the collider it touched, not the parent cup.
    /// </summary>
    private void BuildFinish(SceneObject root, BoxDefinition def)
    {
        SceneObject cup = Child(root, "Finish", def.Position);
        const float wall = 0.3f;
        float w = def.Size.X, h = def.Size.Y;
        SceneObject floor = _scene.CreateObject("Finish Floor", cup.Transform);
        floor.Tag = Ball.FinishTag;
        floor.Transform.LocalPosition = new Vector3(0, -h * 0.5f + wall * 0.5f, 0);
        // A slight tilt toward the middle of the level lines the balls up along the floor instead of piling
        // them, so every ball comes to touch it.
        floor.Transform.LocalRotation = Rotations.FromEuler(0, 0, def.Position.X >= 0 ? FloorTilt : -FloorTilt);
        floor.AddComponent<BoxCollider>().Size = new Vector3(w, wall, 1f);
        Box(floor, "Look", Vector3.Zero, new Vector3(w, wall, 0.9f), LevelLook.Finish);
        SceneObject inside = _scene.CreateObject("Finish Inside", cup.Transform);
        // The inside reaches one ball above the rim: a full cup heaps its last balls over the top.
        inside.Transform.LocalPosition = new Vector3(0, wall * 0.5f + BallRadius, 0);
        // For a cup 3 wide and 2 high this is 2.4 by 2.3, centred at y = 0.45. It runs from the
        // floor's top at -0.7 to 1.6, which is 0.6, or one ball's diameter, above the rim at 1.
        // The cup must be wider than 0.6 to leave any inside.
        inside.AddComponent<FinishZone>().Size = new Vector2(w - 2f * wall, h - wall + 2f * BallRadius);
        foreach (float side in new[] { -1f, 1f })
        {
            // The sides count too: a ball that comes to rest on others against a side has arrived.
            SceneObject s = _scene.CreateObject("Finish Side", cup.Transform);
            s.Tag = Ball.FinishTag;
            // Puts the outer faces flush with the floor's ends: in a cup 3 wide the sides are
            // centred at -1.35 and 1.35.
            s.Transform.LocalPosition = new Vector3(side * (w - wall) * 0.5f, 0, 0);
            s.AddComponent<BoxCollider>().Size = new Vector3(wall, h, 1f);
            Box(s, "Look", Vector3.Zero, new Vector3(wall, h, 0.9f), LevelLook.Finish);
        }
    }

    private void BuildWall(SceneObject root, WallDefinition def)
    {
        Vector2 mid = (def.From + def.To) * 0.5f;
        Vector2 d = def.To - def.From;
        SceneObject o = Child(root, "Wall", mid);
        o.Transform.LocalRotation = Rotations.FromEuler(0, 0, MathF.Atan2(d.Y, d.X) * Rotations.Rad2Deg);
        // Half a thickness is added at each end, so walls that share an end point overlap instead
        // of leaving a notch. From (0, 0) to (3, 4) with thickness 0.2, the box is 5.2 long,
        // centred at (1.5, 2) and turned about 53 degrees. Equal end points give a square block.
        var size = new Vector3(d.Length() + def.Thickness, def.Thickness, 1f);
        o.AddComponent<BoxCollider>().Size = size;
        Box(o, "Look", Vector3.Zero, size with { Z = 0.8f }, LevelLook.Wall);
    }

    private void BuildSurface(SceneObject root, SurfaceDefinition def)
    {
        SceneObject o = Child(root, "Surface", def.Position, 0.5f);
        // Corners are children of the surface, so their coordinates are offsets from its position,
        // not level coordinates. They are created before the SpotManager is added.
        foreach (Vector2 c in def.Corners) Child(o, "Corner", c);
        o.AddComponent<SpotManager>();
    }

    private void BuildLabel(SceneObject root, LabelDefinition def)
    {
        SceneObject o = Child(root, "Label", def.Position, -0.5f);
        TextLabel label = o.AddComponent<TextLabel>();
        label.Text = def.Text;
        label.FontSize = def.Size;
        label.Color = LevelLook.HintLabel;
        label.OutlineColor = LevelLook.HintLabelOutline;
        TutorialLabel hint = o.AddComponent<TutorialLabel>();
        hint.DragText = def.Text;
        // A label without its own tap text gets an empty string, so TapText is not null.
        hint.TapText = def.Tap ?? "";
    }

    /// <summary>
    /// Draws a flat disc from a cylinder whose axis is turned to the camera, so y is its thickness
    /// and x and z its diameter. The renderer is returned so that a spot can keep hold of its rim.
    /// </summary>
    private MeshRenderer Disc(SceneObject parent, Vector3 local, float diameter, Material material)
    {
        SceneObject d = _scene.CreateObject("Disc", parent.Transform);
        d.Transform.LocalPosition = local;
        d.Transform.LocalRotation = LevelLook.FacingCamera;
        d.Transform.LocalScale = new Vector3(diameter, 0.03f, diameter);
        d.AddComponent<MeshFilter>().Use(PrimitiveType.Cylinder);
        MeshRenderer r = d.AddComponent<MeshRenderer>();
        r.Material = material;
        return r;
    }

    /// <summary>
    /// Adds a mesh without a collider. The size is applied as scale on this child, so the parent's
    /// collider keeps its own dimensions, and the mesh follows the parent's rotation, as with
    /// slanted walls.
    /// </summary>
    private void Box(SceneObject parent, string name, Vector3 local, Vector3 size, Material material)
    {
        SceneObject b = _scene.CreateObject(name, parent.Transform);
        b.Transform.LocalPosition = local;
        b.Transform.LocalScale = size;
        b.AddComponent<MeshFilter>().Use(PrimitiveType.Box);
        b.AddComponent<MeshRenderer>().Material = material;
    }
}
