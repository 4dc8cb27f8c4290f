using System.Numerics;
using Ropefall.Game.Level.Content;

namespace Ropefall.Game.Level.Solver;

/// <summary>
/// Solving on from moves already made (a hint): the level is played from its start with the
/// made moves first (at the player's times when given), then every continuation, shortest first.
/// </summary>
public sealed partial class LevelSolver
{
    private IReadOnlyList<float>? _madeAt;
    private float _nextAt = -1f;

    /// <summary>
    /// Seconds from the build to the start of move <paramref name="i"/>'s drag: the solver's own
    /// rhythm, or, for moves a player made, their times (each put down at its recorded time),
    /// with the next move at the time asked about (or one <see cref="MoveGap"/> after the last)
    /// and any further one a gap later each.
    /// </summary>
    private float MoveStart(int i)
    {
        if (_madeAt is null) return FirstMoveAt + i * MoveGap;
        float drag = DragFrames * FrameDelta;
        if (i < _madeAt.Count) return MathF.Max(0f, _madeAt[i] - drag);
        float last = _madeAt.Count > 0 ? _madeAt[^1] : 0f;
        float next = _nextAt >= 0f ? MathF.Max(_nextAt, last) : _madeAt.Count > 0 ? last + MoveGap : FirstMoveAt;
        return next + (i - _madeAt.Count) * MoveGap;
    }

    /// <summary>
    /// The shortest continuation of <paramref name="made"/> that wins, up to
    /// <paramref name="maxExtra"/> more moves (default: the level's move limit); empty when the
    /// made moves win on their own, null when nothing found wins. With <paramref name="madeAt"/>
    /// (level seconds of each made move) the made moves are played when the player made them,
    /// and the next one at <paramref name="nextAt"/> (the level's age when the hint was asked).
    /// </summary>
    public List<PinMove>? SolveFrom(LevelDefinition level, IReadOnlyList<PinMove> made, int maxExtra = -1, CancellationToken cancel = default,
        IReadOnlyList<float>? madeAt = null, float nextAt = -1f)
    {
        _madeAt = madeAt;
        _nextAt = nextAt;
        try
        {
            if (Play(level, made, 0f, -1, out _).Won) return [];
            if (maxExtra < 0) maxExtra = Math.Max(1, level.Moves);
            Dictionary<string, string> at = OccupancyAfter(level, made);
            string? lastPin = made.Count > 0 ? made[^1].Pin : null;
            var sequence = new List<PinMove>(made);
            for (int depth = 1; depth <= maxExtra; depth++)
            {
                List<PinMove>? found = Search(level, sequence, at, lastPin, depth, cancel);
                if (found is not null) return found.GetRange(made.Count, found.Count - made.Count);
            }
            return null;
        }
        finally
        {
            // The player's times belong to this question only, not to the next Solve.
            _madeAt = null;
            _nextAt = -1f;
        }
    }

    private List<PinMove>? Search(LevelDefinition level, List<PinMove> sequence, Dictionary<string, string> at, string? lastPin, int left, CancellationToken cancel)
    {
        foreach (PinDefinition pin in level.Pins)
        {
            // Moving the pin just moved again would be the same single move.
            if (pin.Id == lastPin) continue;
            foreach (SpotDefinition spot in level.Spots)
            {
                cancel.ThrowIfCancellationRequested();
                if (at.ContainsValue(spot.Id)) continue;
                string from = at[pin.Id];
                at[pin.Id] = spot.Id;
                sequence.Add(new PinMove(pin.Id, spot.Id));
                List<PinMove>? found = left > 1
                    ? Search(level, sequence, at, pin.Id, left - 1, cancel)
                    : Play(level, sequence, 0f, -1, out _).Won ? [.. sequence] : null;
                sequence.RemoveAt(sequence.Count - 1);
                at[pin.Id] = from;
                if (found is not null) return found;
            }
        }
        return null;
    }

    /// <summary>Which spot each pin stands on after <paramref name="made"/>, from the pins' starting spots.</summary>
    private static Dictionary<string, string> OccupancyAfter(LevelDefinition level, IReadOnlyList<PinMove> made)
    {
        var at = new Dictionary<string, string>();
        foreach (PinDefinition p in level.Pins)
        {
            SpotDefinition nearest = level.Spots[0];
            foreach (SpotDefinition s in level.Spots)
                if (Vector2.Distance(s.Position, p.Position) < Vector2.Distance(nearest.Position, p.Position)) nearest = s;
            at[p.Id] = nearest.Id;
        }
        foreach (PinMove m in made) at[m.Pin] = m.Spot;
        return at;
    }
}
