using System.Numerics;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// A black outline for a graphic: the engine's <see cref="OutlineEffect"/> (four copies of its geometry
/// offset by (±x, ±y) drawn behind it, 5× the vertices) under the library's member names, and
/// idle while disabled.
/// </summary>
public class UIOutline : OutlineEffect
{
    public const float kMaxEffectDistance = MaxEffectDistance;

    public Vector2 effectDistance
    {
        get => EffectDistance;
        set => EffectDistance = value;
    }

    public bool useGraphicAlpha
    {
        get => UseGraphicAlpha;
        set => UseGraphicAlpha = value;
    }

    public override void ModifyMesh(UIVertexStream stream)
    {
        if (!IsActiveAndEnabled) return;
        base.ModifyMesh(stream);
    }
}
