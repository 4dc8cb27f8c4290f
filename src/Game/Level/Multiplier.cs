using Ropefall.Engine;
using Ropefall.Engine.Rendering;

/// <summary>A gate that copies each fresh ball entering its trigger <see cref="MultiplierFactor"/> times.</summary>
public class Multiplier : Component
{
    /// <summary>Copies per ball, 2 to 8.</summary>
    public int MultiplierFactor = 2;

    protected override void OnStart()
    {
        TextLabel? label = GetComponentInChildren<TextLabel>();
        if (label is not null) label.Text = "x" + MultiplierFactor.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
