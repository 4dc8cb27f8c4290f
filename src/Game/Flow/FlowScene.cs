using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Audio;
using Ropefall.Engine.UI;
using Ropefall.Engine.UI.Kit;
using Ropefall.Game.Audio;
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
    public required QuitPopup QuitPopup { get; init; }
    public required LevelAdvisor Advisor { get; init; }
    public required GameDebugPanel DebugPanel { get; init; }
    public MarketingSDK? Sdk { get; init; }
    public required SoundBoard Sound { get; init; }

    /// <summary>Builds the whole game scene; <paramref name="withSdk"/> false leaves the marketing SDK out.</summary>
    public static FlowScene Build(Scene scene, IReadOnlyList<LevelDefinition> levels, bool tapControls = false, bool withSdk = true)
    {
        UiTheme.Use(scene.Runtime, FlowLook.Theme);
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
        LevelAdvisor advisor = gmObj.AddComponent<LevelAdvisor>();
        advisor.levelManager = puzzle.LevelManager;
        advisor.definitions = levels;
        controller.advisor = advisor;

        SceneObject canvasObj = scene.CreateObject("UI");
        canvasObj.SetActive(false);
        Canvas canvas = AddCanvas(canvasObj);

        LoadingPanel loading = LoadingScreen.Build(canvasObj);
        (MenuPanel menu, SettingsPopup popup, QuitPopup quit) = MenuScreen.Build(canvasObj);
        GameplayPanel gameplay = GameplayScreen.Build(canvasObj);
        FinishSuccessPanel success = SuccessScreen.Build(canvasObj);
        FinishFailPanel fail = FailScreen.Build(canvasObj);

        SceneObject uiManagerObj = scene.CreateObject("UI Manager");
        uiManagerObj.SetActive(false);
        UIManager ui = uiManagerObj.AddComponent<UIManager>();
        ui.gameManager = gm;
        ui.loadingPanel = loading;
        ui.menuPanel = menu;
        ui.gameplayPanel = gameplay;
        ui.finishSuccessPanel = success;
        ui.finishFailPanel = fail;
        gameplay.advisor = advisor;
        gameplay.hintPointer!.worldCamera = puzzle.Camera;
        BackKey back = uiManagerObj.AddComponent<BackKey>();
        back.gameManager = gm;
        back.settingsPopup = popup;
        back.quitPopup = quit;
        back.gameCanvas = canvas;

        SceneObject debugObj = scene.CreateObject("Debug Panel");
        debugObj.SetActive(false);
        GameDebugPanel debug = DebugScreen.Build(debugObj, gm);

        gmObj.SetActive(true);
        canvasObj.SetActive(true);
        uiManagerObj.SetActive(true);
        debugObj.SetActive(true);

        // The game is heard from the camera, and its interface sounds and music play at the camera too:
        // moving the listener away (the recording's mute) silences all of the game at once.
        puzzle.Camera.Owner.AddComponent<AudioListener>();
        SoundBoard sound = scene.CreateObject("Sound Board", puzzle.Camera.Transform).AddComponent<SoundBoard>();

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
            QuitPopup = quit,
            Advisor = advisor,
            DebugPanel = debug,
            Sdk = sdk,
            Sound = sound,
        };
    }

    /// <summary>The screens' canvas on <paramref name="o"/>: above the puzzle, scaled from the portrait reference size.</summary>
    internal static Canvas AddCanvas(SceneObject o)
    {
        Canvas canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        CanvasScaler scaler = o.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(Width, Height);
        scaler.MatchWidthOrHeight = 0.5f;
        return canvas;
    }
}
