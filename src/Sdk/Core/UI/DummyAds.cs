using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.MarketingSDK.Core.UI;

/// <summary>Placeholder banner: visible or hidden, with the banner area's height.</summary>
public sealed class DummyBannerAd : Component
{
    /// <summary>The banner area; its rectangle's height follows <see cref="ShowAd"/>.</summary>
    public Image? BackgroundImage;

    private float _height = 150f;

    /// <summary>Height of the background image's rectangle, in pixels; its width is kept.</summary>
    public float BackgroundHeight => BackgroundImage.Exists() ? BackgroundImage.RectTransform.Height : _height;

    public bool IsVisible => Owner.ActiveSelf;

    public void ShowAd(float height)
    {
        Owner.SetActive(true);
        if (MathF.Abs(height) <= 1e-4f) return;
        _height = height;
        if (BackgroundImage.Exists()) BackgroundImage.RectTransform.SetHeight(height);
    }

    public void HideAd() => Owner.SetActive(false);
}

/// <summary>Placeholder interstitial: while shown, game time stands still.</summary>
public sealed class DummyInterstitialAd : Component
{
    public Button? CloseButton;

    private Action? _onClose;

    public bool IsVisible => Owner.ActiveSelf;

    protected override void OnCreate()
    {
        if (CloseButton.Exists()) CloseButton.OnClick.AddListener(OnCloseButtonClicked);
    }

    public void ShowAd(Action? callback)
    {
        _onClose = callback;
        Owner.SetActive(true);
        Time.TimeScale = 0f;
    }

    /// <summary>The close button's handler.</summary>
    public void OnCloseButtonClicked()
    {
        if (!IsVisible) return;
        Time.TimeScale = 1f;
        Owner.SetActive(false);
        Action? callback = _onClose;
        _onClose = null;
        callback?.Invoke();
    }
}

/// <summary>Placeholder rewarded ad: close gives no reward, claim gives it; game time stands still while shown.</summary>
public sealed class DummyRewardedAd : Component
{
    public Button? CloseButton;
    public Button? ClaimButton;

    private Action<bool>? _onClose;

    public bool IsVisible => Owner.ActiveSelf;

    protected override void OnCreate()
    {
        if (CloseButton.Exists()) CloseButton.OnClick.AddListener(OnCloseButtonClicked);
        if (ClaimButton.Exists()) ClaimButton.OnClick.AddListener(OnClaimButtonClicked);
    }

    public void ShowAd(Action<bool>? callback)
    {
        _onClose = callback;
        Owner.SetActive(true);
        Time.TimeScale = 0f;
    }

    public void OnCloseButtonClicked() => Leave(false);

    public void OnClaimButtonClicked() => Leave(true);

    private void Leave(bool rewardEarned)
    {
        if (!IsVisible) return;
        Time.TimeScale = 1f;
        Owner.SetActive(false);
        Action<bool>? callback = _onClose;
        _onClose = null;
        callback?.Invoke(rewardEarned);
    }
}
