/*
 * Base for screens that appear and disappear through a canvas group, without deactivating their
 * object. ShowPanel and HidePanel set IsShown, run the overridable hook and then raise the event,
 * so listeners see the finished state. GameManager is null until Initialize has run.
 */
using Ropefall.Engine;
using Ropefall.Engine.UI;

/// <summary>A full-screen screen, shown and hidden through the canvas group on its object.</summary>
public class UIPanel : Component
{
    private CanvasGroup? _canvasGroup;

    public bool IsShown { get; private set; }

    public GameManager GameManager { get; private set; } = null!;

    public event Action? OnPanelShown;
    public event Action? OnPanelHidden;

    public CanvasGroup CanvasGroup
    {
        get
        {
            if (!_canvasGroup.Exists()) _canvasGroup = Owner.GetComponent<CanvasGroup>();
            return _canvasGroup!;
        }
    }

    public void Initialize(GameManager gameManager)
    {
        GameManager = gameManager;
        // Runs after GameManager is assigned, so an override can use it.
        OnInitialize();
    }

    public void ShowPanel()
    {
        IsShown = true;
        OnShowPanel();
        OnPanelShown?.Invoke();
    }

    public void HidePanel()
    {
        IsShown = false;
        OnHidePanel();
        OnPanelHidden?.Invoke();
    }

    // A screen with nothing to prepare beyond its fields keeps this empty.
    protected virtual void OnInitialize() { }

    /// <summary>
    /// An override that leaves out the base call must clear the canvas group itself, or the panel
    /// stays visible and clickable.
    /// </summary>
    protected virtual void OnHidePanel()
    {
        CanvasGroup g = CanvasGroup;
        g.Alpha = 0f;
        g.Interactable = false;
        g.BlocksRaycasts = false;
    }

    protected virtual void OnShowPanel()
    {
        CanvasGroup g = CanvasGroup;
        g.Alpha = 1f;
        g.Interactable = true;
        g.BlocksRaycasts = true;
    }
}
