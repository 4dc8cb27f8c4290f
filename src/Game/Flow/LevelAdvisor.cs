using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Game.Level.Content;
using Ropefall.Game.Level.Solver;

/// <summary>What the advisor can say about the next move.</summary>
public enum HintState
{
    None,
    /// <summary>The solver is still playing the level through.</summary>
    Thinking,
    Ready,
    /// <summary>No continuation of the moves made wins: only a restart helps.</summary>
    NoMove,
}

/// <summary>
/// What the solver knows about the level being played, worked out on a worker thread so the
/// game never stalls: the fewest moves that win (for the stars) as soon as the level is built,
/// and, on request, the next move of a solution from the moves made so far (a hint). Results
/// are picked up on the main thread; a new level cancels what was asked about the old one.
/// </summary>
public class LevelAdvisor : Component
{
    public LevelManager levelManager = null!;
    public IReadOnlyList<LevelDefinition> definitions = [];

    /// <summary>The fewest moves that win a level (the solver's shortest solution), or null when none is found.</summary>
    public Func<LevelDefinition, CancellationToken, int?> MinimumMoves = static (def, cancel) => new LevelSolver().SolveFrom(def, [], def.Moves, cancel)?.Count;

    /// <summary>
    /// The moves that win after the given ones (made at the given level times; the last time is
    /// now) within the moves the player has left, or null.
    /// </summary>
    public Func<LevelDefinition, IReadOnlyList<PinMove>, IReadOnlyList<float>, CancellationToken, List<PinMove>?> Continue =
        static (def, made, at, cancel) => new LevelSolver().SolveFrom(def, made, ExtraMoves(def, made.Count), cancel, at.Take(made.Count).ToList(), at[^1]);

    /// <summary>How far a hint searches: the level's moves, but never past its move limit (a hint the player cannot finish is no help).</summary>
    public static int ExtraMoves(LevelDefinition def, int made) => Math.Clamp(def.MoveLimit - made, 0, Math.Max(1, def.Moves));

    /// <summary>Answers on the asking frame instead of a worker thread (deterministic tests).</summary>
    public bool RunInline;

    private global::Level? _level;
    private LevelDefinition? _definition;
    private CancellationTokenSource _cancel = new();
    private Task<int?>? _minimumTask;
    private Task<List<PinMove>?>? _hintTask;
    private int _hintForMoves = -1;
    private LevelDefinition? _minimumFor;

    public LevelDefinition? Definition => _definition;

    /// <summary>The fewest moves that win the current level, once the solver has found them.</summary>
    public int? Minimum { get; private set; }

    public HintState HintState { get; private set; }

    /// <summary>The hinted move while <see cref="HintState"/> is <see cref="HintState.Ready"/>.</summary>
    public PinMove Hint { get; private set; }

    /// <summary>How many of the level's moves the hint was worked out after.</summary>
    public int HintAfterMoves => _hintForMoves;

    protected override void OnUpdate()
    {
        global::Level? now = levelManager.CurrentLevel;
        if (now != _level) Begin(now);
        if (_minimumTask is { IsCompleted: true } m)
        {
            Minimum = m.IsCompletedSuccessfully ? m.Result : null;
            _minimumTask = null;
        }
        if (_hintTask is { IsCompleted: true } h)
        {
            Take(h.IsCompletedSuccessfully ? h.Result : null);
            _hintTask = null;
        }
    }

    protected override void OnDestroyed() => _cancel.Cancel();

    /// <summary>Asks for the next move after the moves made so far; the answer comes in <see cref="HintState"/>.</summary>
    public void RequestHint()
    {
        if (_level is null || _definition is null || HintState == HintState.Thinking) return;
        var made = new List<PinMove>(_level.Moves);
        // The moves' times, then the level's age now: when the hinted move would be made.
        var at = new List<float>(_level.MoveTimes) { _level.Age };
        _hintForMoves = made.Count;
        HintState = HintState.Thinking;
        LevelDefinition def = _definition;
        CancellationToken token = _cancel.Token;
        if (RunInline)
        {
            Take(Continue(def, made, at, token));
            return;
        }
        _hintTask = Task.Run(() =>
        {
            using IDisposable quiet = Log.Silence();
            return Continue(def, made, at, token);
        }, token);
    }

    /// <summary>Forgets the hint (the player moved on, or it was shown).</summary>
    public void ClearHint()
    {
        if (HintState != HintState.Thinking) HintState = HintState.None;
    }

    private void Take(List<PinMove>? continuation)
    {
        if (continuation is { Count: > 0 })
        {
            Hint = continuation[0];
            HintState = HintState.Ready;
        }
        else HintState = HintState.NoMove;
    }

    private void Begin(global::Level? level)
    {
        _cancel.Cancel();
        _cancel = new CancellationTokenSource();
        _minimumTask = null;
        _hintTask = null;
        _level = level;
        _definition = level is null ? null : DefinitionOf();
        HintState = HintState.None;
        _hintForMoves = -1;
        // The same level built again (a restart, an undo) keeps what was found about it.
        if (_definition is null || (_definition == _minimumFor && Minimum is not null)) return;
        _minimumFor = _definition;
        Minimum = null;
        LevelDefinition def = _definition;
        CancellationToken token = _cancel.Token;
        if (RunInline)
        {
            Minimum = MinimumMoves(def, token);
            return;
        }
        _minimumTask = Task.Run(() =>
        {
            using IDisposable quiet = Log.Silence();
            return MinimumMoves(def, token);
        }, token);
    }

    private LevelDefinition? DefinitionOf()
    {
        if (definitions.Count == 0) return null;
        int index = levelManager.Testing ? levelManager.TestLevelIndex : levelManager.CurrentLevelIndex;
        return index >= 0 && index < definitions.Count ? definitions[index] : definitions[0];
    }
}
