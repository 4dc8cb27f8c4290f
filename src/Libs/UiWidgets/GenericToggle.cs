/*
 * Passes creation, state changes and frame updates to one PressScale, which holds the press state;
 * the transition override does not call the base, so Toggle's own handling of a state change does
 * not run.
 */
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>A toggle with the press animation and sprite rule of <see cref="GenericButton"/>.</summary>
public class GenericToggle : Toggle
{
    public const float PressScaleFactor = PressScale.PressScaleFactor;

    private PressScale _press;

    internal float CurrentScaleFactor => _press.CurrentScaleFactor;

    protected override void OnCreate()
    {
        base.OnCreate();
        _press.Create(this);
    }

    protected override void DoStateTransition(SelectionState state, bool instant) => _press.Transition(this, state, instant);

    protected override void OnUpdate() => _press.Update(Transform, Time.DeltaTime);
}
