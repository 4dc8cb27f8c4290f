/*
 * Keeps an upgrade button's look in step with its enabled state. OnCreate remembers the icons'
 * sprites and SetEnabled swaps between those and the disabled ones, so OnCreate has to run before
 * the first SetEnabled.
 */
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>An upgrade button: title, price and two icons that switch to their disabled sprites with the button.</summary>
public class UpgradeButton : Component
{
    public Button? button;
    public TextLabel? titleText;
    public TextLabel? currencyText;
    public Image? upgradeIconImage;
    public Image? currencyIconImage;
    public Sprite? upgradeIconDisabledSprite;
    public Sprite? currencyIconDisabledSprite;

    private Sprite? _upgradeIconOriginalSprite;
    private Sprite? _currencyIconOriginalSprite;

    public bool IsEnabled { get; private set; }

    protected override void OnCreate()
    {
        IsEnabled = true;
        // Read once here, so a sprite put on an icon later gives way to this one at the next
        // SetEnabled(true).
        _upgradeIconOriginalSprite = upgradeIconImage?.Sprite;
        _currencyIconOriginalSprite = currencyIconImage?.Sprite;
    }

    public void SetCurrency(int currencyAmount)
    {
        if (currencyText.Exists()) currencyText.Text = WidgetText.Integer(currencyAmount);
    }

    public void SetTitleText(string text)
    {
        if (titleText.Exists()) titleText.Text = text;
    }

    public void SetEnabled(bool enabled)
    {
        IsEnabled = enabled;
        if (button.Exists()) button.Interactable = enabled;
        // A disabled sprite left unset is assigned as null; the icon does not keep its normal
        // picture.
        if (upgradeIconImage.Exists()) upgradeIconImage.Sprite = enabled ? _upgradeIconOriginalSprite : upgradeIconDisabledSprite;
        if (currencyIconImage.Exists()) currencyIconImage.Sprite = enabled ? _currencyIconOriginalSprite : currencyIconDisabledSprite;
    }
}
