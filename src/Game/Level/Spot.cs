using Ropefall.Engine;
using Ropefall.Engine.Rendering;

/// <summary>A socket that holds at most one pin.</summary>
public class Spot : Component
{
    public const string SpotTag = "Spot";

    private Pin? _connectedPin;

    /// <summary>Looks of the socket; no operation reads them.</summary>
    public Material[] Materials = [];

    public Pin? ConnectedPin => _connectedPin;

    public void Connect(Pin pin) => _connectedPin = pin;

    public void Release() => _connectedPin = null;

    /// <summary>True without a pin (a destroyed pin counts as none).</summary>
    public bool IsEmpty() => _connectedPin == null;

    public void UpdateMaterials()
    {
    }
}
