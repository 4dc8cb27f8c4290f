using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>A <see cref="GenericButton"/> with a shine band sweeping across it every 2 seconds while it is enabled; disabled, the band rests at 0.</summary>
public class RewardedButton : GenericButton
{
    public const float ShinyEffectSpeed = 0.5f;

    private ShineEffect? _shinyEffect;

    protected override void OnStart() => _shinyEffect = GetComponent<ShineEffect>();

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_shinyEffect is null) return;
        _shinyEffect.Location = CurrentSelectionState != SelectionState.Disabled
            ? (_shinyEffect.Location + Time.DeltaTime * ShinyEffectSpeed) % 1f
            : Math.Clamp(-1f, 0f, 1f);
        _shinyEffect.Refresh();
    }
}
