using Ropefall.Engine;
using Ropefall.Engine.Logging;

namespace Ropefall.Game.Level.Content;

/// <summary>
/// The shipped levels: every *.json file of a folder, in file-name order. A broken file is
/// reported (file, JSON path, problem) and left out; the others still play.
/// </summary>
public sealed class LevelLibrary
{
    public List<LevelDefinition> Definitions { get; } = [];
    public List<LevelFileException> Errors { get; } = [];

    public static LevelLibrary Load(string folder)
    {
        var lib = new LevelLibrary();
        if (!Directory.Exists(folder))
        {
            lib.Errors.Add(new LevelFileException(Path.GetFileName(folder), "$", $"level folder {folder} does not exist"));
            return lib;
        }
        string[] files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            try
            {
                lib.Definitions.Add(LevelFileReader.ReadFile(file));
            }
            catch (LevelFileException ex)
            {
                Log.Error("Level left out: " + ex.Message);
                lib.Errors.Add(ex);
            }
        }
        return lib;
    }

    /// <summary>Builds one template per definition; the builder's ball template is shared.</summary>
    public global::Level[] BuildTemplates(LevelBuilder builder)
    {
        var levels = new global::Level[Definitions.Count];
        for (int i = 0; i < levels.Length; i++) levels[i] = builder.Build(Definitions[i]);
        return levels;
    }

    /// <summary>The content folder's level folder next to the executable.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Levels");
}
