using Ropefall.Engine;
using Ropefall.Engine.UI;
using Zendrik.MarketingSDK.Core;

/// <summary>The settings overlay: vibration switch, terms of use and privacy policy.</summary>
public class SettingsPopup : Component
{
    // References - UI
    public Button closeButton = null!;
    public Button termsOfUseButton = null!;
    public Button privacyPolicyButton = null!;
    public Toggle vibrationToggle = null!;

    private CanvasGroup? _canvasGroup;

    public bool IsShown { get; private set; }

    public CanvasGroup CanvasGroup
    {
        get
        {
            if (!_canvasGroup.Exists()) _canvasGroup = Owner.GetComponent<CanvasGroup>();
            return _canvasGroup!;
        }
    }

    protected override void OnCreate()
    {
        closeButton.OnClick.AddListener(CloseButtonClicked);
        termsOfUseButton.OnClick.AddListener(TermsOfUseButtonClicked);
        privacyPolicyButton.OnClick.AddListener(PrivacyPolicyButtonClicked);
        vibrationToggle.OnValueChanged.AddListener(VibrationToggleValueChanged);
    }

    public void Show()
    {
        vibrationToggle.IsOn = GameManager.Instance.IsVibrationEnabled;
        CanvasGroup g = CanvasGroup;
        g.Alpha = 1f;
        g.Interactable = true;
        g.BlocksRaycasts = true;
        IsShown = true;
    }

    public void Hide()
    {
        CanvasGroup g = CanvasGroup;
        g.Alpha = 0f;
        g.Interactable = false;
        g.BlocksRaycasts = false;
        IsShown = false;
    }

    private void CloseButtonClicked() => Hide();

    private void TermsOfUseButtonClicked() => MarketingSDK.GDPRController?.OpenTermsOfUsePage();

    private void PrivacyPolicyButtonClicked() => MarketingSDK.GDPRController?.OpenPrivacyPolicyPage();

    private void VibrationToggleValueChanged(bool value)
    {
        if (IsShown) GameManager.Instance.IsVibrationEnabled = value;
    }
}
