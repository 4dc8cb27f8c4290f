using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Game.Level.Content;
using Zendrik.Utility.GenericUtilities;

namespace Ropefall.App;

/// <summary>The game's scene, as an editor would author it.</summary>
public static class GameScene
{
    /// <summary>The shipped levels; null (after reporting why) when none can be played.</summary>
    public static IReadOnlyList<LevelDefinition>? LoadLevels()
    {
        LevelLibrary library = LevelLibrary.Load(LevelLibrary.DefaultFolder);
        foreach (LevelFileException e in library.Errors) Console.Error.WriteLine("level left out: " + e.Message);
        if (library.Definitions.Count == 0)
        {
            Console.Error.WriteLine($"Ropefall has no playable level (looked in {LevelLibrary.DefaultFolder}).");
            return null;
        }
        Log.Info($"{library.Definitions.Count} levels loaded");
        return library.Definitions;
    }

    /// <summary>How many shipped levels there are (the levels that fail to load do not count).</summary>
    public static int ShippedLevelCount() => LevelLibrary.Load(LevelLibrary.DefaultFolder).Definitions.Count;

    /// <summary>The data folder's cache of generated music.</summary>
    public static string AudioCacheFolder(string dataFolder) => Path.Combine(dataFolder, "audio");

    /// <summary>Builds the scene; null (after reporting why) when no level can be played.</summary>
    public static FlowScene? Build(Scene scene, bool tapControls, int onlyLevel = 0) =>
        LoadLevels() is { } levels ? Build(scene, levels, tapControls, onlyLevel) : null;

    /// <summary>Builds the scene on levels already loaded.</summary>
    public static FlowScene Build(Scene scene, IReadOnlyList<LevelDefinition> levels, bool tapControls, int onlyLevel = 0)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(onlyLevel, levels.Count);
        FlowScene flow = FlowScene.Build(scene, levels, tapControls);
        EventSystemPointerQuery.Register(scene.Runtime);
        if (onlyLevel > 0)
        {
            // Trying a level out: every build is that level, and the player's stored place is left alone.
            flow.Puzzle.LevelManager.Testing = true;
            flow.Puzzle.LevelManager.Trial = true;
            flow.Puzzle.LevelManager.TestLevelIndex = onlyLevel - 1;
        }
        return flow;
    }
}
