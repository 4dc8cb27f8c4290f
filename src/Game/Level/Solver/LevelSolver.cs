using System.Globalization;
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Input;
using Ropefall.Engine.Rendering;
using Ropefall.Game.Level.Content;

namespace Ropefall.Game.Level.Solver;

/// <summary>One pin move: a pin dragged to a spot.</summary>
public readonly record struct PinMove(string Pin, string Spot)
{
    public override string ToString() => $"{Pin}->{Spot}";
}

/// <summary>What the solver found for one level.</summary>
public sealed class SolveReport
{
    public required LevelDefinition Level { get; init; }
    public bool WonWithoutMove { get; set; }
    public List<PinMove>? Solution { get; set; }
    public float TimeToWin { get; set; }
    public int Simulations { get; set; }
    public bool Solvable => Solution is not null;

    public override string ToString()
    {
        string name = $"{Level.File} \"{Level.Name}\"";
        if (WonWithoutMove) return $"{name}: FAULT: won without a move";
        if (Solution is null) return $"{name}: NOT SOLVABLE within {Level.Moves} move(s) ({Simulations} runs)";
        return string.Create(CultureInfo.InvariantCulture,
            $"{name}: solvable in {Solution.Count} move(s) [{string.Join(", ", Solution)}], won at {TimeToWin:0.0} s ({Simulations} runs)");
    }
}

/// <summary>
/// Proves levels by playing them: the real game code on the headless host, pins moved by
/// scripted pointer drags through the drag controller. Searches move sequences up to the level's
/// move limit, shortest first; a solution counts only when it also wins with every move made
/// <see cref="TimingSlack"/> seconds earlier or later.
/// </summary>
public sealed partial class LevelSolver
{
    public const float FrameDelta = 1f / 60f;
    /// <summary>Seconds after the level is built before the first move (the balls have settled).</summary>
    public float FirstMoveAt = 3f;
    /// <summary>Seconds between moves.</summary>
    public float MoveGap = 2.5f;
    /// <summary>Seconds a level may take to finish after the last move.</summary>
    public float WinWithin = 25f;
    public float TimingSlack = 0.5f;
    /// <summary>Frames a drag lasts from press to release.</summary>
    public int DragFrames = 30;

    public SolveReport Solve(LevelDefinition level)
    {
        var report = new SolveReport { Level = level };
        using IEnumerator<List<PinMove>> first = Solutions(report).GetEnumerator();
        first.MoveNext();
        return report;
    }

    /// <summary>
    /// Every solution that survives the timing shifts, shortest first, each set as the report's
    /// solution when it is yielded; none when the level is won without a move.
    /// </summary>
    public IEnumerable<List<PinMove>> Solutions(SolveReport report)
    {
        LevelDefinition level = report.Level;
        report.Simulations++;
        if (Play(level, [], 0f, -1, out _).Won)
        {
            report.WonWithoutMove = true;
            yield break;
        }
        var moves = AllMoves(level);
        for (int depth = 1; depth <= level.Moves; depth++)
        {
            foreach (List<PinMove> sequence in Sequences(level, moves, depth))
            {
                report.Simulations++;
                PlayResult result = Play(level, sequence, 0f, -1, out _);
                Ropefall.Engine.Logging.Log.Debug($"solver: {string.Join(", ", sequence)}: {result}");
                if (!result.Won) continue;
                if (!Robust(level, sequence, report)) continue;
                report.Solution = sequence;
                report.TimeToWin = result.Time;
                yield return sequence;
            }
        }
    }

    private bool Robust(LevelDefinition level, List<PinMove> sequence, SolveReport report)
    {
        for (int i = 0; i < sequence.Count; i++)
        {
            foreach (float shift in new[] { -TimingSlack, TimingSlack })
            {
                report.Simulations++;
                PlayResult r = Play(level, sequence, shift, i, out _);
                Ropefall.Engine.Logging.Log.Debug($"solver: {string.Join(", ", sequence)} with move {i} shifted {shift:+0.0;-0.0} s: {r}");
                if (!r.Won) return false;
            }
        }
        return true;
    }

    private static List<PinMove> AllMoves(LevelDefinition level)
    {
        var list = new List<PinMove>();
        foreach (PinDefinition p in level.Pins)
            foreach (SpotDefinition s in level.Spots)
                list.Add(new PinMove(p.Id, s.Id));
        return list;
    }

