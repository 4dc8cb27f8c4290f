/*
 * Builds the solve command and, in Run, turns its LEVEL text into the list of levels to prove. Run
 * loads the library, reports invalid files, narrows the list by number or file-name start, and
 * hands over to SolveProofRun for the proof and report. A LEVEL that selects nothing ends with
 * exit code 2 before any level is played.
 */
using System.CommandLine;
using System.Globalization;
using Ropefall.Game.Level.Content;
using Ropefall.Game.Level.Solver;

namespace Ropefall.App.Commands;

/// <summary>`Ropefall solve [LEVEL]`: proves each shipped level by playing it; exit 0 only when all are solvable and none wins by itself.</summary>
internal static class SolveCommand
{
    public static Command Create()
    {
        // Kept as text because it may be a number or a name; Run tells the two apart.
        var level = new Argument<string?>("LEVEL")
        {
            Description = "Only this level: its number (1 = first) or the start of its file name.",
            Arity = ArgumentArity.ZeroOrOne,
        };
        // An unknown option would otherwise be taken for a level's name.
        level.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is { } v && v.StartsWith('-')) r.AddError($"Unrecognized option '{v}' (solve takes only LEVEL).");
        });
        var moves = new Option<bool>("--moves") { Description = "Also print each solution's moves in window pixels (720x1280, from the top-left)." };
        var seeds = new Option<int>("--seeds")
        {
            Description = "Play each trial with this many different frame-time patterns (1-64; default 1), to find levels that win only by luck.",
            DefaultValueFactory = _ => 1,
        };
        seeds.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<int>() is < 1 or > 64) r.AddError("--seeds must be 1-64.");
        });
        var command = new Command("solve", "Prove the shipped levels (or one) by playing them headless and through the trial matrix, then exit.") { level, moves, seeds };
        command.SetAction(result => Run(result.GetValue(level), result.GetValue(moves), result.GetValue(seeds)));
        return command;
    }

    /// <summary>
    /// A null or empty value for only means all levels.
    /// </summary>
    public static int Run(string? only, bool printMoves = false, int seeds = 1)
    {
        LevelLibrary library = LevelLibrary.Load(LevelLibrary.DefaultFolder);
        foreach (LevelFileException e in library.Errors) Console.WriteLine("invalid: " + e.Message);
        List<LevelDefinition> levels = library.Definitions;
        if (!string.IsNullOrEmpty(only))
        {
            // A number wins over a name: "01" selects the first level by position and is never
            // tried as the start of a file name.
            if (int.TryParse(only, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            {
                if (n < 1 || n > levels.Count)
                {
                    Console.Error.WriteLine($"LEVEL must be {AppOptions.RangeText(1, levels.Count)}, not {n}.");
                    return 2;
                }
                // Positions count from 1, so 3 picks index 2.
                levels = [levels[n - 1]];
            }
            else levels = levels.Where(l => l.File.StartsWith(only, StringComparison.OrdinalIgnoreCase)).ToList();
            // Reached with an empty list only by a name without a match; a name matching several
            // files keeps them all.
            if (levels.Count == 0)
            {
                Console.Error.WriteLine($"No level matches \"{only}\".");
                return 2;
            }
        }
        if (Environment.GetEnvironmentVariable("ROPEFALL_SOLVER_TRACE") == "1") Ropefall.Engine.Logging.Log.MinimumLevel = Ropefall.Engine.Logging.LogLevel.Debug;
        // Broken files count towards the result only when the whole library is proved; they are
        // still printed above when one level is asked for.
        int invalid = string.IsNullOrEmpty(only) ? library.Errors.Count : 0;
        // The full list goes along so that SolveProofRun can look up each level's own number:
        // level 3 proved alone is still numbered 3, not 1.
        return SolveProofRun.Run(levels, library.Definitions, invalid, printMoves, seeds);
    }
}
