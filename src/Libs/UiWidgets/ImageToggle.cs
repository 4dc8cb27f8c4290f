using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// A toggle whose image shows its state: the selected sprite of its sprite state when on, its own
/// (off) sprite when off, the disabled sprite when disabled and one is set; with the press animation.
/// A click shows the new state's sprite at once, before the value flips.
/// </summary>
public class ImageToggle : Toggle
{
    public const float PressScaleFactor = PressScale.PressScaleFactor;

    private Sprite? _originalGraphicSprite;
    private PressScale _press;

    protected override void OnCreate()
    {
        base.OnCreate();
        _press.Remember(Transform);
        if (Interactable && _originalGraphicSprite is null) _originalGraphicSprite = Image?.Sprite;
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        _originalGraphicSprite ??= Image?.Sprite;
        _press.SetPressed(state == SelectionState.Pressed, instant);
        if (Image is not { } img) return;
        if (state == SelectionState.Disabled && SpriteState.DisabledSprite is { } disabled) img.Sprite = disabled;
        else img.Sprite = IsOn ? SpriteState.SelectedSprite : _originalGraphicSprite;
    }

    public override void OnPointerClick(PointerEventData e)
    {
        if (IsActiveAndEnabled && IsInteractable() && Image is { } img)
            img.Sprite = IsOn ? _originalGraphicSprite : SpriteState.SelectedSprite;
        base.OnPointerClick(e);
    }

    protected override void OnUpdate() => _press.Update(Transform, Time.DeltaTime);
}
