namespace Ropefall.Engine.Rendering;

/// <summary>How a surface is shaded.</summary>
public enum ShaderKind
{
    /// <summary>Diffuse light plus a soft highlight.</summary>
    Lit,
    /// <summary>Lit with a strong, tight highlight and a rim: balls, pins.</summary>
    Glossy,
    /// <summary>The colour as it is, no light.</summary>
    Unlit,
}

/// <summary>Surface look shared by any number of renderers.</summary>
public sealed class Material
{
    // A white lit material, for fields set one by one.
    public Material() { }

    public Material(Color color, ShaderKind shader = ShaderKind.Lit)
    {
        Color = color;
        Shader = shader;
    }

    public string Name = "Material";
    public Color Color = Color.White;
    /// <summary>Texture by resource name (relative to the content folder, no extension needed); null for none.</summary>
    public string? TextureName;
    public ShaderKind Shader = ShaderKind.Lit;
    /// <summary>0 (matte) to 1 (mirror-like highlight).</summary>
    public float Smoothness = 0.5f;
}
