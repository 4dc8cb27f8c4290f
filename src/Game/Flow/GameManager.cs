/*
 * Moves the game through its states and announces each change by log line and event. OnStart
 * enters Loading, InitializeAfterLoading leads to Menu, StartGameplay and RetryGameplay to
 * Gameplay, the gameplay controller's finish signal to FinishSuccess or FinishFail, and
 * FullyFinishGameplay back to Menu. It also keeps the vibration, sound and music settings in the
 * runtime's store, passing them on to haptics and the mixer at start-up and on each change. Time
 * stands still while the debug panel is visible.
 */
using System.Globalization;
using Ropefall.Engine;
using Ropefall.Engine.Audio;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Platform;
using Ropefall.Engine.Rendering;
using Zendrik.MarketingSDK.Core;
using Zendrik.Utility.GenericUtilities;

/// <summary>
/// The game's top-level controller: owns the state, runs start-up (loading, then menu), starts,
/// finishes, retries and closes the play of a level and reports it to analytics.
/// </summary>
public class GameManager : Component
{
    public static GameManager Instance { get; private set; } = null!;

    public GameplayController gameplayController = null!;
    public DynamicSettings dynamicSettings = null!;
    public LevelManager levelManager = null!;

    private DebugPanel? _debugPanel;

    public GameState CurrentGameState { get; private set; } = GameState.None;

    /// <summary>
    /// Carries the old state, then the new one. CurrentGameState is already the new one when
    /// handlers run.
    /// </summary>
    public event Action<GameState, GameState>? OnGameStateChanged;

    /// <summary>Every level event as it is handed to analytics (progress index, level id, status).</summary>
    public event Action<int, string, LevelStatus>? OnLevelEventLogged;

    /// <summary>
    /// Relies on the numeric order of GameState: None (0) and Loading (1) give false, Menu (2) and
    /// above true. A state added for after loading needs a number above 1.
    /// </summary>
    public bool IsLoadingFinished => CurrentGameState > GameState.Loading;

    public bool IsVibrationEnabled
    {
        // A key not yet stored reads as 1, so the setting starts on.
        get => Runtime.Store.GetInt(StoreKeys.IsVibrationEnabled, 1) == 1;
        set
        {
            if (value == IsVibrationEnabled) return;
            Runtime.Store.SetInt(StoreKeys.IsVibrationEnabled, value ? 1 : 0);
            VibrationSettingChanged(value);
        }
    }

    /// <summary>Sound effects on or off (stored; the "Sound" mixer group follows at once).</summary>
    public bool IsSoundEnabled
    {
        get => Runtime.Store.GetInt(StoreKeys.IsSoundEnabled, 1) == 1;
        set => StoreAudioSetting(StoreKeys.IsSoundEnabled, value);
    }

    /// <summary>Music on or off (stored; the "Music" mixer group follows at once).</summary>
    public bool IsMusicEnabled
    {
        get => Runtime.Store.GetInt(StoreKeys.IsMusicEnabled, 1) == 1;
        set => StoreAudioSetting(StoreKeys.IsMusicEnabled, value);
    }

    private void StoreAudioSetting(string key, bool value)
    {
        // The default of 1 must match the getters'. With 0 here, switching sound off on a fresh
        // store would look like no change and be dropped, while the getter went on saying on.
        if (value == (Runtime.Store.GetInt(key, 1) == 1)) return;
        Runtime.Store.SetInt(key, value ? 1 : 0);
        AudioSettingsChanged();
    }

    private void AudioSettingsChanged()
    {
        // Reads both settings back from the store, so the same method serves start-up and either
        // switch.
        AudioMixer mixer = AudioSystem.For(Runtime).Mixer;
        mixer.Sound.Mute = !IsSoundEnabled;
        mixer.Music.Mute = !IsMusicEnabled;
    }

    protected override void OnCreate()
    {
        Instance = this;
        // Before anything can play, so a muted player never hears the first note.
        AudioSettingsChanged();
        _debugPanel = DebugPanel.For(Runtime);
        _debugPanel.OnVisibilityChanged += DebugPanel_OnVisibilityChanged;
    }

