using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Platform;

/// <summary>
/// Between the game manager and the level manager: ticks the move controller while the player
/// may play, and turns the level's end into <see cref="OnGameplayFinished"/>.
/// </summary>
public class GameplayController : Component
{
    private LevelManager _levelManager = null!;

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

    protected override void OnUpdate()
    {
        if (IsActive) _levelManager.MoveController?.Tick();
    }

    public void StartGameplay() => IsActive = true;

    /// <summary>
    /// A level that lost a counted ball can never complete, so playing it on unchanged would be a
    /// dead end: it is built again first.
    /// </summary>
    public void RetryGameplay()
    {
        _levelManager.RestartLevel();
        IsActive = true;
    }

    public void FullyFinishGame() => _levelManager.Init();

    /// <summary>Builds the current level again; play goes on (the gameplay screen's restart button).</summary>
    public void RestartLevel() => _levelManager.RestartLevel();

    private void OnLevelComplete() => FinishGameplay(true);

    private void OnLevelFailed()
    {
        if (IsActive)
        {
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
