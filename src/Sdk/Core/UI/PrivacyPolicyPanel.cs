/*
 * Turns button presses on a consent screen into a single yes-or-no answer. OnCreate sets the
 * title, attaches handlers to whichever buttons exist and leaves the main panel showing, so the
 * widget fields must be filled before it runs. The accept and reject handlers meet in Close, which
 * raises OnPanelClosed and then destroys the owner object. The two link handlers only raise their
 * events and leave the panel open. Subscribers have to attach before the press, because an answer
 * is not stored or repeated.
 */
using Ropefall.Engine;
using Ropefall.Engine.Platform;
using Ropefall.Engine.UI;

namespace Zendrik.MarketingSDK.Core.UI;

/// <summary>
/// The consent panel. Its buttons call the On…Pressed handlers; the title label shows
/// <see cref="TitleText"/> and only the main panel is shown. Accepting or rejecting closes and
/// destroys it.
/// </summary>
public sealed class PrivacyPolicyPanel : Component
{
    public const string TitlePrefix = "Thanks for Playing\n";

    public SceneObject? MainPanel;
    public TextLabel? TitleLabel;
    public Button? MainPanelRejectButton;
    public Button? MainPanelAcceptButton;
    public Button? MainPanelTermsOfUseButton;
    public Button? MainPanelPrivacyPolicyButton;
    public SceneObject? SecondChancePanel;
    public Button? SecondChancePanelRejectButton;
    public Button? SecondChancePanelAcceptButton;
    public Button? SecondChancePanelTermsOfUseButton;
    public Button? SecondChancePanelPrivacyPolicyButton;

    private bool _closed;

    public string TitleText { get; private set; } = "";
    public bool MainPanelVisible { get; private set; }
    public bool SecondChancePanelVisible { get; private set; }

    public event Action<bool>? OnPanelClosed;
    public event Action? OnTermsOfUseRequested;
    public event Action? OnPrivacyPolicyRequested;

    protected override void OnCreate()
    {
        // The prefix ends in a line break, so a product named "Foo" shows as "Thanks for Playing"
        // with "Foo" on the line below.
        TitleText = TitlePrefix + PlatformInfo.For(Runtime).ProductName;
        if (TitleLabel.Exists()) TitleLabel.Text = TitleText;
        Wire(MainPanelAcceptButton, OnMainPanelAcceptPressed);
        Wire(MainPanelRejectButton, OnMainPanelRejectPressed);
        Wire(MainPanelTermsOfUseButton, OnTermsOfUsePressed);
        Wire(MainPanelPrivacyPolicyButton, OnPrivacyPolicyPressed);
        Wire(SecondChancePanelAcceptButton, OnSecondChancePanelAcceptPressed);
        Wire(SecondChancePanelRejectButton, OnSecondChancePanelRejectPressed);
        Wire(SecondChancePanelTermsOfUseButton, OnTermsOfUsePressed);
        Wire(SecondChancePanelPrivacyPolicyButton, OnPrivacyPolicyPressed);
        MainPanelVisible = true;
        SecondChancePanelVisible = false;
        if (MainPanel.Exists()) MainPanel.SetActive(true);
        if (SecondChancePanel.Exists()) SecondChancePanel.SetActive(false);
    }

    private static void Wire(Button? button, Action handler)
    {
        // A layout may omit a button: a missing one is skipped, and its handler can still be
        // called directly.
        if (button.Exists()) button.OnClick.AddListener(handler);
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
        // Set before the event is raised, so a subscriber that triggers another press from inside
        // its handler gets no second answer.
        _closed = true;
        OnPanelClosed?.Invoke(accepted);
        Scene.Destroy(Owner);
    }
}
