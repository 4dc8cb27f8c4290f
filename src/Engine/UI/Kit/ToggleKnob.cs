using System.Numerics;

namespace Ropefall.Engine.UI.Kit;

/// <summary>Slides a switch's knob to the side of its value and shows the matching word.</summary>
public class ToggleKnob : Component
{
    public Toggle toggle = null!;
    public RectTransform knob = null!;
    public RectTransform? knobShadow;
    public TextLabel? onLabel;
    public TextLabel? offLabel;
    public float travel = 40f;
    /// <summary>How far the knob's shadow sits below it.</summary>
    public float shadowDrop = 3f;

    protected override void OnLateUpdate()
    {
        bool on = toggle.IsOn;
        var p = new Vector2(on ? travel : -travel, 0);
        if (knob.AnchoredPosition != p) knob.AnchoredPosition = p;
        if (knobShadow is not null && knobShadow.AnchoredPosition.X != p.X) knobShadow.AnchoredPosition = new Vector2(p.X, -shadowDrop);
        Show(onLabel, on);
        Show(offLabel, !on);
    }

    private static void Show(TextLabel? label, bool visible)
    {
        if (label is null) return;
        float a = visible ? 1f : 0f;
        if (label.TintColor.A != a) label.TintColor = label.TintColor.WithAlpha(a);
    }
}
