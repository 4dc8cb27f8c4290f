using System.Globalization;
using Ropefall.Engine.UI;

/// <summary>The menu: the number of the level to play, start it, or open the settings.</summary>
public class MenuPanel : UIPanel
{
    // References - UI
    public Button startButton = null!;
    public Button settingsButton = null!;
    public SettingsPopup settingsPopup = null!;
    /// <summary>"Level N" of the level the play button starts; optional.</summary>
    public TextLabel? levelText;

    protected override void OnCreate()
    {
        settingsPopup.Hide();
        startButton.OnClick.AddListener(StartButtonClicked);
        settingsButton.OnClick.AddListener(SettingsButtonClicked);
    }

    protected override void OnShowPanel()
    {
        base.OnShowPanel();
        ShowLevel();
    }

    // The first menu is shown just before the panels get their game manager.
    protected override void OnInitialize() => ShowLevel();

    private void ShowLevel()
    {
        if (levelText is not null && GameManager is not null)
            levelText.Text = string.Format(CultureInfo.CurrentCulture, "Level {0}", GameManager.levelManager.ShownProgressIndex + 1);
    }

    private void StartButtonClicked() => GameManager.StartGameplay();

    private void SettingsButtonClicked() => settingsPopup.Show();
}
