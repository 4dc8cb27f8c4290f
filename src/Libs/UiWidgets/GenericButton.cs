using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// A button that shrinks slightly while pressed instead of the platform's tint or sprite swap;
/// disabled, it shows the disabled sprite of its sprite state when one is set, else its own sprite.
/// </summary>
public class GenericButton : Button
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
