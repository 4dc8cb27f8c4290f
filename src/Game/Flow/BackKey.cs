using Ropefall.Engine;
using Ropefall.Engine.Input;
using Ropefall.Engine.Platform;

/// <summary>
/// Esc steps back: it closes what is open on top (the debug panel, the settings popup, the quit
/// question), and on the menu with nothing open it asks whether to quit.
/// </summary>
public class BackKey : Component
{
    public GameManager gameManager = null!;
    public SettingsPopup settingsPopup = null!;
    public QuitPopup quitPopup = null!;

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
    }

    public void Back()
    {
        DebugPanel debug = DebugPanel.For(Runtime);
        if (debug.IsVisible) debug.Hide();
        else if (quitPopup.IsShown) quitPopup.Hide();
        else if (settingsPopup.IsShown) settingsPopup.Hide();
        else if (gameManager.CurrentGameState == GameState.Menu) quitPopup.Show();
    }
}
