using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Platform;

/// <summary>
/// Between the game manager and the level manager: ticks the move controller while the player
/// may play, and turns the level's end into <see cref="OnGameplayFinished"/>.
/// </summary>
public partial class GameplayController : Component
{
    /// <summary>Longest wait, in real seconds, for copied balls to settle before the win is shown.</summary>
    public float SettleTimeout = 2f;
    /// <summary>A ball slower than this (world units a second) is at rest.</summary>
    public float RestSpeed = 0.3f;
    /// <summary>Knows the level's fewest moves, for the stars; optional.</summary>
    public LevelAdvisor? advisor;

    private LevelManager _levelManager = null!;
    private readonly List<Ball> _ballScratch = [];
    private bool _settling;
    private float _settledFor;

    public bool IsActive { get; private set; }

    public event Action<bool>? OnGameplayFinished;

    public LevelManager LevelManager => _levelManager;

    protected override void OnStart()
    {
        _levelManager = Owner.GetComponent<LevelManager>()!;
        _levelManager.OnComplete += OnLevelComplete;
        _levelManager.OnFail += OnLevelFailed;
        _levelManager.Init();
    }

    protected override void OnDestroyed()
    {
        if (_levelManager is null) return;
        _levelManager.OnComplete -= OnLevelComplete;
        _levelManager.OnFail -= OnLevelFailed;
    }

    /// <summary>Stars earned by the last won level: 3 in the fewest moves, 2 with one more, else 1.</summary>
    public int LastStars { get; private set; } = 3;

    /// <summary>True between a win and the success screen, while copied balls come to rest.</summary>
    public bool IsSettling => _settling;

    protected override void OnUpdate()
    {
        if (_settling)
        {
            _settledFor += Time.UnscaledDeltaTime;
            if (BallsAtRest() || _settledFor >= SettleTimeout) EndSettling();
            return;
        }
        if (IsReplaying) ReplayUpdate();
        if (IsActive) _levelManager.MoveController?.Tick();
    }

    public void StartGameplay() => IsActive = true;

    /// <summary>
    /// A level that lost a counted ball can never complete, so playing it on unchanged would be a
    /// dead end: it is built again first.
    /// </summary>
    public void RetryGameplay()
    {
        _settling = false;
        _levelManager.RestartLevel();
        IsActive = true;
    }

    public void FullyFinishGame()
    {
        _settling = false;
        _levelManager.Init();
    }

    /// <summary>Builds the current level again; play goes on (the gameplay screen's restart button).</summary>
    public void RestartLevel()
    {
        // Once won, the stored index already names the next level: nothing to restart.
        if (_settling) return;
        _levelManager.RestartLevel();
    }

    /// <summary>
    /// Won: no more moves, and the success screen waits (at most <see cref="SettleTimeout"/>)
    /// until the copies still falling have landed or gone, so it never covers a ball mid-air.
    /// </summary>
    private void OnLevelComplete()
    {
        IsActive = false;
        IsReplaying = false;
        global::Level? level = _levelManager.CurrentLevel;
        int moves = level?.MovesMade ?? 0;
        int fewest = advisor?.Minimum ?? level?.MovesNeeded ?? 1;
        LastStars = StarRating.For(moves, fewest);
        if (BallsAtRest())
        {
            FinishGameplay(true);
            return;
        }
        _settling = true;
        _settledFor = 0f;
    }

    private void EndSettling()
    {
        _settling = false;
        FinishGameplay(true);
    }

    /// <summary>Every ball of the level not yet home is still or gone.</summary>
    private bool BallsAtRest()
    {
        global::Level? level = _levelManager.CurrentLevel;
        if (level is null) return true;
        _ballScratch.Clear();
        level.Owner.GetComponentsInChildren(_ballScratch);
        float limit = RestSpeed * RestSpeed;
        foreach (Ball b in _ballScratch)
        {
            if (b.IsComplete || b.Body is not { } body || !body) continue;
            if (body.Velocity.LengthSquared() > limit) return false;
        }
        return true;
    }

    private void OnLevelFailed()
    {
        if (IsActive || IsReplaying)
        {
            IsReplaying = false;
            FinishGameplay(false);
            return;
        }
        // Lost behind the menu, before the player touched anything: quietly build it again.
        Log.Info("Level lost a ball before play started; building it again.");
        _levelManager.RestartLevel();
    }

    /// <summary>Ends the level as won or lost; the level's own signals come here, and so can a scripted tour.</summary>
    public void FinishGameplay(bool success)
    {
        IsActive = false;
        Haptics.For(Runtime).PlayPreset(success ? HapticPreset.Success : HapticPreset.Failure);
        OnGameplayFinished?.Invoke(success);
    }
}
