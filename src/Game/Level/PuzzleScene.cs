/*
 * Builds the objects a playable puzzle needs and hands them back in one holder. The camera comes
 * first because both move controllers take a reference to it, and the level templates are built
 * before the level manager receives them. Building doesn't start a level: the solver subscribes to
 * the manager's events and then calls its Init.
 */
using System.Numerics;
using Game.Utils;
using Ropefall.Engine;
using Ropefall.Engine.Rendering;
using Ropefall.Game.Level.Content;

namespace Ropefall.Game.Level;

/// <summary>
/// The puzzle side of the game scene: main camera, sun, the level manager with both move
/// controllers and the level templates. The app adds the screens on top; the solver and the
/// tests use it as it is.
/// </summary>
public sealed class PuzzleScene
{
    public required Camera Camera { get; init; }
    public required LevelManager LevelManager { get; init; }
    public required DragManager DragManager { get; init; }
    public required MoveManager MoveManager { get; init; }
    public required LevelBuilder Builder { get; init; }
    public required SceneObject ManagerObject { get; init; }

    /// <summary>
    /// Templates keep the order of the given levels, so an index means the same level in both
    /// lists. Both controllers are created whatever the flag says.
    /// </summary>
    public static PuzzleScene Build(Scene scene, IReadOnlyList<LevelDefinition> levels, bool tapControls = false)
    {
        SceneObject camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        // The camera stands back on negative Z, so smaller z values in the scene are nearer to the
        // viewer.
        camObj.Transform.Position = new Vector3(0, 0, -15.6f);
        Camera camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.BackgroundColor = LevelLook.SkyBottom;
        camera.BackgroundGradientTop = LevelLook.SkyTop;

        SceneObject sun = scene.CreateObject("Sun");
        // The light points mainly into the scene along +Z, tilted down and slightly to positive X.
        sun.Transform.Rotation = Rotations.LookRotation(Vector3.Normalize(new Vector3(0.22f, -0.38f, 1f)), Vector3.UnitY);
        Light light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.97f, 0.92f);
        light.ShadowStrength = 0.45f;
        light.ShadowSoftness = 0.3f;

        var builder = new LevelBuilder(scene);
        // The global prefix is needed because a plain Level here would resolve to the enclosing
        // namespace instead of the type.
        var templates = new List<global::Level>();
        foreach (LevelDefinition def in levels) templates.Add(builder.Build(def));

        SceneObject managerObj = scene.CreateObject("Level Manager");
        DragManager drag = managerObj.AddComponent<DragManager>();
        drag.CameraMain = camera;
        drag.PinLayer = GameLayers.PinMask;
        drag.SpotLayer = GameLayers.SpotMask;
        drag.SnapDistance = 1.2f;
        drag.MoveSpeed = 20f;
        MoveManager tap = managerObj.AddComponent<MoveManager>();
        tap.CameraMain = camera;
        tap.PinLayer = GameLayers.PinMask;
        tap.SpotLayer = GameLayers.SpotMask;
        LevelManager manager = managerObj.AddComponent<LevelManager>();
        manager.Levels = [.. templates];
        // Only the controller assigned here is the manager's move controller; dragging is the
        // default, which the solver's scripted drags rely on.
        manager.MoveController = tapControls ? tap : drag;
        return new PuzzleScene
        {
            Camera = camera,
            LevelManager = manager,
            DragManager = drag,
            MoveManager = tap,
            Builder = builder,
            ManagerObject = managerObj,
        };
    }
}
