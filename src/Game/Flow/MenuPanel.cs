using Ropefall.Engine.UI;

/// <summary>The menu: start a level, or open the settings.</summary>
public class MenuPanel : UIPanel
{
    // References - UI
    public Button startButton = null!;
    public Button settingsButton = null!;
    public SettingsPopup settingsPopup = null!;

    protected override void OnCreate()
    {
        settingsPopup.Hide();
        startButton.OnClick.AddListener(StartButtonClicked);
        settingsButton.OnClick.AddListener(SettingsButtonClicked);
    }

    private void StartButtonClicked() => GameManager.StartGameplay();

    private void SettingsButtonClicked() => settingsPopup.Show();
}
