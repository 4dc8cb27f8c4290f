using System.Globalization;
using Ropefall.Game.Level.Content;

namespace Ropefall.Game.Level.Solver;

/// <summary>
/// What `solve` does: finds each level's solution, then plays it through the trial matrix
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
        public List<PinMove>? Solution { get; init; }
        public float TimeToWin { get; init; }
        public int TrialsWon => Trials.Count(t => t.Result.Won);
    }

    /// <summary>
    /// Frame-time patterns each trial is played with. A window's frames come unevenly; a level that
    /// wins with one pattern and loses with another is won by luck, not by the move.
    /// </summary>
    public int Seeds { get; init; } = 1;

    /// <summary>Solutions tried per level before the best of them is reported.</summary>
    public int MaxCandidates { get; init; } = 4;

    /// <summary>Proves <paramref name="levels"/> (numbered for the report by <paramref name="numbers"/>).</summary>
    public List<LevelProof> Prove(IReadOnlyList<LevelDefinition> levels, IReadOnlyList<int> numbers)
    {
        var options = new ParallelOptions { MaxDegreeOfParallelism = Parallelism };
        var proofs = new LevelProof[levels.Count];
        Parallel.For(0, levels.Count, options, i => proofs[i] = ProveLevel(levels[i], numbers[i], options));
        return [.. proofs];
    }

    /// <summary>
    /// The level's first solution that wins every trial; when none of the first few does, the
    /// one that won most (a level can have a shaky answer found first and a sound one later).
    /// </summary>
    private LevelProof ProveLevel(LevelDefinition level, int number, ParallelOptions options)
    {
        var report = new SolveReport { Level = level };
        LevelProof? best = null;
        int tried = 0;
        foreach (List<PinMove> solution in Solver.Solutions(report))
        {
            LevelProof proof = RunMatrix(level, number, report, solution, options);
            if (best is null || proof.TrialsWon > best.TrialsWon) best = proof;
            if (proof.TrialsWon == proof.Trials.Count || ++tried >= MaxCandidates) break;
        }
        if (best is null) return new LevelProof { Number = number, Report = report };
        report.Solution = best.Solution;
        report.TimeToWin = best.TimeToWin;
        return best;
    }

    private LevelProof RunMatrix(LevelDefinition level, int number, SolveReport report, List<PinMove> solution, ParallelOptions options)
    {
        List<Trial> matrix = Trial.Matrix(solution.Count);
        // Each further pattern repeats the windowed trials (headless frames are always even).
        List<(Trial Trial, int Seed)> runs = [.. matrix.Select((t, k) => (t, 1 + k))];
        for (int s = 1; s < Seeds; s++)
            runs.AddRange(matrix.Select((t, k) => (t, 1 + k + 1000 * s)).Where(r => r.t.Fps > 0));
        List<Trial> trials = [.. runs.Select(r => r.Trial)];
        var results = new LevelSolver.PlayResult[runs.Count];
        var gestures = new List<(System.Numerics.Vector2 From, System.Numerics.Vector2 To)>();
        Parallel.For(0, runs.Count, options, k =>
        {
            TrialRunner runner = Runner();
            results[k] = runner.Play(level, solution, runs[k].Trial, runs[k].Seed);
            if (k < matrix.Count && trials[k] is { Gesture: TrialGesture.Drag, Fps: 0, Seconds: 0.6f, ShiftedMove: < 0 }) lock (gestures) gestures.AddRange(runner.Gestures);
        });
        var proof = new LevelProof { Number = number, Report = report, Solution = solution, TimeToWin = report.TimeToWin, Gestures = gestures };
        for (int k = 0; k < trials.Count; k++) proof.Trials.Add((trials[k], results[k]));
        return proof;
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
        LevelFailReason.OutOfMoves => "out of moves",
        LevelFailReason.BallLost => "a ball lost",
        _ => r.Failed ? "failed" : "unfinished",
    };
}
