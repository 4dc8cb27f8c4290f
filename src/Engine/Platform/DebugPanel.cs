namespace Ropefall.Engine.Platform;

/// <summary>
/// The in-game debug panel's switch for one runtime. The game decides what the panel shows; the
/// engine only keeps whether it is open and tells listeners when that changes.
/// </summary>
public sealed class DebugPanel
{
    public bool IsVisible { get; private set; }

    /// <summary>Raised with the new visibility, only when it changes.</summary>
    public event Action<bool>? OnVisibilityChanged;

    public void SetVisible(bool visible)
    {
        if (IsVisible == visible) return;
        IsVisible = visible;
        OnVisibilityChanged?.Invoke(visible);
    }

    public void Show() => SetVisible(true);

    public void Hide() => SetVisible(false);

    public void Toggle() => SetVisible(!IsVisible);

    /// <summary>The runtime's panel switch, created on first use.</summary>
    public static DebugPanel For(Runtime runtime)
    {
        DebugPanel? p = runtime.GetService<DebugPanel>();
        if (p is null)
        {
            p = new DebugPanel();
            runtime.SetService(p);
        }
        return p;
    }
}
