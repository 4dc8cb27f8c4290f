using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// An image drawn through its own copy of its material as a back colour with a band of a fore
/// colour ("_BackColor", "_ForeColor", "_ForeColorProperties" = position, width, solid fraction;
/// the content's "UI/GradientBand" shader reads them). The copy takes the stencil properties of
/// the material masking would render the image with, so it still masks.
/// </summary>
public class GradientColorImage : Image
{
    public const string DefaultShader = "UI/GradientBand";
    private static readonly string[] StencilProperties = ["_StencilComp", "_Stencil", "_StencilOp", "_StencilWriteMask", "_StencilReadMask", "_ColorMask", "_UseUIAlphaClip"];

    public Color backColor = new(0.96f, 0.65f, 0.13f, 1f);
    public Color foreColor = new(0.56f, 0.83f, 0.16f, 1f);
    public float foreColorPosition = 0.5f;
    public float foreColorWidth = 0.25f;
    public float foreColorSolidifyFactor;

    private Material? _renderMaterial;

    /// <summary>The image's own material copy (made on first use); an image without a material of its own gets the band shader.</summary>
    public Material? RenderMaterial => _renderMaterial ??= HasOwnMaterial ? new Material(Material) : new Material(DefaultShader) { Name = "Gradient Color" };

    public override Material MaterialForRendering => RenderMaterial ?? base.MaterialForRendering;

    public void UpdateGradientMaterial()
    {
        Material? m = RenderMaterial;
        if (m is null) return;
        var props = new Vector4(foreColorPosition, foreColorWidth, foreColorSolidifyFactor, 0f);
        if (m.GetColor("_BackColor") != backColor || m.GetColor("_ForeColor") != foreColor
            || !(Vector4.DistanceSquared(m.GetVector("_ForeColorProperties"), props) < 1e-10f))
        {
            m.SetColor("_BackColor", backColor);
            m.SetColor("_ForeColor", foreColor);
            m.SetVector("_ForeColorProperties", props);
            SetAllDirty();
        }
        Material masked = base.MaterialForRendering;
        if (masked.GetFloat("_Stencil") != m.GetFloat("_Stencil"))
            foreach (string name in StencilProperties)
                if (masked.HasProperty(name)) m.SetFloat(name, masked.GetFloat(name));
    }

    protected override void OnPopulateMesh(UIVertexStream stream, Rect rect)
    {
        base.OnPopulateMesh(stream, rect);
        UpdateGradientMaterial();
    }
}
