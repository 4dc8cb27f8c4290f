using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Game.Level.Content;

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

    /// <summary>Builds the scene; null (after reporting why) when no level can be played.</summary>
    public static FlowScene? Build(Scene scene, bool tapControls) =>
        LoadLevels() is { } levels ? FlowScene.Build(scene, levels, tapControls) : null;
}
