using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Ropefall.Game.Level;
using Ropefall.Game.Level.Content;
using Zendrik.MarketingSDK.Core;
using Zendrik.UI.Widgets;
using Zendrik.Utility.GenericUtilities;

/// <summary>
/// The game scene as an editor would author it: the puzzle, the game manager with the frame-rate
/// test, the marketing SDK, and every screen laid out for a portrait 720 × 1280 canvas, with all
/// the references the flow needs set before any component is created.
/// </summary>
public sealed class FlowScene
{
    public const float Width = 720f, Height = 1280f;

    public required PuzzleScene Puzzle { get; init; }
    public required GameManager GameManager { get; init; }
    public required GameplayController GameplayController { get; init; }
    public required UIManager UIManager { get; init; }
    public required DynamicSettings DynamicSettings { get; init; }
    public required Canvas Canvas { get; init; }
    public required LoadingPanel LoadingPanel { get; init; }
    public required MenuPanel MenuPanel { get; init; }
    public required GameplayPanel GameplayPanel { get; init; }
    public required FinishSuccessPanel FinishSuccessPanel { get; init; }
    public required FinishFailPanel FinishFailPanel { get; init; }
    public required SettingsPopup SettingsPopup { get; init; }
    public required GameDebugPanel DebugPanel { get; init; }
    public MarketingSDK? Sdk { get; init; }

    /// <summary>Builds the whole game scene; <paramref name="withSdk"/> false leaves the marketing SDK out.</summary>
    public static FlowScene Build(Scene scene, IReadOnlyList<LevelDefinition> levels, bool tapControls = false, bool withSdk = true)
    {
        PuzzleScene puzzle = PuzzleScene.Build(scene, levels, tapControls);
        GameplayController controller = puzzle.ManagerObject.AddComponent<GameplayController>();

        // Everything below is wired while inactive, so creation sees finished references.
        SceneObject gmObj = scene.CreateObject("Game Manager");
        gmObj.SetActive(false);
        DynamicSettings dynamic = gmObj.AddComponent<DynamicSettings>();
        GameManager gm = gmObj.AddComponent<GameManager>();
        gm.gameplayController = controller;
        gm.dynamicSettings = dynamic;
        gm.levelManager = puzzle.LevelManager;

        SceneObject canvasObj = scene.CreateObject("UI");
        canvasObj.SetActive(false);
        Canvas canvas = canvasObj.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        CanvasScaler scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(Width, Height);
        scaler.MatchWidthOrHeight = 0.5f;

        LoadingPanel loading = BuildLoading(canvasObj);
        (MenuPanel menu, SettingsPopup popup) = BuildMenu(canvasObj);
        GameplayPanel gameplay = BuildGameplay(canvasObj);
        FinishSuccessPanel success = BuildSuccess(canvasObj);
        FinishFailPanel fail = BuildFail(canvasObj);

        SceneObject uiManagerObj = scene.CreateObject("UI Manager");
        uiManagerObj.SetActive(false);
        UIManager ui = uiManagerObj.AddComponent<UIManager>();
        ui.gameManager = gm;
        ui.loadingPanel = loading;
        ui.menuPanel = menu;
        ui.gameplayPanel = gameplay;
        ui.finishSuccessPanel = success;
        ui.finishFailPanel = fail;

        SceneObject debugObj = scene.CreateObject("Debug Panel");
        debugObj.SetActive(false);
        GameDebugPanel debug = GameDebugPanel.Build(debugObj, gm);

        gmObj.SetActive(true);
        canvasObj.SetActive(true);
        uiManagerObj.SetActive(true);
        debugObj.SetActive(true);

        MarketingSDK? sdk = withSdk ? scene.CreateObject("MarketingSDK").AddComponent<MarketingSDK>() : null;
        return new FlowScene
        {
            Puzzle = puzzle,
            GameManager = gm,
            GameplayController = controller,
            UIManager = ui,
            DynamicSettings = dynamic,
            Canvas = canvas,
            LoadingPanel = loading,
            MenuPanel = menu,
            GameplayPanel = gameplay,
            FinishSuccessPanel = success,
            FinishFailPanel = fail,
            SettingsPopup = popup,
            DebugPanel = debug,
            Sdk = sdk,
        };
    }

    // ---- screens ----

