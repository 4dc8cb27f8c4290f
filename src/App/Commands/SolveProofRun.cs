using Ropefall.Game.Level.Content;
using Ropefall.Game.Level.Solver;

namespace Ropefall.App.Commands;

/// <summary>`solve`'s proof: the search, then every solution through the trial matrix; prints the report and returns the exit code.</summary>
internal static class SolveProofRun
{
    public static int Run(List<LevelDefinition> levels, List<LevelDefinition> all, int invalidLevels, bool printMoves, int seeds = 1)
    {
        foreach (LevelDefinition level in levels)
            foreach (string w in level.Warnings) Console.WriteLine("warning: " + w);
        // Measuring drag mechanisms: ROPEFALL_DRAG=physical drags the pin itself, ghost-1s puts it down in 1 s.
        string? drag = Environment.GetEnvironmentVariable("ROPEFALL_DRAG");
        var proof = new SolveProof { Runner = () => new TrialRunner { PhysicalDrag = drag == "physical", PutDownDuration = drag == "ghost-1s" ? 1f : null }, Seeds = seeds };
        List<SolveProof.LevelProof> proofs = proof.Prove(levels, [.. levels.Select(l => all.IndexOf(l) + 1)]);
        return SolveProof.Print(proofs, invalidLevels, printMoves, Console.Out);
    }
}
