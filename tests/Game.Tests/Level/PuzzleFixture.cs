/*
 * Sets up a headless host, scripted input and a puzzle scene so that tests can play levels without
 * a window. The constructor builds the scene from the given definitions, but a level exists only
 * after BuildLevel has started the manager and stepped the host. Tests then find objects by name,
 * turn world points into screen points for the input, and run the host themselves. Disposing the
 * fixture disposes the host.
 */
using System.Numerics;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Input;
using Ropefall.Game.Level;
using Ropefall.Game.Level.Content;

namespace Ropefall.Game.Tests.Level;

/// <summary>A headless game scene with level definitions given in code or read from the shipped content.</summary>
public sealed class PuzzleFixture : IDisposable
{
    /// <summary>
    /// Points at the level files in the source tree, not at copies beside the test binaries, so it
    /// works only from inside the repository.
    /// </summary>
    public static string ContentLevels => Path.Combine(RepoRoot(), "src", "App", "Content", "Levels");

    public HeadlessHost Host { get; }
    public ScriptedInput Input { get; } = new();
    public PuzzleScene Puzzle { get; }

    public PuzzleFixture(params LevelDefinition[] levels)
    {
        // Steps are a sixtieth of a second, so 60 frames make one second. Host and tests share one
        // Input object, which is how queued touches reach the scene.
        Host = new HeadlessHost(1f / 60f, Input);
        Puzzle = PuzzleScene.Build(Host.Scene, levels);
    }

    public LevelManager Manager => Puzzle.LevelManager;

    /// <summary>Builds the stored level and waits until it exists.</summary>
    public global::Level BuildLevel()
    {
        Manager.Init();
        // The level may not exist yet when Init returns, so the host runs until it does. Reaching
        // the limit fails the assert here, before a null level is handed out.
        Assert.True(Host.RunUntil(() => Manager.CurrentLevel is not null, 60));
        return Manager.CurrentLevel!;
    }

    /// <summary>
    /// Returns the first T whose owner has this name. A missing object throws with the name as its
    /// message, so a typing error shows at the lookup.
    /// </summary>
    public T Named<T>(string name) where T : Ropefall.Engine.Component =>
        Host.Scene.FindFirst<T>(c => c.Owner.Name == name) ?? throw new InvalidOperationException(name);

    public Vector2 ScreenOf(Vector3 world)
    {
        // Only x and y are kept, as the input takes flat screen points and has no use for the
        // depth.
        Vector3 s = Puzzle.Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The doubled braces insert values while single ones stay plain JSON. Spot c is free and lies
    /// 4.5 below the right pin, which gives tests one valid move.
    /// </summary>
    public static LevelDefinition Simple(string name = "t", int balls = 3) => LevelFileReader.Read(name + ".json", $$"""
        {
          "name": "{{name}}",
          "emitters": [ { "position": [-0.7, 6], "count": {{balls}} } ],
          "spots": [ { "id": "a", "position": [-3, 3] }, { "id": "b", "position": [3, 3] }, { "id": "c", "position": [3, -1.5] } ],
          "pins": [ { "id": "left", "position": [-3, 3] }, { "id": "right", "position": [3, 3] } ],
          "ropes": [ { "start": "left", "end": "right", "slack": 1.15 } ],
          "finish": { "position": [2.6, -6.5], "size": [4.4, 1.4] },
          "walls": [ { "from": [-4.95, 8], "to": [-4.95, -5.4] }, { "from": [4.95, 8], "to": [4.95, -5.4] } ]
        }
        """);

    private static string RepoRoot()
    {
        // Climbs from the binaries towards the drive root until a folder holds the solution file.
        // Above the root GetDirectoryName gives null, which ends the loop and leads to the
        // exception.
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Ropefall.sln"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("repository root not found");
    }

    public void Dispose() => Host.Dispose();
}
