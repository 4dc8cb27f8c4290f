/*
 * Binds three switches to the GameManager's stored settings and two link buttons to the marketing
 * SDK's GDPR controller. OnCreate subscribes the handlers, so the button and toggle fields must be
 * assigned before it runs. Show copies the current settings into the switches and then reveals the
 * canvas group; Hide conceals it again. The toggle handlers write back to the GameManager while
 * IsShown is true, which separates a player's change from the fill-in done by Show.
 */
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Zendrik.MarketingSDK.Core;

/// <summary>The settings overlay: sound, music and vibration switches, terms of use and privacy policy.</summary>
public class SettingsPopup : Component
{
    // References - UI
    public Button closeButton = null!;
    public Button termsOfUseButton = null!;
    public Button privacyPolicyButton = null!;
    public Toggle vibrationToggle = null!;
    public Toggle soundToggle = null!;
    public Toggle musicToggle = null!;

    private CanvasGroup? _canvasGroup;

    public bool IsShown { get; private set; }

    public CanvasGroup CanvasGroup
    {
        get
        {
            // Fetched on first use and again if the cached group no longer exists, so Show and
            // Hide do not depend on OnCreate having run.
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
        soundToggle.OnValueChanged.AddListener(SoundToggleValueChanged);
        musicToggle.OnValueChanged.AddListener(MusicToggleValueChanged);
    }

    public void Show()
    {
        // The switches are filled before IsShown becomes true, so change events raised while
        // opening are not written back as player input.
        vibrationToggle.IsOn = GameManager.Instance.IsVibrationEnabled;
        soundToggle.IsOn = GameManager.Instance.IsSoundEnabled;
        musicToggle.IsOn = GameManager.Instance.IsMusicEnabled;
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

    /// <summary>
    /// Without a GDPR controller the click does nothing.
    /// </summary>
    private void TermsOfUseButtonClicked() => MarketingSDK.GDPRController?.OpenTermsOfUsePage();

    private void PrivacyPolicyButtonClicked() => MarketingSDK.GDPRController?.OpenPrivacyPolicyPage();

    private void VibrationToggleValueChanged(bool value)
    {
        if (IsShown) GameManager.Instance.IsVibrationEnabled = value;
    }

    private void SoundToggleValueChanged(bool value)
    {
        if (IsShown) GameManager.Instance.IsSoundEnabled = value;
    }

    private void MusicToggleValueChanged(bool value)
    {
        if (IsShown) GameManager.Instance.IsMusicEnabled = value;
    }
}
