using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Input;
using Ropefall.Engine.Platform;
using Ropefall.Engine.UI;

/// <summary>
/// Esc steps back: it closes what is open on top (the debug panel, the settings popup, the quit
/// question), and on the menu with nothing open it asks whether to quit.
/// </summary>
public class BackKey : Component
{
    public GameManager gameManager = null!;
    public SettingsPopup settingsPopup = null!;
    public QuitPopup quitPopup = null!;
    /// <summary>The game's own screens; anything drawn above them (the SDK's consent panel, an ad) keeps Esc to itself.</summary>
    public Canvas? gameCanvas;

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
    }

    public void Back()
    {
        DebugPanel debug = DebugPanel.For(Runtime);
        if (debug.IsVisible) debug.Hide();
        else if (CoveredFromAbove()) return;
        else if (quitPopup.IsShown) quitPopup.Hide();
        else if (settingsPopup.IsShown) settingsPopup.Hide();
        else if (gameManager.CurrentGameState == GameState.Menu) quitPopup.Show();
    }

    private bool CoveredFromAbove()
    {
        if (gameCanvas is null || EventSystem.Current is not { } events) return false;
        Vector2 centre = new(Input.ScreenWidth * 0.5f, Input.ScreenHeight * 0.5f);
        Graphic? top = events.Raycast(centre);
        return top?.Canvas is { } c && c.RootCanvas.SortingOrder > gameCanvas.SortingOrder;
    }
}
