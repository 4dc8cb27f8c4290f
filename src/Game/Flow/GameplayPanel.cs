using System.Globalization;
using Ropefall.Engine.UI;

/// <summary>The in-level screen: the level caption and a button that builds the level again.</summary>
public class GameplayPanel : UIPanel
{
    // References - UI
    public TextLabel levelText = null!;
    /// <summary>For a level that came to rest short of the finish; optional.</summary>
    public Button? restartButton;

    protected override void OnCreate()
    {
        restartButton?.OnClick.AddListener(RestartButtonClicked);
    }

    protected override void OnShowPanel()
    {
        base.OnShowPanel();
        levelText.Text = string.Format(CultureInfo.CurrentCulture, "Level {0}", GameManager.levelManager.CurrentProgressIndex + 1);
    }

    private void RestartButtonClicked() => GameManager.gameplayController.RestartLevel();
}
