using Game.Utils;
using Ropefall.Game.Level.Solver;

/// <summary>
/// Undo: the level is taken down and built again, and every move but the last is made again at
/// the time it was made, in frames run ahead undrawn before the next drawn frame, up to the
/// moment the undone move was made. The player sees the level as it stood just before that move.
/// </summary>
public partial class GameplayController
{
    /// <summary>Longest stretch of level time an undo plays through.</summary>
    public float MaxReplaySeconds = 90f;

    private readonly List<PinMove> _replayMoves = [];
    private readonly List<float> _replayTimes = [];
    private float _replayUntil;
    private int _replayNext;
    private bool _replayBuilt;
    private global::Level? _replacedLevel;

    /// <summary>True while an undo is being played through.</summary>
    public bool IsReplaying { get; private set; }

    /// <summary>Takes back the last move; false when there is none to take back.</summary>
    public bool UndoLastMove()
    {
        global::Level? level = _levelManager.CurrentLevel;
        if (!IsActive || IsReplaying || _settling || level is null || level.Moves.Count == 0 || level.IsFailed) return false;
        _replayMoves.Clear();
        _replayTimes.Clear();
        for (int i = 0; i < level.Moves.Count - 1; i++)
        {
            _replayMoves.Add(level.Moves[i]);
            _replayTimes.Add(level.MoveTimes[i]);
        }
        _replayUntil = MathF.Min(level.MoveTimes[^1], MaxReplaySeconds);
        _replayNext = 0;
        _replayBuilt = false;
        IsActive = false;
        IsReplaying = true;
        _replacedLevel = level;
        _levelManager.UnloadNow();
        int frames = (int)MathF.Ceiling((_replayUntil + 1f) / Ropefall.Engine.GameTime.MaxFixedDeltaTime) + 2;
        Runtime.RunAheadBeforeNextFrame(ReplayStep, frames);
        return true;
    }

    /// <summary>Asked before each frame run ahead: builds the level first, then makes each move when its time comes.</summary>
    private bool ReplayStep()
    {
        if (!IsReplaying) return false;
        // The level is built inside the first frame run ahead (ReplayUpdate), as a level build
        // always happens within a frame; until then there is nothing to move.
        if (!_replayBuilt) return true;
        global::Level? level = _levelManager.CurrentLevel;
        if (level is null || level.IsFailed) return EndReplay();
        while (_replayNext < _replayMoves.Count && level.Age >= _replayTimes[_replayNext])
            MakeMove(level, _replayMoves[_replayNext++]);
        if (_replayNext < _replayMoves.Count || level.Age < _replayUntil) return true;
        return EndReplay();
    }

    /// <summary>Called from the frame update while replaying.</summary>
    private void ReplayUpdate()
    {
        // Wait out the frame end that removes the old level, or its balls would count in the new one.
        if (_replayBuilt || (_replacedLevel is not null && _replacedLevel)) return;
        _replayBuilt = true;
        _levelManager.BuildNow();
        if (_levelManager.CurrentLevel is null) EndReplay();
    }

    private void MakeMove(global::Level level, PinMove move)
    {
        Pin? pin = level.FindPin(move.Pin);
        Spot? spot = level.FindSpot(move.Spot);
        if (pin is null || spot is null) return;
        float putDown = _levelManager.MoveController is DragManager drag ? drag.PutDownDuration : 0.5f;
        pin.Snap(spot, putDown);
        level.NoteMove();
    }

    private bool EndReplay()
    {
        IsReplaying = false;
        // A replay that already won or lost has handed the level to the finish screens.
        if (!_settling && _levelManager.CurrentLevel is { IsFailed: false }) IsActive = true;
        return false;
    }
}
