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
        Box(o, "Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, FlowLook.LoadingTop, UiShape.Panel);
        Box(o, "Glow", new Vector2(0.5f, 0.62f), new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(520, 520), new Color(1f, 1f, 1f, 0.08f), UiShape.Circle);
        Label(o, "Title", "Ropefall", 112, FlowLook.White, new Vector2(0.5f, 0.62f), new Vector2(0, 40), new Vector2(680, 150));
        Label(o, "Tagline", "Pull the pins. Drop the balls.", 36, new Color(1f, 1f, 1f, 0.85f), new Vector2(0.5f, 0.62f), new Vector2(0, -70), new Vector2(680, 60));
        Box(o, "Ball 1", new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), new Vector2(-70, 0), new Vector2(44, 44), FlowLook.Confetti[0], UiShape.Circle);
        Box(o, "Ball 2", new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(44, 44), FlowLook.Confetti[1], UiShape.Circle);
        Box(o, "Ball 3", new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), new Vector2(70, 0), new Vector2(44, 44), FlowLook.Confetti[2], UiShape.Circle);
        Label(o, "Caption", "Loading...", 34, FlowLook.White, new Vector2(0.5f, 0.3f), new Vector2(0, -80), new Vector2(400, 60));
        return o.AddComponent<LoadingPanel>();
    }

    private static (MenuPanel, SettingsPopup) BuildMenu(SceneObject canvas)
    {
        SceneObject o = Panel(canvas, "Menu Panel");
        Box(o, "Top Shade", new Vector2(0, 1), Vector2.One, new Vector2(0, -160), Vector2.Zero, new Color(0.1f, 0.08f, 0.22f, 0.35f), UiShape.Panel, stretchHeight: 320);
        Label(o, "Title", "Ropefall", 96, FlowLook.White, new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(680, 140));
        Label(o, "Hint", "Tap Play to start", 34, FlowLook.White, new Vector2(0.5f, 0f), new Vector2(0, 420), new Vector2(600, 60));
        Button start = BigButton(o, "Start Button", "PLAY", FlowLook.Play, FlowLook.PlayShade, new Vector2(0.5f, 0f), new Vector2(0, 280), new Vector2(440, 150), 72);
        Button settings = BigButton(o, "Settings Button", "Settings", FlowLook.Neutral, FlowLook.NeutralShade, new Vector2(1f, 1f), new Vector2(-120, -320), new Vector2(200, 84), 32);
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
        Image card = Box(o, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 700), FlowLook.Card, UiShape.Card, raycast: true);
        SceneObject c = card.Owner;
        Label(c, "Title", "Settings", 60, FlowLook.Ink, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(500, 90));
        Button close = BigButton(c, "Close Button", "X", FlowLook.Retry, FlowLook.RetryShade, new Vector2(1f, 1f), new Vector2(-60, -60), new Vector2(84, 84), 40);

        Label(c, "Vibration Label", "Vibration", 40, FlowLook.Ink, new Vector2(0.5f, 0.5f), new Vector2(-110, 150), new Vector2(300, 70), TextAnchor.MiddleLeft);
        Image track = Box(c, "Vibration Toggle", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(170, 150), new Vector2(150, 70), FlowLook.ToggleOff, UiShape.Pill, raycast: true);
        Image fillOn = Box(track.Owner, "On", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, FlowLook.Play, UiShape.Pill);
        Image knob = Box(track.Owner, "Knob", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(58, 58), FlowLook.White, UiShape.Circle);
        Toggle toggle = track.Owner.AddComponent<Toggle>();
        toggle.TargetGraphic = track;
        toggle.Graphic = fillOn;
        ToggleKnob look = track.Owner.AddComponent<ToggleKnob>();
        look.toggle = toggle;
        look.knob = knob.RectTransform;

        Button terms = BigButton(c, "Terms Button", "Terms of Use", FlowLook.Neutral, FlowLook.NeutralShade, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(460, 100), 36);
        Button privacy = BigButton(c, "Privacy Button", "Privacy Policy", FlowLook.Neutral, FlowLook.NeutralShade, new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(460, 100), 36);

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
        Image pill = Box(o, "Level Pill", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(300, 90), FlowLook.Pill, UiShape.Pill);
        TextLabel level = Label(pill.Owner, "Level Text", "Level 1", 48, FlowLook.White, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 90));
        Button restart = BigButton(o, "Restart Button", "Restart", FlowLook.Retry, FlowLook.RetryShade, new Vector2(1f, 1f), new Vector2(-110, -90), new Vector2(170, 80), 30);
        GameplayPanel panel = o.AddComponent<GameplayPanel>();
        panel.levelText = level;
        panel.restartButton = restart;
        return panel;
    }

    private static FinishSuccessPanel BuildSuccess(SceneObject canvas)
    {
        SceneObject o = Panel(canvas, "Finish Success Panel");
        Box(o, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, FlowLook.Dim, UiShape.Panel, raycast: true);
        Box(o, "Ribbon", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 400), new Vector2(620, 140), FlowLook.Gold, UiShape.Pill);
        Label(o, "Title", "Level Complete!", 64, FlowLook.Ink, new Vector2(0.5f, 0.5f), new Vector2(0, 400), new Vector2(620, 120));
        Image emoji = Emoji(o, happy: true);
        UIParticleEffect confetti = BuildConfetti(o);
        Label(o, "Praise", "Awesome!", 48, FlowLook.White, new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(600, 80));
        Button done = BigButton(o, "Done Button", "NEXT", FlowLook.Play, FlowLook.PlayShade, new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(440, 150), 72);
        FinishSuccessPanel panel = o.AddComponent<FinishSuccessPanel>();
        panel.doneButton = done;
        panel.emojiImage = emoji;
        panel.confettiEffect = confetti;
        return panel;
    }

    private static FinishFailPanel BuildFail(SceneObject canvas)
    {
        SceneObject o = Panel(canvas, "Finish Fail Panel");
        Box(o, "Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, FlowLook.Dim, UiShape.Panel, raycast: true);
        Label(o, "Title", "Oops!", 96, FlowLook.White, new Vector2(0.5f, 0.5f), new Vector2(0, 400), new Vector2(620, 140));
        Image emoji = Emoji(o, happy: false);
        Label(o, "Reason", "A ball got away", 44, FlowLook.White, new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(600, 80));
        Button retry = BigButton(o, "Retry Button", "TRY AGAIN", FlowLook.Retry, FlowLook.RetryShade, new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(480, 150), 64);
        FinishFailPanel panel = o.AddComponent<FinishFailPanel>();
        panel.retryButton = retry;
        panel.emojiImage = emoji;
        return panel;
    }

    private static Image Emoji(SceneObject parent, bool happy)
    {
        Image img = Box(parent, "Emoji", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(280, 280), FlowLook.White, UiShape.Circle);
        img.Sprite = FlowLook.Emoji(happy);
        img.Type = ImageType.Simple;
        img.PreserveAspect = true;
        return img;
    }

    /// <summary>Five colours of paper bursting up from behind the emoji and tumbling down.</summary>
    private static UIParticleEffect BuildConfetti(SceneObject parent)
    {
        SceneObject root = parent.Scene.CreateObject("Confetti", parent.Transform);
        RectTransform rt = RectTransform.Of(root);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(0, 80);
        rt.SizeDelta = Vector2.Zero;
        for (int i = 0; i < FlowLook.Confetti.Length; i++)
        {
            SceneObject o = parent.Scene.CreateObject("Confetti " + (i + 1), root.Transform);
            RectTransform r = RectTransform.Of(o);
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0.5f);
            r.SizeDelta = Vector2.Zero;
            ParticleSystem ps = o.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            ps.Looping = false;
            ps.Duration = 1f;
            ps.RateOverTime = 0f;
            ps.Bursts = [new ParticleBurst(0f, 26), new ParticleBurst(0.45f, 14)];
            ps.StartLifetime = new MinMax(2.4f, 3.4f);
            ps.StartSpeed = new MinMax(650f, 1250f);
            ps.StartSize = new MinMax(14f, 26f);
            ps.StartRotation = new MinMax(0f, 360f);
            ps.AngularVelocity = new MinMax(-540f, 540f);
            ps.StartColor = FlowLook.Confetti[i];
            ps.StartColorMax = Color.Lerp(FlowLook.Confetti[i], Color.White, 0.3f);
            ps.GravityModifier = 110f;
            ps.Shape = ParticleShape.Default with { Type = ParticleShapeType.Cone, Angle = 38f, Radius = 60f };
            ps.SizeOverLifetimeEnabled = true;
            ps.SizeOverLifetime = [new FloatKey(0f, 1f), new FloatKey(0.8f, 1f), new FloatKey(1f, 0f)];
            ps.RandomSeed = (uint)(17 + i * 31);
            o.AddComponent<UIParticleRenderer>();
        }
        return root.AddComponent<UIParticleEffect>();
    }

    // ---- building blocks ----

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

    /// <summary>A chunky button: a darker slab under a coloured face, with its caption.</summary>
    internal static Button BigButton(SceneObject parent, string name, string caption, Color face, Color shade, Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        Box(parent, name + " Shadow", anchor, anchor, position + new Vector2(0, -10), size, shade, UiShape.Button);
        Image img = Box(parent, name, anchor, anchor, position, size, face, UiShape.Button, raycast: true);
        Label(img.Owner, "Caption", caption, fontSize, FlowLook.White, new Vector2(0.5f, 0.5f), new Vector2(0, 2), size);
        Button b = img.Owner.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }
}

/// <summary>Slides a switch's knob to the side of its value.</summary>
public class ToggleKnob : Component
{
    public Toggle toggle = null!;
    public RectTransform knob = null!;
    public float travel = 40f;

    protected override void OnLateUpdate()
    {
        var p = new Vector2(toggle.IsOn ? travel : -travel, 0);
        if (knob.AnchoredPosition != p) knob.AnchoredPosition = p;
    }
}
