/*
 * Switches between five panels as the game state changes and holds the end of loading back for the
 * remote configuration. OnCreate gathers and hides the panels, then subscribes to the game manager
 * and the loading panel, so those references must be set beforehand. A state change goes through
 * ShowPanel, which hides whatever is shown before it shows the new panel.
 */
using Ropefall.Engine;
using Zendrik.MarketingSDK.Core;

/// <summary>Shows the one panel of the current game state and decides when loading is over.</summary>
public class UIManager : Component
{
    // References
    public GameManager gameManager = null!;

    // References - Panels
    public LoadingPanel loadingPanel = null!;
    public MenuPanel menuPanel = null!;
    public GameplayPanel gameplayPanel = null!;
    public FinishSuccessPanel finishSuccessPanel = null!;
    public FinishFailPanel finishFailPanel = null!;

    [NotCloned] public List<UIPanel> allPanels = [];

    protected override void OnCreate()
    {
        allPanels.Clear();
        allPanels.Add(loadingPanel);
        allPanels.Add(menuPanel);
        allPanels.Add(gameplayPanel);
        allPanels.Add(finishSuccessPanel);
        allPanels.Add(finishFailPanel);
        // Forced, because IsShown starts out false whatever the canvas groups display, and an
        // unforced pass would skip the panels.
        HideAllPanels(true);
        gameManager.OnGameStateChanged += GameManager_OnGameStateChanged;
        loadingPanel.OnLoadingFinished += LoadingPanel_OnLoadingFinished;
    }

    protected override void OnDestroyed()
    {
        if (gameManager.Exists()) gameManager.OnGameStateChanged -= GameManager_OnGameStateChanged;
        if (loadingPanel.Exists()) loadingPanel.OnLoadingFinished -= LoadingPanel_OnLoadingFinished;
    }

    private void HideAllPanels(bool forceHide)
    {
        // An unforced pass skips hidden panels, so they do not raise OnPanelHidden again.
        foreach (UIPanel panel in allPanels)
            if (panel.IsShown || forceHide) panel.HidePanel();
    }

    private void ShowPanel(UIPanel panel)
    {
        HideAllPanels(false);
        panel.ShowPanel();
    }

    private void GameManager_OnGameStateChanged(GameState oldGameState, GameState newGameState)
    {
        switch (newGameState)
        {
            case GameState.Loading: ShowPanel(loadingPanel); break;
            case GameState.Menu: ShowPanel(menuPanel); break;
            case GameState.Gameplay: ShowPanel(gameplayPanel); break;
            case GameState.FinishSuccess: ShowPanel(finishSuccessPanel); break;
            case GameState.FinishFail: ShowPanel(finishFailPanel); break;
            default: HideAllPanels(false); break;
        }
    }

    private void LoadingPanel_OnLoadingFinished(bool extended)
    {
        // A first finish without fetched values, or without a remote configuration at all, extends
        // loading. The finish after that arrives with extended true and goes on regardless, so a
        // failed fetch cannot block the game.
        if (!extended && !(MarketingSDK.RemoteConfig?.IsRemoteFetched ?? false))
        {
            loadingPanel.ExtendLoading();
            return;
        }
        // The game manager is set up first, since the panels receive it in Initialize.
        gameManager.InitializeAfterLoading();
        foreach (UIPanel panel in allPanels) panel.Initialize(gameManager);
    }
}
