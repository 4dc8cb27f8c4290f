using System.Globalization;
using Ropefall.Game.Level.Content;
using Ropefall.Game.Level.Solver;

namespace Ropefall.App;

/// <summary>`--solve`: proves each shipped level by playing it; exit 0 only when all are solvable and none wins by itself.</summary>
internal static class SolveCommand
{
    public static int Run(string? only)
    {
        LevelLibrary library = LevelLibrary.Load(LevelLibrary.DefaultFolder);
        foreach (LevelFileException e in library.Errors) Console.WriteLine("invalid: " + e.Message);
        List<LevelDefinition> levels = library.Definitions;
        if (!string.IsNullOrEmpty(only))
        {
            levels = int.TryParse(only, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= levels.Count
                ? [levels[n - 1]]
                : levels.Where(l => l.File.StartsWith(only, StringComparison.OrdinalIgnoreCase)).ToList();
            if (levels.Count == 0)
            {
                Console.Error.WriteLine($"No level matches \"{only}\".");
                return 2;
            }
        }
        var solver = new LevelSolver();
        if (Environment.GetEnvironmentVariable("ROPEFALL_SOLVER_TRACE") == "1") Ropefall.Engine.Logging.Log.MinimumLevel = Ropefall.Engine.Logging.LogLevel.Debug;
        int solvable = 0, selfWon = 0;
        foreach (LevelDefinition level in levels)
        {
            foreach (string w in level.Warnings) Console.WriteLine("warning: " + w);
            SolveReport report = solver.Solve(level);
            Console.WriteLine(report);
            if (report.Solvable) solvable++;
            if (report.WonWithoutMove) selfWon++;
        }
        int total = levels.Count + (string.IsNullOrEmpty(only) ? library.Errors.Count : 0);
        Console.WriteLine($"levels: {total}, solvable: {solvable}, won without a move: {selfWon}");
        return solvable == total && selfWon == 0 ? 0 : 1;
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
