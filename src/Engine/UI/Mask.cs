using System.Numerics;
using Ropefall.Engine.Rendering;

namespace Ropefall.Engine.UI;

/// <summary>
/// Clips everything below it to the shape of the graphic on its own object (its drawn pixels, not
/// only its rectangle), through the stencil buffer: the mask graphic writes its stencil value where
/// it draws and the graphics below draw only where that value is. The stencil properties ride on
/// the materials ("_Stencil", "_StencilComp", "_StencilOp", "_StencilReadMask", "_StencilWriteMask",
/// "_ColorMask"), so a graphic that renders through a material copy of its own can take them over.
/// Masks nest two deep, with up to 15 masks per depth in a frame (four bits each); a mask beyond
/// that is reported once and does not clip. <see cref="ShowMaskGraphic"/> off draws the mask's
/// shape into the stencil only. Touches outside the mask's rectangle do not reach what it clips.
/// </summary>
public sealed class Mask : Component, IMaterialModifier
{
    public const int MaxDepth = 2, MasksPerDepth = 15;

    [Authored] private bool _showMaskGraphic = true;
    private bool _reported;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set { _showMaskGraphic = value; Owner.GetComponent<Graphic>()?.SetMaterialDirty(); }
    }

    /// <summary>The stencil value this mask writes (0 when it does not clip this frame).</summary>
    public int StencilValue { get; internal set; }

    /// <summary>The bits of the masks above it (what its own draw must match), 0 at the top.</summary>
    internal int ParentValue { get; set; }
    internal int ParentBits { get; set; }
    /// <summary>The bits graphics below compare: this mask's and every mask's above.</summary>
    internal int Bits { get; set; }
    public Mask? ParentMask { get; internal set; }

    public RectTransform RectTransform => RectTransform.Of(Owner);

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (StencilValue == 0) return baseMaterial;
        bool top = ParentBits == 0;
        return StencilMaterials.Get(baseMaterial, StencilValue, top ? StencilMaterials.Always : StencilMaterials.Equal, StencilMaterials.Replace,
            top ? 0xFF : ParentBits, 0xFF, _showMaskGraphic ? 15 : 0);
    }

    /// <summary>Whether a screen point lies inside this mask's rectangle and every mask's above.</summary>
    public bool ContainsScreenPoint(Vector2 screen, Camera? camera)
    {
        for (Mask? m = this; m is not null; m = m.ParentMask)
            if (!m.RectTransform.ContainsScreenPoint(screen, camera)) return false;
        return true;
    }

    internal void ReportOverflow()
    {
        if (_reported) return;
        _reported = true;
        Logging.Log.Error($"Mask on '{Owner.Name}' does not clip: masks nest {MaxDepth} deep with {MasksPerDepth} per depth in a frame.");
    }

    protected override void OnEnable()
    {
        UiSystem.For(Runtime);
        Owner.GetComponent<Graphic>()?.SetMaterialDirty();
    }

    protected override void OnDisable()
    {
        StencilValue = 0;
        Owner.GetComponent<Graphic>()?.SetMaterialDirty();
    }
}
