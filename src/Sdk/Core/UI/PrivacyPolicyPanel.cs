using Ropefall.Engine;
using Ropefall.Engine.Platform;

namespace Zendrik.MarketingSDK.Core.UI;

/// <summary>
/// The consent panel. Its buttons call the On…Pressed handlers; the visuals read the title and
/// which of the two panels is visible. Accepting or rejecting closes and destroys it.
/// </summary>
public sealed class PrivacyPolicyPanel : Component
{
    public const string TitlePrefix = "Thanks for Playing\n";

    private bool _closed;

    public string TitleText { get; private set; } = "";
    public bool MainPanelVisible { get; private set; }
    public bool SecondChancePanelVisible { get; private set; }

    public event Action<bool>? OnPanelClosed;
    public event Action? OnTermsOfUseRequested;
    public event Action? OnPrivacyPolicyRequested;

    protected override void OnCreate()
    {
        TitleText = TitlePrefix + PlatformInfo.For(Runtime).ProductName;
        MainPanelVisible = true;
        SecondChancePanelVisible = false;
    }

    public void OnMainPanelAcceptPressed() => Close(true);
    public void OnMainPanelRejectPressed() => Close(false);
    public void OnSecondChancePanelAcceptPressed() => Close(true);
    public void OnSecondChancePanelRejectPressed() => Close(false);
    public void OnTermsOfUsePressed() => OnTermsOfUseRequested?.Invoke();
    public void OnPrivacyPolicyPressed() => OnPrivacyPolicyRequested?.Invoke();

    private void Close(bool accepted)
    {
        // A second press in the same frame, before the object is gone, must not answer twice.
        if (_closed) return;
        _closed = true;
        OnPanelClosed?.Invoke(accepted);
        Scene.Destroy(Owner);
    }
}
