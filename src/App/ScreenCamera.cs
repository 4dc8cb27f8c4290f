using Ropefall.Engine;
using Ropefall.Engine.Desktop;

namespace Ropefall.App;

/// <summary>Saves the frame being drawn, after the interface, when asked to (for the picture tours).</summary>
internal sealed class ScreenCamera : IRenderSystem
{
    public int Order => 3000;
    public string? Pending { get; set; }

    public void Render()
    {
        if (Pending is not { } path) return;
        DesktopHost.SaveScreenshot(path);
        Pending = null;
    }
}
