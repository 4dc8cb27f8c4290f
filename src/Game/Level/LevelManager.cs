using Game.Utils;
using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Tweening;

/// <summary>
/// Owns the list of levels and the player's place in it: builds the current level from its
/// template, advances and stores the indices when it is complete, relays the move controller's
/// stop and release signals to the balls.
/// </summary>
public partial class LevelManager : Component
{
    public const string CurrentLevelIndexKey = "CurrentLevelIndex";
    public const string CurrentProgressIndexKey = "CurrentProgressIndex";

    public bool Testing;
    public int TestLevelIndex;
    public bool StopMode = true;
    /// <summary>
    /// A trial run (trying a level out): completing a level does not move the stored level and
    /// progress indices, so the player's place is where it was.
    /// </summary>
    public bool Trial;

    /// <summary>The progress index the screens show: in a trial, the level being tried, not the stored place.</summary>
    public int ShownProgressIndex => Trial && Testing ? TestLevelIndex : CurrentProgressIndex;
    public MoveController? MoveController;
    public Level[] Levels = [];

    private Level? _currentLevel;
    private Ball[] _balls = [];

    public event Action? OnComplete;

    /// <summary>Raised once when the current level lost a counted ball and can no longer complete.</summary>
    public event Action? OnFail;

    /// <summary>The stored level index; one outside the level list (a hand edit, a shorter list) reads as 0.</summary>
    public int CurrentLevelIndex
    {
        get
        {
            int stored = Runtime.Store.GetInt(CurrentLevelIndexKey, 0);
            return stored >= 0 && stored < Levels.Length ? stored : 0;
        }
        private set => Runtime.Store.SetInt(CurrentLevelIndexKey, value);
    }

    /// <summary>The stored progress index; a negative one reads as 0.</summary>
    public int CurrentProgressIndex => Math.Max(0, Runtime.Store.GetInt(CurrentProgressIndexKey, 0));

    /// <summary>The index of the level last built (the test level's in testing mode), or -1.</summary>
    public int BuiltLevelIndex { get; private set; } = -1;

    /// <summary>The level now in the scene, or null.</summary>
    public Level? CurrentLevel => _currentLevel != null ? _currentLevel : null;

    public void Init()
    {
        UnloadLevel();
        Runtime.Tweens().DelayedCall(0.1f, CreateLevel, unscaled: true);
        if (MoveController is not null)
        {
            MoveController.OnStopBalls -= StopBalls;
            MoveController.OnReleaseBalls -= ReleaseBalls;
            MoveController.OnStopBalls += StopBalls;
            MoveController.OnReleaseBalls += ReleaseBalls;
            MoveController.OnPinMoved -= PinMoved;
            MoveController.OnPinMoved += PinMoved;
        }
        _balls = Scene.FindAll<Ball>();
    }

    /// <summary>Removes the current level and builds the one at the stored index again after 0.5 s.</summary>
    public void RestartLevel()
    {
        UnloadLevel();
        Runtime.Tweens().DelayedCall(0.5f, CreateLevel, unscaled: true);
    }

    public void Tick() => MoveController?.Tick();

    public void StartLevel()
    {
    }

    private void StopBalls()
    {
        CurrentLevel?.NotePinHeld(true);
        BallStateUpdate(false);
    }

    private void ReleaseBalls()
    {
        CurrentLevel?.NotePinHeld(false);
        BallStateUpdate(true);
    }

    private void PinMoved() => CurrentLevel?.NoteMove();

    private void BallStateUpdate(bool state)
    {
        foreach (Ball ball in _balls)
            if (ball != null) ball.UpdateState(StopMode || state);
    }

    private void UnloadLevel()
    {
        if (_currentLevel is null) return;
        TweenSystem tweens = Runtime.Tweens();
        tweens.KillAll();
        tweens.ClearPools();
        if (_currentLevel)
        {
            _currentLevel.OnLevelComplete -= OnLevelComplete;
            _currentLevel.OnLevelFailed -= OnLevelFailed;
            Scene.Destroy(_currentLevel.Owner);
        }
        _currentLevel = null;
    }

    private void CreateLevel()
    {
        if (Levels.Length == 0)
        {
            Log.Error("LevelManager has no level to build.");
            return;
        }
        int index = Testing ? TestLevelIndex : Runtime.Store.GetInt(CurrentLevelIndexKey, 0);
        if (index < 0 || index >= Levels.Length)
        {
            // The list became shorter since the index was stored: start again from the first level.
            Log.Warning($"Stored level index {index} is outside the {Levels.Length} levels; building level 0.");
            index = 0;
            if (!Testing) CurrentLevelIndex = 0;
        }
        BuiltLevelIndex = index;
        Level template = Levels[index];
        BallPaintOrder.For(Runtime).Restart();
        _currentLevel = Scene.Clone(template, template.Transform.Position, template.Transform.Rotation);
        _balls = Scene.FindAll<Ball>();
        _currentLevel.OnLevelComplete += OnLevelComplete;
        _currentLevel.OnLevelFailed += OnLevelFailed;
        _currentLevel.Init(_balls);
    }

    private void OnLevelComplete()
    {
        IncreaseLevel();
        OnComplete?.Invoke();
    }

    private void OnLevelFailed() => OnFail?.Invoke();

    private void IncreaseLevel()
    {
        if (Trial) return;
        int progress = CurrentProgressIndex;
        if (progress == int.MaxValue) Log.Warning("Progress index is at its largest value; it stays there.");
        else progress++;
        // Both indices move in one transaction: a crash between them would repeat or skip a level.
        Runtime.Store.SetInts([
            new(CurrentLevelIndexKey, (CurrentLevelIndex + 1) % Levels.Length),
            new(CurrentProgressIndexKey, progress),
        ]);
    }
}
