namespace Ropefall.Engine.Rendering;

public enum LightType
{
    Directional,
}

/// <summary>A light shining along its object's forward (+z) axis.</summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Directional;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public bool CastShadows = true;
    /// <summary>How dark shadows are, 0 (none) to 1 (black).</summary>
    public float ShadowStrength = 0.35f;
    /// <summary>Width of the soft shadow edge in world units.</summary>
    public float ShadowSoftness = 0.25f;
}