    protected override void OnDestroyed()
    {
        if (_debugPanel is not null) _debugPanel.OnVisibilityChanged -= DebugPanel_OnVisibilityChanged;
        // The other components may be destroyed before this one, so each is tested before its
        // event is touched.
        if (gameplayController.Exists()) gameplayController.OnGameplayFinished -= GameplayController_OnGameplayFinished;
        if (dynamicSettings.Exists()) dynamicSettings.OnTestFinished -= DynamicSettings_OnTestFinished;
    }

    protected override void OnStart()
    {
        gameplayController.OnGameplayFinished += GameplayController_OnGameplayFinished;
        dynamicSettings.OnTestFinished += DynamicSettings_OnTestFinished;
        VibrationSettingChanged(IsVibrationEnabled);
        // Comes last, so whoever reacts to Loading finds the finish signals connected and the
        // haptics set.
        ChangeCurrentGameState(GameState.Loading);
    }

    /// <summary>
    /// To be called once loading is done. The remote values are read here a single time, so one
    /// that arrives later does not change the frame rate or the test's minimum. Menu is entered
    /// last, with both already set.
    /// </summary>
    public void InitializeAfterLoading()
    {
        Time.TargetFrameRate = RemoteConfigs.TargetFrameRate;
        MarketingSDK.RemoteConfig?.SetLoadingCompleted();
        dynamicSettings.Initialize(RemoteConfigs.PerformanceMinFPS, 0);
        ChangeCurrentGameState(GameState.Menu);
    }

    public void StartGameplay()
    {
        gameplayController.StartGameplay();
        ChangeCurrentGameState(GameState.Gameplay);
        LogLevelEvent(LevelStatus.Start);
    }

    /// <summary>
    /// Logs Start again, so a level failed once and then won reports Start, Fail, Start, Success.
    /// </summary>
    public void RetryGameplay()
    {
        gameplayController.RetryGameplay();
        ChangeCurrentGameState(GameState.Gameplay);
        LogLevelEvent(LevelStatus.Start);
    }

    public void FullyFinishGameplay()
    {
        // Without the SDK the ad is skipped and the way back to the menu is the same. No level
        // event is logged here, as the outcome was reported when play finished.
        MarketingSDK.Ads?.ShowInterstitial(null);
        gameplayController.FullyFinishGame();
        ChangeCurrentGameState(GameState.Menu);
    }

    /// <summary>
    /// Does not compare old and new: entering the same state again still logs and raises the event.
    /// </summary>
    private void ChangeCurrentGameState(GameState newGameState)
    {
        GameState old = CurrentGameState;
        CurrentGameState = newGameState;
        // Tools that drive a window (and people reading a log) follow the game through this line.
        Log.Info("Game state: " + newGameState);
        OnGameStateChanged?.Invoke(old, newGameState);
    }

    private void LogLevelEvent(LevelStatus status)
    {
        int progress = levelManager.CurrentProgressIndex;
        string id = levelManager.CurrentLevelIndex.ToString(CultureInfo.InvariantCulture);
        MarketingSDK.Analytics?.LogLevelEvent(progress, id, status, 0f, null);
        // Raised even when there is no analytics module, so listeners see level events in a build
        // of the scene without the SDK.
        OnLevelEventLogged?.Invoke(progress, id, status);
    }

    private void VibrationSettingChanged(bool enabled) => Haptics.For(Runtime).SetHapticsActive(enabled);

    private void DynamicSettings_OnTestFinished(bool testPassed)
    {
        // A failed frame-rate test turns shadows off; a passed one leaves the quality as it is and
        // does not turn them back on.
        if (!testPassed) RenderSettings.For(Runtime).Shadows = ShadowQuality.Disable;
    }

    private void GameplayController_OnGameplayFinished(bool success)
    {
        ChangeCurrentGameState(success ? GameState.FinishSuccess : GameState.FinishFail);
        LogLevelEvent(success ? LevelStatus.Success : LevelStatus.Fail);
    }

    /// <summary>
    /// Writes only 0 or 1, so any other time scale set elsewhere is replaced when the panel opens
    /// or closes.
    /// </summary>
    private void DebugPanel_OnVisibilityChanged(bool visible) => Time.TimeScale = visible ? 0f : 1f;
}
