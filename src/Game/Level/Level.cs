using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Logging;

/// <summary>Why a level can no longer complete.</summary>
public enum LevelFailReason
{
    None,
    /// <summary>A counted ball was removed by a hazard or fell out of the level.</summary>
    BallLost,
    /// <summary>Every counted ball came to rest short of the finish after the player's moves.</summary>
    Stuck,
    /// <summary>The player used every move the level allows and the balls came to rest short of the finish.</summary>
    OutOfMoves,
}

/// <summary>
/// Root of one level's content: counts the counted balls that reach the finish, and notices
/// when one is lost (removed by a hazard, or fallen below <see cref="KillHeight"/>), after which
/// the level can never complete, or when its balls have come to rest short of the finish
/// after the player made the level's moves (stuck).
/// </summary>
public partial class Level : Component
{
    private Ball[] _balls = [];
    private int _completeBallCount;
    private bool _failed;
    private readonly List<Ball> _scratch = [];
    private readonly List<FinishZone> _zones = [];
    private Vector3[] _restPositions = [];
    private float _stillFor;
    private int _movesMade;
    private bool _pinHeld;
    private LevelFailReason _failReason;

    /// <summary>Seconds of game time without a counted ball moving after which the level is stuck.</summary>
    public float StuckAfter = 4f;
    /// <summary>A ball that moved less than this (world units) has not moved.</summary>
    public float StillDistance = 0.05f;

    /// <summary>Balls (and copies) below this world height are removed; a counted one is lost.</summary>
    public float KillHeight = -12f;

    /// <summary>Name shown by tools; the level file's name.</summary>
    public string DisplayName = "";

    /// <summary>Most pin moves the level needs (read by the solver and the stuck rule).</summary>
    public int MovesNeeded = 1;

    /// <summary>Moves the player may make; once they are made no pin can be picked up.</summary>
    public int MoveLimit = 3;

    public event Action? OnLevelComplete;

    /// <summary>Raised once when a counted ball is lost.</summary>
    public event Action? OnLevelFailed;

    public int CompleteBallCount => _completeBallCount;
    public int BallCount => _balls.Length;
    public IReadOnlyList<Ball> Balls => _balls;
    public bool IsFailed => _failed;
    public LevelFailReason FailReason => _failReason;
    public int MovesMade => _movesMade;
    public int MovesLeft => Math.Max(0, MoveLimit - _movesMade);
    public bool IsOutOfMoves => _movesMade >= MoveLimit;

    /// <summary>Presses on a pin after the limit was used: the screen shakes the counter for each.</summary>
    public int RefusedPicks { get; private set; }

    public void NoteRefusedPick() => RefusedPicks++;

    /// <summary>Seconds the counted balls have been still while the stuck rule was watching.</summary>
    public float StillFor => _stillFor;

    /// <summary>A pin was put down on another spot.</summary>
    public void NoteMove()
    {
        _movesMade++;
        RecordMove();
        _stillFor = 0;
    }

    /// <summary>While a pin is held the player is acting: the level is not stuck.</summary>
    public void NotePinHeld(bool held)
    {
        // A release with nothing held (a press on empty space, or on a pin out of moves) is not play.
        if (held == _pinHeld) return;
        _pinHeld = held;
        _stillFor = 0;
    }

    public void Init(Ball[] balls)
    {
        _completeBallCount = 0;
        _balls = balls;
        var pins = new List<Pin>();
        Scene.FindAll(pins);
        foreach (Pin pin in pins) pin.FindConnection();
        StartRecording(pins);
        foreach (Ball ball in balls) ball.OnComplete += OnBallComplete;
        _restPositions = new Vector3[balls.Length];
        RememberPositions();
        _zones.Clear();
        Owner.GetComponentsInChildren(_zones);
    }

    private void OnBallComplete()
    {
        _completeBallCount++;
        if (_completeBallCount == _balls.Length)
        {
            Log.Info("Game Complete");
            OnLevelComplete?.Invoke();
        }
    }

    protected override void OnUpdate()
    {
        // Anything under the level that fell out of it costs nothing more.
        _scratch.Clear();
        Owner.GetComponentsInChildren(_scratch);
        foreach (Ball b in _scratch)
            if (b.Transform.Position.Y < KillHeight) Scene.Destroy(b.Owner);

        if (_failed) return;
        foreach (Ball b in _balls)
        {
            bool lost = !b.Exists() || !b.Owner.ActiveInHierarchy || b.Transform.Position.Y < KillHeight;
            if (!lost || b.IsComplete) continue;
            Fail(LevelFailReason.BallLost, "Ball lost");
            return;
        }
        foreach (FinishZone zone in _zones) zone.Collect(_balls);
        if (_completeBallCount < _balls.Length) WatchForStuck();
    }

    /// <summary>
    /// Stuck: the player has made the level's moves, holds no pin, and no counted ball still
    /// on its way has moved for <see cref="StuckAfter"/> seconds. Before the moves are made the
    /// balls are simply waiting for the player. With the move limit used up the same wait ends
    /// the level as out of moves: the player could not have helped it with another move.
    /// </summary>
    private void WatchForStuck()
    {
        if (_pinHeld || (_movesMade < Math.Max(1, MovesNeeded) && !IsOutOfMoves))
        {
            _stillFor = 0;
            RememberPositions();
            return;
        }
        for (int i = 0; i < _balls.Length; i++)
        {
            Ball b = _balls[i];
            if (!b || b.IsComplete) continue;
            if (Vector3.DistanceSquared(b.Transform.Position, _restPositions[i]) <= StillDistance * StillDistance) continue;
            _stillFor = 0;
            RememberPositions();
            return;
        }
        _stillFor += Time.DeltaTime;
        if (_stillFor < StuckAfter) return;
        if (IsOutOfMoves) Fail(LevelFailReason.OutOfMoves, "Level out of moves");
        else Fail(LevelFailReason.Stuck, "Level stuck");
    }

    private void RememberPositions()
    {
        for (int i = 0; i < _balls.Length; i++)
            if (_balls[i]) _restPositions[i] = _balls[i].Transform.Position;
    }

    private void Fail(LevelFailReason reason, string logLine)
    {
        _failed = true;
        _failReason = reason;
        Log.Info(logLine);
        OnLevelFailed?.Invoke();
    }
}
