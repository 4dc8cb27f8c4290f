using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Game.Level;
using Ropefall.Game.Level.Content;

namespace Ropefall.App;

/// <summary>The game's scene, as an editor would author it.</summary>
public static class GameScene
{
    /// <summary>Builds the scene; null (after reporting why) when no level can be played.</summary>
    public static PuzzleScene? Build(Scene scene, bool tapControls, int onlyLevel = 0)
    {
        LevelLibrary library = LevelLibrary.Load(LevelLibrary.DefaultFolder);
        foreach (LevelFileException e in library.Errors) Console.Error.WriteLine("level left out: " + e.Message);
        if (library.Definitions.Count == 0)
        {
            Console.Error.WriteLine($"Ropefall has no playable level (looked in {LevelLibrary.DefaultFolder}).");
            return null;
        }
        PuzzleScene puzzle = PuzzleScene.Build(scene, library.Definitions, tapControls);
        if (onlyLevel > 0)
        {
            puzzle.LevelManager.Testing = true;
            puzzle.LevelManager.TestLevelIndex = Math.Min(onlyLevel, library.Definitions.Count) - 1;
        }
        puzzle.ManagerObject.AddComponent<PuzzleDirector>().LevelManager = puzzle.LevelManager;
        Log.Info($"{library.Definitions.Count} levels loaded");
        return puzzle;
    }
}
