using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.Creative.VideoRecording;

/// <summary>Hides the game's own interface for clean footage.</summary>
public sealed class UtilitiesComponent : ComponentBase
{
    protected override void OnInitialize()
    {
        if (Settings.hideGameUI) HideGameUI();
    }

    /// <summary>Makes every canvas outside the host transparent; only the alpha changes.</summary>
    public void HideGameUI()
    {
        foreach (Canvas canvas in Host.Scene.FindAll<Canvas>())
        {
            if (IsUnder(canvas.Transform, Host.Transform)) continue;
            canvas.Owner.GetOrAddComponent<CanvasGroup>().Alpha = 0f;
        }
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }
}
