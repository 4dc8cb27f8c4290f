using Ropefall.Engine;
using Ropefall.Engine.Rendering;

/// <summary>How a socket shows itself while a pin is being moved.</summary>
public enum SpotHighlight
{
    None = 0,
    /// <summary>A free socket the moving pin could take.</summary>
    Free = 1,
    /// <summary>The socket the pin lands on if it is put down now.</summary>
    Target = 2,
}

/// <summary>A socket that holds at most one pin.</summary>
public class Spot : Component
{
    public const string SpotTag = "Spot";

    private Pin? _connectedPin;
    private SpotHighlight _highlight;

    /// <summary>Looks of the socket's rim by <see cref="SpotHighlight"/>: plain, free, target.</summary>
    public Material[] Materials = [];

    /// <summary>The rim whose look <see cref="UpdateMaterials"/> sets.</summary>
    public MeshRenderer? Rim;

    public Pin? ConnectedPin => _connectedPin;
    public SpotHighlight Highlight => _highlight;

    public void Connect(Pin pin) => _connectedPin = pin;

    public void Release() => _connectedPin = null;

    /// <summary>True without a pin (a destroyed pin counts as none).</summary>
    public bool IsEmpty() => _connectedPin == null;

    public void SetHighlight(SpotHighlight highlight)
    {
        if (highlight == _highlight) return;
        _highlight = highlight;
        UpdateMaterials();
    }

    /// <summary>Shows the rim in the look of the current highlight.</summary>
    public void UpdateMaterials()
    {
        int i = (int)_highlight;
        if (Rim is null || !Rim || i >= Materials.Length) return;
        Rim.Material = Materials[i];
    }
}
