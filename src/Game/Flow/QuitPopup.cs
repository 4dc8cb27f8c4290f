/*
 * Shows or hides the quit question through its CanvasGroup while the object itself stays active,
 * with stay wired to Hide and quit to Runtime.Quit.
 */
using Ropefall.Engine;
using Ropefall.Engine.UI;

/// <summary>Asks before the game closes (Esc on the menu): stay, or quit.</summary>
public class QuitPopup : Component
{
    public Button stayButton = null!;
    public Button quitButton = null!;
    public CanvasGroup group = null!;

    public bool IsShown { get; private set; }

    protected override void OnCreate()
    {
        stayButton.OnClick.AddListener(Hide);
        quitButton.OnClick.AddListener(Runtime.Quit);
        Hide();
    }

    public void Show() => Set(true);

    public void Hide() => Set(false);

    private void Set(bool shown)
    {
        // All three change together, so a hidden popup neither takes clicks nor blocks the menu.
        group.Alpha = shown ? 1f : 0f;
        group.Interactable = shown;
        group.BlocksRaycasts = shown;
        IsShown = shown;
    }
}
