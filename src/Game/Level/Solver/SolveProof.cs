using System.Globalization;
using Ropefall.Game.Level.Content;

namespace Ropefall.Game.Level.Solver;

/// <summary>
/// What `--solve` does: finds each level's solution, then plays it through the trial matrix
/// (<see cref="Trial.Matrix"/>). Levels and trials run in parallel, each on its own runtime;
/// the report is printed in level order, so it reads the same on every run.
/// </summary>
public sealed class SolveProof
{
    public LevelSolver Solver { get; } = new();
    public Func<TrialRunner> Runner { get; init; } = () => new TrialRunner();
    public int Parallelism { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    public sealed class LevelProof
    {
        public required int Number { get; init; }
        public required SolveReport Report { get; init; }
        public List<(Trial Trial, LevelSolver.PlayResult Result)> Trials { get; } = [];
        public List<(System.Numerics.Vector2 From, System.Numerics.Vector2 To)> Gestures { get; set; } = [];
        public int TrialsWon => Trials.Count(t => t.Result.Won);
    }

    /// <summary>Proves <paramref name="levels"/> (numbered for the report by <paramref name="numbers"/>).</summary>
    public List<LevelProof> Prove(IReadOnlyList<LevelDefinition> levels, IReadOnlyList<int> numbers)
    {
        var options = new ParallelOptions { MaxDegreeOfParallelism = Parallelism };
        var reports = new SolveReport[levels.Count];
        Parallel.For(0, levels.Count, options, i => reports[i] = Solver.Solve(levels[i]));
        var proofs = new List<LevelProof>();
        var work = new List<(int Level, Trial Trial)>();
        for (int i = 0; i < levels.Count; i++)
        {
            proofs.Add(new LevelProof { Number = numbers[i], Report = reports[i] });
            if (reports[i].Solution is { } solution)
                foreach (Trial t in Trial.Matrix(solution.Count)) work.Add((i, t));
        }
        var results = new LevelSolver.PlayResult[work.Count];
        var gestures = new List<(System.Numerics.Vector2, System.Numerics.Vector2)>?[work.Count];
        Parallel.For(0, work.Count, options, k =>
        {
            (int level, Trial trial) = work[k];
            TrialRunner runner = Runner();
            results[k] = runner.Play(levels[level], reports[level].Solution!, trial, seed: 1 + k);
            if (trial is { Gesture: TrialGesture.Drag, Fps: 0, ShiftedMove: < 0 }) gestures[k] = [.. runner.Gestures];
        });
        for (int k = 0; k < work.Count; k++)
        {
            LevelProof p = proofs[work[k].Level];
            p.Trials.Add((work[k].Trial, results[k]));
            if (gestures[k] is { } g) p.Gestures = g;
        }
        return proofs;
    }

    /// <summary>Prints the report; returns the exit code (0 only when every level is solvable, none wins alone, and every trial is won).</summary>
    public static int Print(List<LevelProof> proofs, int invalidLevels, bool printMoves, TextWriter output)
    {
        int solvable = 0, selfWon = 0, won = 0, total = 0;
        foreach (LevelProof p in proofs)
        {
            output.WriteLine(p.Report);
            if (p.Report.Solvable) solvable++;
            if (p.Report.WonWithoutMove) selfWon++;
            if (p.Report.Solvable)
            {
                output.WriteLine($"{p.Report.Level.File}: trials: {p.TrialsWon} of {p.Trials.Count} won");
                foreach ((Trial trial, LevelSolver.PlayResult r) in p.Trials)
                    if (!r.Won) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  not won: {trial} ({Outcome(r)} at {r.Time:0.0} s)"));
            }
            won += p.TrialsWon;
            total += p.Trials.Count;
            if (!printMoves) continue;
            for (int m = 0; m < p.Gestures.Count; m++)
            {
                (System.Numerics.Vector2 from, System.Numerics.Vector2 to) = p.Gestures[m];
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"level {p.Number:00} move {m + 1}: drag {MathF.Round(from.X):0},{MathF.Round(from.Y):0} -> {MathF.Round(to.X):0},{MathF.Round(to.Y):0}"));
            }
        }
        int levels = proofs.Count + invalidLevels;
        output.WriteLine($"levels: {levels}, solvable: {solvable}, won without a move: {selfWon}");
        output.WriteLine($"trials: {won} of {total} won");
        return solvable == levels && selfWon == 0 && won == total ? 0 : 1;
    }

    private static string Outcome(LevelSolver.PlayResult r) => r.Reason switch
    {
        LevelFailReason.Stuck => "stuck",
        LevelFailReason.BallLost => "a ball lost",
        _ => r.Failed ? "failed" : "unfinished",
    };
}