    /// <summary>Sequences of pin moves of one length whose every move goes to a spot free at that point.</summary>
    private static IEnumerable<List<PinMove>> Sequences(LevelDefinition level, List<PinMove> moves, int depth)
    {
        var occupancy = new Dictionary<string, string>(); // pin -> spot
        foreach (PinDefinition p in level.Pins)
            occupancy[p.Id] = level.Spots.OrderBy(s => Vector2.Distance(s.Position, p.Position)).First().Id;
        return Extend([], occupancy);

        IEnumerable<List<PinMove>> Extend(List<PinMove> prefix, Dictionary<string, string> at)
        {
            if (prefix.Count == depth)
            {
                yield return [.. prefix];
                yield break;
            }
            foreach (PinMove m in moves)
            {
                if (at.ContainsValue(m.Spot)) continue; // taken (also the pin's own spot)
                if (prefix.Count > 0 && prefix[^1].Pin == m.Pin) continue; // two moves of one pin in a row are one move
                var next = new Dictionary<string, string>(at) { [m.Pin] = m.Spot };
                prefix.Add(m);
                foreach (List<PinMove> s in Extend(prefix, next)) yield return s;
                prefix.RemoveAt(prefix.Count - 1);
            }
        }
    }

    public readonly record struct PlayResult(bool Won, bool Failed, float Time, LevelFailReason Reason = LevelFailReason.None);

    /// <summary>
    /// Plays the level with the moves at their times (move <paramref name="shiftedMove"/> shifted
    /// by <paramref name="shift"/> seconds). Time is measured from the level's build.
    /// </summary>
    public PlayResult Play(LevelDefinition level, IReadOnlyList<PinMove> sequence, float shift, int shiftedMove, out HeadlessHost? keptHost, bool keepHost = false)
    {
        var input = new ScriptedInput();
        var host = new HeadlessHost(FrameDelta, input);
        keptHost = keepHost ? host : null;
        try
        {
            PuzzleScene puzzle = PuzzleScene.Build(host.Scene, [level]);
            puzzle.ManagerObject.AddComponent<LevelTicker>().LevelManager = puzzle.LevelManager;
            bool won = false, failed = false;
            puzzle.LevelManager.OnComplete += () => won = true;
            puzzle.LevelManager.OnFail += () => failed = true;
            puzzle.LevelManager.Init();
            if (!host.RunUntil(() => puzzle.LevelManager.CurrentLevel is not null, 120)) return new PlayResult(false, true, 0);
            double builtAt = host.Time.UnscaledTimeAsDouble;

            for (int i = 0; i < sequence.Count; i++)
            {
                double at = builtAt + MoveStart(i) + (i == shiftedMove ? shift : 0f);
                while (host.Time.UnscaledTimeAsDouble < at && !won && !failed) host.Step();
                if (won || failed) break;
                ScheduleDrag(host, input, puzzle, sequence[i]);
                host.RunFrames(DragFrames + 2);
            }
            double end = host.Time.UnscaledTimeAsDouble + WinWithin;
            while (!won && !failed && host.Time.UnscaledTimeAsDouble < end) host.Step();
            return new PlayResult(won, failed, (float)(host.Time.UnscaledTimeAsDouble - builtAt));
        }
        finally
        {
            if (!keepHost) host.Dispose();
        }
    }

    private void ScheduleDrag(HeadlessHost host, ScriptedInput input, PuzzleScene puzzle, PinMove move)
    {
        Pin pin = FindByName<Pin>(host.Scene, "Pin " + move.Pin);
        Spot spot = FindByName<Spot>(host.Scene, "Spot " + move.Spot);
        Camera camera = puzzle.Camera;
        Vector3 from = camera.WorldToScreenPoint(pin.Transform.Position);
        Vector3 to = camera.WorldToScreenPoint(spot.Transform.Position with { Z = 0 });
        long frame = host.Time.FrameCount;
        input.Press(frame, new Vector2(from.X, from.Y));
        for (int k = 1; k <= DragFrames - 8; k++)
            input.MoveTo(frame + k, Vector2.Lerp(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), k / (float)(DragFrames - 8)));
        input.Release(frame + DragFrames, new Vector2(to.X, to.Y));
    }

    private static T FindByName<T>(Scene scene, string name) where T : Component =>
        scene.FindFirst<T>(c => c.Owner.Name == name) ?? throw new InvalidOperationException($"no {typeof(T).Name} named \"{name}\"");
}
