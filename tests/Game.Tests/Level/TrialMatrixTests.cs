/*
 * Checks the solve proof, in which a level's solution is replayed as a set of trials with
 * different gestures and frame rates, and the report printed from it. Some tests solve and play
 * shipped levels in full; another fills in a proof by hand to test the printing and exit code
 * alone. The expected trial counts are derived from Trial.Matrix, so they follow when the matrix
 * changes.
 */
using System.Text.RegularExpressions;
using Ropefall.Game.Level.Content;
using Ropefall.Game.Level.Solver;

namespace Ropefall.Game.Tests.Level;

/// <summary>The proof `--solve` gives: solutions played the way people play them.</summary>
public class TrialMatrixTests
{
    /// <summary>
    /// Level numbers start at 1 and the list at 0, so Shipped(6) is Definitions[5]. Every call
    /// loads the library again.
    /// </summary>
    private static LevelDefinition Shipped(int number) => LevelLibrary.Load(PuzzleFixture.ContentLevels).Definitions[number - 1];

    [Fact]
    public void A_shipped_level_wins_every_trial_and_its_moves_print_in_window_pixels()
    {
        var proof = new SolveProof();
        List<SolveProof.LevelProof> proofs = proof.Prove([Shipped(6)], [6]);
        var text = new StringWriter();
        int exit = SolveProof.Print(proofs, 0, printMoves: true, text);
        // Dropping empty lines makes the last two entries the two summary lines, and trimming
        // removes the carriage return where a line ends with one.
        string[] lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(0, exit);
        Assert.Equal(Trial.Matrix(1).Count, proofs[0].Trials.Count);
        // Exactly one move line is allowed, so this also expects the solution of level 6 to be a
        // single move.
        Assert.Single(lines, l => l.StartsWith("level 06 move", StringComparison.Ordinal));
        Assert.Contains(lines, l => Regex.IsMatch(l, @"^level 06 move 1: drag \d+,\d+ -> \d+,\d+$"));
        Assert.Equal("levels: 1, solvable: 1, won without a move: 0", lines[^2]);
        Assert.Equal($"trials: {proofs[0].Trials.Count} of {proofs[0].Trials.Count} won", lines[^1]);
    }

    [Fact]
    public void More_seeds_repeat_only_the_windowed_trials_with_other_frame_patterns()
    {
        var proof = new SolveProof { Seeds = 3, MaxCandidates = 1 };
        SolveProof.LevelProof p = proof.Prove([Shipped(1)], [1])[0];
        List<Trial> matrix = Trial.Matrix(p.Solution!.Count);
        // The whole matrix runs once, and the two further seeds repeat only trials with a frame
        // rate. With 10 trials, 6 of them windowed, that would be 10 + 2 × 6 = 22.
        Assert.Equal(matrix.Count + 2 * matrix.Count(t => t.Fps > 0), p.Trials.Count);
        Assert.Equal(matrix.Count(t => t.Fps == 0), p.Trials.Count(t => t.Trial.Fps == 0));
    }

    [Fact]
    public void One_lost_trial_fails_the_proof()
    {
        // Nothing is simulated here: the solution and both results are made up, so the outcome
        // depends on Print alone.
        var report = new SolveReport { Level = Shipped(1), Solution = [new PinMove("right", "c")] };
        var p = new SolveProof.LevelProof { Number = 1, Report = report };
        p.Trials.Add((new Trial(TrialGesture.Tap, 0, 30), new LevelSolver.PlayResult(true, false, 6)));
        p.Trials.Add((new Trial(TrialGesture.Drag, 0.25f, 144), new LevelSolver.PlayResult(false, true, 7, LevelFailReason.Stuck)));
        var text = new StringWriter();
        // The other trial was won, yet the exit code is 1: a level that has a solution still fails
        // the proof when one trial loses.
        Assert.Equal(1, SolveProof.Print([p], 0, false, text));
        Assert.Contains("not won: drag 0.25 s, 144 fps (stuck at 7.0 s)", text.ToString());
        Assert.EndsWith("trials: 1 of 2 won", text.ToString().TrimEnd());
    }

    [Fact]
    public void A_solution_ends_the_same_at_30_and_at_144_frames_per_second_through_the_window_time_step()
    {
        LevelDefinition level = Shipped(2);
        SolveReport report = new LevelSolver().Solve(level);
        Assert.NotNull(report.Solution);
        // The seeds differ as well as the frame rates, so the two runs share neither step length
        // nor frame pattern.
        LevelSolver.PlayResult slow = new TrialRunner().Play(level, report.Solution, new Trial(TrialGesture.Drag, 1.2f, 30), seed: 3);
        LevelSolver.PlayResult fast = new TrialRunner().Play(level, report.Solution, new Trial(TrialGesture.Drag, 1.2f, 144), seed: 4);
        Assert.True(slow.Won, slow.ToString());
        Assert.True(fast.Won, fast.ToString());
        // The winning times may differ by up to a second; it is the result that has to agree, not
        // the exact moment.
        Assert.InRange(Math.Abs(slow.Time - fast.Time), 0, 1.0);
    }
}