    private static LoadingPanel BuildLoading(SceneObject canvas)
    {
        SceneObject o = Panel(canvas, "Loading Panel");
        Image sky = Box(o, "Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, FlowLook.White, UiShape.Panel);
        sky.Sprite = FlowLook.SkyGradient;
        // Soft coloured bubbles, like out-of-focus balls behind the title.
        (Vector2 at, float size, int colour)[] bubbles =
        [
            (new(0.1f, 0.88f), 220, 2), (new(0.92f, 0.8f), 260, 0), (new(0.86f, 0.44f), 150, 1),
            (new(0.08f, 0.4f), 230, 4), (new(0.62f, 0.08f), 280, 5), (new(0.22f, 0.14f), 120, 1),
        ];
        for (int i = 0; i < bubbles.Length; i++)
        {
            var (at, size, colour) = bubbles[i];
            Box(o, "Bubble " + (i + 1), at, at, Vector2.Zero, new Vector2(size, size), Color.Lerp(FlowLook.Confetti[colour], FlowLook.White, 0.45f).WithAlpha(0.45f), UiShape.Circle);
        }

        var title = new Vector2(0.5f, 0.64f);
        GameTitle(o, title, new Vector2(0, 40), 132);
        TextLabel tagline = Label(o, "Tagline", "Pull the pins. Drop the balls.", 38, FlowLook.White, title, new Vector2(0, -90), new Vector2(680, 60));
        Outlined(tagline, FlowLook.Outline, 2.5f);

        var dots = new Vector2(0.5f, 0.3f);
        SceneObject row = Anchored(o, "Loading Dots", dots, Vector2.Zero, new Vector2(240, 80));
        LoadingDots bounce = row.AddComponent<LoadingDots>();
        bounce.dots = new RectTransform[3];
        for (int i = 0; i < 3; i++)
        {
            var at = new Vector2(-70 + 70 * i, 0);
            Image ball = Box(row, "Ball " + (i + 1), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at, new Vector2(50, 50), FlowLook.Confetti[i == 1 ? 1 : i == 0 ? 0 : 2], UiShape.Circle);
            Box(ball.Owner, "Shine", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-9, 10), new Vector2(16, 16), FlowLook.White.WithAlpha(0.85f), UiShape.Circle);
            bounce.dots[i] = ball.RectTransform;
        }
        TextLabel caption = Label(o, "Caption", "Loading...", 36, FlowLook.Ink, dots, new Vector2(0, -80), new Vector2(400, 60));
        caption.Color = FlowLook.Ink;
        return o.AddComponent<LoadingPanel>();
    }

