using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>A toggle with the press animation and sprite rule of <see cref="GenericButton"/>.</summary>
public class GenericToggle : Toggle
{
    public const float PressScaleFactor = PressScale.PressScaleFactor;

    private Sprite? _originalImageSprite;
    private PressScale _press;

    internal float CurrentScaleFactor => _press.CurrentScaleFactor;

    protected override void OnCreate()
    {
        base.OnCreate();
        _press.Remember(Transform);
        if (Interactable && _originalImageSprite is null) _originalImageSprite = Image?.Sprite;
    }

    protected override void DoStateTransition(SelectionState state, bool instant) => _press.Transition(this, state, instant, ref _originalImageSprite);

    protected override void OnUpdate() => _press.Update(Transform, Time.DeltaTime);
}
