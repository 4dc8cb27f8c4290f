using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Game.Level;
using Ropefall.Game.Level.Content;

namespace Ropefall.App;

/// <summary>The game's scene, as an editor would author it.</summary>
public static class GameScene
{
    /// <summary>Builds the scene; null (after reporting why) when no level can be played.</summary>
    public static PuzzleScene? Build(Scene scene, bool tapControls)
    {
        LevelLibrary library = LevelLibrary.Load(LevelLibrary.DefaultFolder);
        foreach (LevelFileException e in library.Errors) Console.Error.WriteLine("level left out: " + e.Message);
        if (library.Definitions.Count == 0)
        {
            Console.Error.WriteLine($"Ropefall has no playable level (looked in {LevelLibrary.DefaultFolder}).");
            return null;
        }
        PuzzleScene puzzle = PuzzleScene.Build(scene, library.Definitions, tapControls);
        puzzle.ManagerObject.AddComponent<PuzzleDirector>().LevelManager = puzzle.LevelManager;
        Log.Info($"{library.Definitions.Count} levels loaded");
        return puzzle;
    }
}
