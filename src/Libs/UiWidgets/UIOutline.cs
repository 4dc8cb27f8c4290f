using System.Numerics;
using System.Runtime.InteropServices;
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets;

/// <summary>
/// A black outline for a graphic: four copies of its geometry offset by (±x, ±y) drawn behind
/// it (5× the vertices). The working list comes from <see cref="ListPool{T}"/> with room for the
/// result reserved once, so rebuilds allocate nothing.
/// </summary>
public class UIOutline : BaseMeshEffect
{
    public const float kMaxEffectDistance = 600f;

    [Authored] private Vector2 m_EffectDistance = new(1f, -1f);
    [Authored] private bool m_UseGraphicAlpha = true;

    public Vector2 effectDistance
    {
        get => m_EffectDistance;
        set
        {
            value = Vector2.Clamp(value, new Vector2(-kMaxEffectDistance), new Vector2(kMaxEffectDistance));
            if (Vector2.DistanceSquared(m_EffectDistance, value) < 1e-10f) return;
            m_EffectDistance = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public bool useGraphicAlpha
    {
        get => m_UseGraphicAlpha;
        set
        {
            m_UseGraphicAlpha = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public override void ModifyMesh(UIVertexStream stream)
    {
        if (!IsActiveAndEnabled) return;
        List<UIVertex> verts = ListPool<UIVertex>.Get();
        int n = stream.Count;
        verts.AddRange(stream.Vertices);
        if (verts.Capacity < n * 5) verts.Capacity = n * 5;
        float x = m_EffectDistance.X, y = m_EffectDistance.Y;
        int start = 0, end = n;
        ApplyShadow(verts, new Color32(0, 0, 0, 255), start, end, x, y);
        start = end; end = verts.Count;
        ApplyShadow(verts, new Color32(0, 0, 0, 255), start, end, x, -y);
        start = end; end = verts.Count;
        ApplyShadow(verts, new Color32(0, 0, 0, 255), start, end, -x, y);
        start = end; end = verts.Count;
        ApplyShadow(verts, new Color32(0, 0, 0, 255), start, end, -x, -y);
        stream.Clear();
        stream.EnsureCapacity(verts.Count);
        foreach (ref readonly UIVertex v in CollectionsMarshal.AsSpan(verts)) stream.Add(v);
        ListPool<UIVertex>.Release(verts);
    }

    /// <summary>For each vertex of [start, end): an unchanged copy is appended, and it becomes the moved, coloured shadow.</summary>
    private void ApplyShadow(List<UIVertex> verts, Color32 color, int start, int end, float x, float y)
    {
        int needed = verts.Count + end - start;
        if (verts.Capacity < needed) verts.Capacity = needed;
        for (int i = start; i < end; ++i)
        {
            UIVertex vt = verts[i];
            verts.Add(vt);
            vt.Position += new Vector3(x, y, 0f);
            Color32 c = color;
            if (m_UseGraphicAlpha) c.A = (byte)(c.A * verts[i].Color.A / 255);
            vt.Color = c;
            verts[i] = vt;
        }
    }
}