    private static (MenuPanel, SettingsPopup) BuildMenu(SceneObject canvas)
    {
        SceneObject o = Panel(canvas, "Menu Panel");
        // A light veil over the level, and a brighter floor so the button reads on any level.
        Box(o, "Veil", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, FlowLook.Veil, UiShape.Panel);
        Image floor = Box(o, "Floor", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 170), new Vector2(0, 340), FlowLook.White.WithAlpha(0.75f), UiShape.Panel, stretchHeight: 340);
        floor.Sprite = FlowLook.Fade;
        GameTitle(o, new Vector2(0.5f, 1f), new Vector2(-0, -190), 120);
        Button start = BigButton(o, "Start Button", "PLAY", FlowLook.Play, FlowLook.PlayShade, new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(440, 150), 76,
            icon: UiSprites.Shared.Play);
        Button settings = IconButton(o, "Settings Button", UiSprites.Shared.Gear, FlowLook.Neutral, FlowLook.NeutralShade, new Vector2(1f, 1f), new Vector2(-76, -76), 96);
        SettingsPopup popup = BuildSettings(o);
        MenuPanel menu = o.AddComponent<MenuPanel>();
        menu.startButton = start;
        menu.settingsButton = settings;
        menu.settingsPopup = popup;
        return (menu, popup);
    }

    private static SettingsPopup BuildSettings(SceneObject menu)
    {
        SceneObject o = Stretch(menu, "Settings Popup");
        o.AddComponent<CanvasGroup>();
        Box(o, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, FlowLook.Dim, UiShape.Panel, raycast: true);
        var centre = new Vector2(0.5f, 0.5f);
        var cardSize = new Vector2(600, 660);
        SoftShadow(o, centre, new Vector2(0, -14), cardSize, 1.2f);
        Image card = Box(o, "Card", centre, centre, Vector2.Zero, cardSize, FlowLook.Card, UiShape.Card, raycast: true);
        SceneObject c = card.Owner;
        // The header band: rounded on top like the card, square where it meets the white.
        Box(c, "Header Edge", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -118), new Vector2(600, 44), FlowLook.Neutral, UiShape.Panel);
        Image header = Box(c, "Header", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(600, 140), FlowLook.Neutral, UiShape.Card);
        TextLabel title = Label(header.Owner, "Title", "Settings", 60, FlowLook.White, centre, new Vector2(0, -2), new Vector2(500, 100));
        Outlined(title, FlowLook.NeutralShade, 3f);
        Button close = IconButton(c, "Close Button", UiSprites.Shared.Cross, FlowLook.Pink, FlowLook.PinkShade, new Vector2(1f, 1f), new Vector2(-14, -14), 88);

        Box(c, "Vibration Row", centre, centre, new Vector2(0, 100), new Vector2(520, 116), FlowLook.CardRow, UiShape.Button);
        Label(c, "Vibration Label", "Vibration", 42, FlowLook.Ink, centre, new Vector2(-100, 102), new Vector2(280, 70), TextAnchor.MiddleLeft);
        var trackSize = new Vector2(150, 76);
        Image track = Box(c, "Vibration Toggle", centre, centre, new Vector2(160, 100), trackSize, FlowLook.ToggleOff, UiShape.Pill, raycast: true);
        TextLabel off = Label(track.Owner, "Off", "OFF", 24, FlowLook.White, centre, new Vector2(24, 0), new Vector2(70, 40));
        Image fillOn = Box(track.Owner, "On", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, FlowLook.Play, UiShape.Panel);
        fillOn.Sprite = FlowLook.RoundedSprite(trackSize.Y * 0.5f);
        fillOn.Type = ImageType.Sliced;
        TextLabel on = Label(track.Owner, "On Text", "ON", 24, FlowLook.White, centre, new Vector2(-24, 0), new Vector2(70, 40));
        Image knobShadow = Box(track.Owner, "Knob Shadow", centre, centre, new Vector2(0, -3), new Vector2(64, 64), FlowLook.Shadow, UiShape.Circle);
        Image knob = Box(track.Owner, "Knob", centre, centre, Vector2.Zero, new Vector2(62, 62), FlowLook.White, UiShape.Circle);
        Toggle toggle = track.Owner.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.Graphic = fillOn;
        ToggleKnob look = track.Owner.AddComponent<ToggleKnob>();
        look.toggle = toggle;
        look.knob = knob.RectTransform;
        look.knobShadow = knobShadow.RectTransform;
        look.onLabel = on;
        look.offLabel = off;
        look.travel = (trackSize.X - trackSize.Y) * 0.5f;

        TextLabel about = Label(c, "About", "About", 28, FlowLook.InkSoft, centre, new Vector2(0, -6), new Vector2(500, 40));
        about.Bold = true;
        Button terms = BigButton(c, "Terms Button", "Terms of Use", FlowLook.Neutral, FlowLook.NeutralShade, centre, new Vector2(0, -94), new Vector2(480, 100), 38);
        Button privacy = BigButton(c, "Privacy Button", "Privacy Policy", FlowLook.Neutral, FlowLook.NeutralShade, centre, new Vector2(0, -226), new Vector2(480, 100), 38);

        SettingsPopup popup = o.AddComponent<SettingsPopup>();
        popup.closeButton = close;
        popup.termsOfUseButton = terms;
        popup.privacyPolicyButton = privacy;
        popup.vibrationToggle = toggle;
        return popup;
    }

    private static GameplayPanel BuildGameplay(SceneObject canvas)
    {
        SceneObject o = Panel(canvas, "Gameplay Panel");
        // The top bar: the level caption in the middle, restart on the right; the puzzle stays in view.
        var top = new Vector2(0.5f, 1f);
        var pillSize = new Vector2(280, 86);
        SoftShadow(o, top, new Vector2(0, -84), pillSize, 0.8f);
        Image pill = Box(o, "Level Pill", top, top, new Vector2(0, -78), pillSize, FlowLook.Pill, UiShape.Pill);
        TextLabel level = Label(pill.Owner, "Level Text", "Level 1", 46, FlowLook.Ink, new Vector2(0.5f, 0.5f), new Vector2(0, 1), pillSize);
        Button restart = IconButton(o, "Restart Button", UiSprites.Shared.Restart, FlowLook.Retry, FlowLook.RetryShade, new Vector2(1f, 1f), new Vector2(-76, -78), 92);
        GameplayPanel panel = o.AddComponent<GameplayPanel>();
        panel.levelText = level;
        panel.restartButton = restart;
        return panel;
    }

    private static FinishSuccessPanel BuildSuccess(SceneObject canvas)
    {
        SceneObject o = Panel(canvas, "Finish Success Panel");
        var centre = new Vector2(0.5f, 0.5f);
        Box(o, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, FlowLook.Dim, UiShape.Panel, raycast: true);
        Image rays = Box(o, "Rays", centre, centre, new Vector2(0, 20), new Vector2(760, 760), FlowLook.Gold.WithAlpha(0.55f), UiShape.Panel);
        rays.Sprite = FlowLook.Rays;
        rays.Owner.AddComponent<Spin>().degreesPerSecond = 14f;
        UIParticleEffect confetti = BuildConfetti(o);
        TextLabel title = Label(o, "Title", "Level Complete!", 76, FlowLook.White, centre, new Vector2(0, 510), new Vector2(700, 110));
        Outlined(title, FlowLook.Outline, 4.5f);
        Stars(o, centre, new Vector2(0, 392));
        Image emoji = Emoji(o, happy: true);
        Ribbon(o, "Praise", "Awesome!", FlowLook.Gold, FlowLook.GoldShade, centre, new Vector2(0, -236), new Vector2(400, 96), 56);
        Button done = BigButton(o, "Done Button", "NEXT", FlowLook.Play, FlowLook.PlayShade, new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(440, 150), 76,
            icon: UiSprites.Shared.Play, iconAfter: true);
        FinishSuccessPanel panel = o.AddComponent<FinishSuccessPanel>();
        panel.doneButton = done;
        panel.emojiImage = emoji;
        panel.confettiEffect = confetti;
        return panel;
    }

    private static FinishFailPanel BuildFail(SceneObject canvas)
    {
        SceneObject o = Panel(canvas, "Finish Fail Panel");
        var centre = new Vector2(0.5f, 0.5f);
        Box(o, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, FlowLook.Dim, UiShape.Panel, raycast: true);
        Image glow = Box(o, "Glow", centre, centre, new Vector2(0, 40), new Vector2(700, 700), FlowLook.SkyTop.WithAlpha(0.5f), UiShape.Panel);
        glow.Sprite = FlowLook.Glow;
        TextLabel title = Label(o, "Title", "Oops!", 120, FlowLook.White, centre, new Vector2(0, 470), new Vector2(620, 150));
        Outlined(title, FlowLook.Outline, 5f);
        Image emoji = Emoji(o, happy: false);
        Ribbon(o, "Reason", "A ball got away", FlowLook.Pink, FlowLook.PinkShade, centre, new Vector2(0, -236), new Vector2(480, 96), 46);
        Button retry = BigButton(o, "Retry Button", "TRY AGAIN", FlowLook.Retry, FlowLook.RetryShade, new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(500, 150), 64,
            icon: UiSprites.Shared.Restart);
        FinishFailPanel panel = o.AddComponent<FinishFailPanel>();
        panel.retryButton = retry;
        panel.emojiImage = emoji;
        return panel;
    }

    private static Image Emoji(SceneObject parent, bool happy)
    {
        var centre = new Vector2(0.5f, 0.5f);
        Box(parent, "Emoji Shadow", centre, centre, new Vector2(0, -158), new Vector2(200, 34), FlowLook.Shadow, UiShape.Circle);
        Image img = Box(parent, "Emoji", centre, centre, new Vector2(0, 0), new Vector2(280, 280), FlowLook.White, UiShape.Circle);
        img.Sprite = FlowLook.Emoji(happy);
        img.Type = ImageType.Simple;
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>Three gold stars under the title, the middle one bigger and higher.</summary>
    private static void Stars(SceneObject parent, Vector2 anchor, Vector2 at)
    {
        (float x, float y, float size, float tilt)[] stars = [(-130, -14, 96, 12), (0, 6, 124, 0), (130, -14, 96, -12)];
        for (int i = 0; i < stars.Length; i++)
        {
            var (x, y, size, tilt) = stars[i];
            Image back = Box(parent, "Star Outline " + (i + 1), anchor, anchor, at + new Vector2(x, y - 4), new Vector2(size + 18, size + 18), FlowLook.Outline, UiShape.Panel);
            back.Sprite = FlowLook.Star;
            Image star = Box(parent, "Star " + (i + 1), anchor, anchor, at + new Vector2(x, y), new Vector2(size, size), FlowLook.Gold, UiShape.Panel);
            star.Sprite = FlowLook.Star;
            back.Transform.LocalEulerAngles = star.Transform.LocalEulerAngles = new Vector3(0, 0, tilt);
        }
    }

    /// <summary>Paper strips and dots in six colours bursting up from behind the emoji, spinning as they tumble down.</summary>
    private static UIParticleEffect BuildConfetti(SceneObject parent)
    {
        SceneObject root = Anchored(parent, "Confetti", new Vector2(0.5f, 0.5f), new Vector2(0, 20), Vector2.Zero);
        var strip = new Material { Name = "Confetti Strip", MainTexture = FlowLook.ConfettiStrip.Texture };
        var dot = new Material { Name = "Confetti Dot", MainTexture = FlowLook.ConfettiDot.Texture };
        // Shrinking and growing again reads as paper turning over in the air.
        AnimationCurve flutter = AnimationCurve.Polyline((0f, 1f), (0.12f, 0.45f), (0.24f, 1f), (0.36f, 0.45f), (0.48f, 1f), (0.6f, 0.45f), (0.72f, 1f), (0.86f, 0.5f), (1f, 0f));
        for (int i = 0; i < FlowLook.Confetti.Length * 2; i++)
        {
            int colour = i % FlowLook.Confetti.Length;
            bool isStrip = i < FlowLook.Confetti.Length;
            SceneObject o = Anchored(root, "Confetti " + (i + 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            ParticleSystem ps = o.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.Looping = false;
            ps.Duration = 1f;
            ps.RateOverTime = 0f;
            ps.Bursts = isStrip ? [new ParticleBurst(0f, 16), new ParticleBurst(0.4f, 8)] : [new ParticleBurst(0f, 10), new ParticleBurst(0.4f, 6)];
            ps.StartLifetime = new MinMax(2.6f, 3.6f);
            ps.StartSpeed = new MinMax(600f, 1150f);
            ps.StartSize = isStrip ? new MinMax(26f, 38f) : new MinMax(16f, 24f);
            ps.StartRotation = new MinMax(0f, 360f);
            ps.AngularVelocity = new MinMax(-600f, 600f);
            ps.StartColor = FlowLook.Confetti[colour];
            ps.StartColorMax = Color.Lerp(FlowLook.Confetti[colour], Color.White, 0.25f);
            ps.GravityModifier = 90f;
            ps.Shape = ParticleShape.Default with { Type = ParticleShapeType.Cone, Angle = 42f, Radius = 80f };
            ps.SizeOverLifetimeEnabled = true;
            ps.SizeOverLifetime = flutter;
            ps.Material = isStrip ? strip : dot;
            ps.RandomSeed = (uint)(17 + i * 31);
            o.AddComponent<UIParticleRenderer>();
        }
        return root.AddComponent<UIParticleEffect>();
    }

    // ---- building blocks ----

    /// <summary>The game's name in chunky white letters with a navy outline and a drop below.</summary>
    private static void GameTitle(SceneObject parent, Vector2 anchor, Vector2 at, float size)
    {
        var rect = new Vector2(700, size * 1.3f);
        TextLabel drop = Label(parent, "Title Drop", "Ropefall", size, FlowLook.Outline, anchor, at + new Vector2(0, -size * 0.07f), rect);
        Outlined(drop, FlowLook.Outline, size * 0.045f);
        TextLabel title = Label(parent, "Title", "Ropefall", size, FlowLook.White, anchor, at, rect);
        Outlined(title, FlowLook.Outline, size * 0.045f);
    }

    /// <summary>A caption on a rounded band with a darker edge below, so it reads over any level.</summary>
    private static TextLabel Ribbon(SceneObject parent, string name, string text, Color face, Color shade, Vector2 anchor, Vector2 at, Vector2 size, float fontSize)
    {
        SoftShadow(parent, anchor, at + new Vector2(0, -10), size, 0.8f);
        Box(parent, name + " Edge", anchor, anchor, at + new Vector2(0, -7), size, shade, UiShape.Pill);
        Image band = Box(parent, name + " Band", anchor, anchor, at, size, face, UiShape.Pill);
        TextLabel label = Label(band.Owner, name, text, fontSize, FlowLook.White, new Vector2(0.5f, 0.5f), new Vector2(0, 2), size);
        Outlined(label, FlowLook.Outline, fontSize * 0.06f);
        return label;
    }

    private static void Outlined(TextLabel label, Color colour, float width)
    {
        Outline outline = label.Owner.AddComponent<Outline>();
        outline.EffectColor = colour;
        outline.EffectDistance = new Vector2(width, -width);
    }

    /// <summary>A soft dark blur under a shape, a little larger than it.</summary>
    private static Image SoftShadow(SceneObject parent, Vector2 anchor, Vector2 at, Vector2 size, float strength)
    {
        Image s = Box(parent, "Shadow", anchor, anchor, at, size + new Vector2(36, 36), FlowLook.Shadow.WithAlpha(MathF.Min(1f, FlowLook.Shadow.A * strength)), UiShape.Panel);
        s.Sprite = FlowLook.ShadowSprite;
        s.Type = ImageType.Sliced;
        return s;
    }

    /// <summary>A full-screen panel object with its canvas group.</summary>
    private static SceneObject Panel(SceneObject parent, string name)
    {
        SceneObject o = Stretch(parent, name);
        o.AddComponent<CanvasGroup>();
        return o;
    }

    private static SceneObject Stretch(SceneObject parent, string name)
    {
        SceneObject o = parent.Scene.CreateObject(name, parent.Transform);
        RectTransform rt = RectTransform.Of(o);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        return o;
    }

    private static SceneObject Anchored(SceneObject parent, string name, Vector2 anchor, Vector2 at, Vector2 size)
    {
        SceneObject o = parent.Scene.CreateObject(name, parent.Transform);
        RectTransform rt = RectTransform.Of(o);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return o;
    }

    internal static Image Box(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color,
        UiShape shape, bool raycast = false, float stretchHeight = 0f)
    {
        SceneObject o = parent.Scene.CreateObject(name, parent.Transform);
        RectTransform rt = RectTransform.Of(o);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = stretchHeight > 0 ? new Vector2(size.X, stretchHeight) : size;
        rt.AnchoredPosition = position;
        Image img = o.AddComponent<Image>();
        img.Color = color;
        img.RaycastTarget = raycast;
        FlowLook.ApplyShape(img, shape);
        return img;
    }

    internal static TextLabel Label(SceneObject parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 rectSize,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        SceneObject o = parent.Scene.CreateObject(name, parent.Transform);
        RectTransform rt = RectTransform.Of(o);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = rectSize;
        rt.AnchoredPosition = position;
        TextLabel label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontName = FlowLook.Font;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.Bold = true;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// A chunky button: a soft shadow, a darker slab showing below a rounded coloured face, a
    /// gloss on the face's upper half, and its caption (with an optional icon before or after it).
    /// </summary>
    internal static Button BigButton(SceneObject parent, string name, string caption, Color face, Color shade, Vector2 anchor, Vector2 position, Vector2 size, float fontSize,
        Sprite? icon = null, bool iconAfter = false)
    {
        float depth = MathF.Round(MathF.Max(4f, size.Y * 0.08f));
        SoftShadow(parent, anchor, position + new Vector2(0, -depth - 6), size, 0.9f).Owner.Name = name + " Drop";
        Box(parent, name + " Shadow", anchor, anchor, position + new Vector2(0, -depth), size, shade, UiShape.Button);
        Image img = Box(parent, name, anchor, anchor, position, size, face, UiShape.Button, raycast: true);
        var gloss = new Vector2(size.X - size.Y * 0.3f, size.Y * 0.34f);
        Image shine = Box(img.Owner, "Gloss", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -size.Y * 0.08f - gloss.Y * 0.5f), gloss, FlowLook.White.WithAlpha(0.16f), UiShape.Pill);
        shine.RaycastTarget = false;
        // Icon and caption are centred as one group; bold capitals run about 0.62 em each.
        float iconSize = fontSize * 0.95f, gap = fontSize * 0.12f;
        float textWidth = caption.Length * fontSize * 0.62f;
        float group = icon is null ? textWidth : iconSize + gap + textWidth;
        float side = iconAfter ? -1f : 1f;
        float textX = icon is null ? 0f : side * (group * 0.5f - textWidth * 0.5f);
        TextLabel label = Label(img.Owner, "Caption", caption, fontSize, FlowLook.White, new Vector2(0.5f, 0.5f), new Vector2(textX, 2), size);
        Outlined(label, shade, MathF.Max(1.5f, fontSize * 0.035f));
        if (icon is not null)
        {
            float x = -side * (group * 0.5f - iconSize * 0.5f);
            Image pic = Box(img.Owner, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(iconSize, iconSize), FlowLook.White, UiShape.Panel);
            pic.Sprite = icon;
        }
        Button b = img.Owner.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }

    /// <summary>A round button with a white icon: settings, restart, close.</summary>
    internal static Button IconButton(SceneObject parent, string name, Sprite icon, Color face, Color shade, Vector2 anchor, Vector2 position, float diameter)
    {
        float depth = MathF.Round(diameter * 0.07f);
        var size = new Vector2(diameter, diameter);
        Box(parent, name + " Drop", anchor, anchor, position + new Vector2(0, -depth - 5), size + new Vector2(4, 4), FlowLook.Shadow.WithAlpha(0.18f), UiShape.Circle);
        Box(parent, name + " Shadow", anchor, anchor, position + new Vector2(0, -depth), size, shade, UiShape.Circle);
        Image img = Box(parent, name, anchor, anchor, position, size, face, UiShape.Circle, raycast: true);
        Box(img.Owner, "Ring", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size * 0.86f, FlowLook.White.WithAlpha(0.14f), UiShape.Circle);
        Box(img.Owner, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size * 0.62f, FlowLook.White, UiShape.Panel).Sprite = icon;
        Button b = img.Owner.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }
}

/// <summary>Slides a switch's knob to the side of its value and shows the matching word.</summary>
public class ToggleKnob : Component
{
    public Toggle toggle = null!;
    public RectTransform knob = null!;
    public RectTransform? knobShadow;
    public TextLabel? onLabel;
    public TextLabel? offLabel;
    public float travel = 40f;

    protected override void OnLateUpdate()
    {
        bool on = toggle.IsOn;
        var p = new Vector2(on ? travel : -travel, 0);
        if (knob.AnchoredPosition != p) knob.AnchoredPosition = p;
        if (knobShadow is not null && knobShadow.AnchoredPosition.X != p.X) knobShadow.AnchoredPosition = new Vector2(p.X, -3);
        Show(onLabel, on);
        Show(offLabel, !on);
    }

    private static void Show(TextLabel? label, bool visible)
    {
        if (label is null) return;
        float a = visible ? 1f : 0f;
        if (label.TintColor.A != a) label.TintColor = label.TintColor.WithAlpha(a);
    }
}

/// <summary>Bounces the loading screen's balls one after another.</summary>
public class LoadingDots : Component
{
    public RectTransform[] dots = [];
    public float height = 26f;
    public float period = 0.9f;

    private float[] _restX = [];

    protected override void OnStart()
    {
        _restX = new float[dots.Length];
        for (int i = 0; i < dots.Length; i++) _restX[i] = dots[i].AnchoredPosition.X;
    }

    protected override void OnUpdate()
    {
        float t = Time.UnscaledTime;
        for (int i = 0; i < dots.Length; i++)
        {
            float phase = (t / period - i * 0.18f) % 1f;
            if (phase < 0) phase += 1f;
            // A hop in the first half of each cycle, resting in the second.
            float hop = phase < 0.5f ? MathF.Sin(phase * 2f * MathF.PI) : 0f;
            dots[i].AnchoredPosition = new Vector2(_restX[i], hop * height);
        }
    }
}

/// <summary>Turns its object slowly (the rays behind the winning face).</summary>
public class Spin : Component
{
    public float degreesPerSecond = 15f;

    private float _angle;

    protected override void OnUpdate()
    {
        _angle = (_angle + degreesPerSecond * Time.UnscaledDeltaTime) % 360f;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle * Rotations.Deg2Rad);
    }
}
