/*
 * Runs two command-line jobs, each a static Run that returns the process exit code. The solve job
 * loads the level library, narrows it to the requested levels, has SolveProof play them through
 * trial runners, and returns the code that printing the proofs yields. The events job only prints
 * the outbox found in the given data folder.
 */
using System.Globalization;
using Ropefall.Game.Level.Content;
using Ropefall.Game.Level.Solver;

namespace Ropefall.App;

/// <summary>`--solve`: proves each shipped level by playing it; exit 0 only when all are solvable and none wins by itself.</summary>
internal static class SolveCommand
{
    public static int Run(string? only, bool printMoves = false)
    {
        LevelLibrary library = LevelLibrary.Load(LevelLibrary.DefaultFolder);
        foreach (LevelFileException e in library.Errors) Console.WriteLine("invalid: " + e.Message);
        List<LevelDefinition> all = library.Definitions;
        List<LevelDefinition> levels = all;
        if (!string.IsNullOrEmpty(only))
        {
            // A number in range picks by one-based position, so "3" gives all[2]. Other text,
            // including an out-of-range number, is matched as a file name prefix, ignoring case.
            levels = int.TryParse(only, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= all.Count
                ? [all[n - 1]]
                : all.Where(l => l.File.StartsWith(only, StringComparison.OrdinalIgnoreCase)).ToList();
            if (levels.Count == 0)
            {
                Console.Error.WriteLine($"No level matches \"{only}\".");
                return 2;
            }
        }
        if (Environment.GetEnvironmentVariable("ROPEFALL_SOLVER_TRACE") == "1") Ropefall.Engine.Logging.Log.MinimumLevel = Ropefall.Engine.Logging.LogLevel.Debug;
        foreach (LevelDefinition level in levels)
            foreach (string w in level.Warnings) Console.WriteLine("warning: " + w);
        // Measuring drag mechanisms: ROPEFALL_DRAG=physical drags the pin itself, ghost-1s puts it down in 1 s.
        string? drag = Environment.GetEnvironmentVariable("ROPEFALL_DRAG");
        var proof = new SolveProof { Runner = () => new TrialRunner { PhysicalDrag = drag == "physical", PutDownDuration = drag == "ghost-1s" ? 1f : null } };
        // Numbers come from the full list, so a level chosen alone keeps its library position.
        List<SolveProof.LevelProof> proofs = proof.Prove(levels, [.. levels.Select(l => all.IndexOf(l) + 1)]);
        // Load errors count only in an unfiltered run.
        return SolveProof.Print(proofs, string.IsNullOrEmpty(only) ? library.Errors.Count : 0, printMoves, Console.Out);
    }
}

/// <summary>`--events`: prints the outbox of recorded service calls.</summary>
internal static class EventsCommand
{
    public static int Run(string dataFolder)
    {
        Zendrik.MarketingSDK.Production.Utilities.OutboxPrinter.Print(Console.Out, dataFolder);
        return 0;
    }
}
