using System.Numerics;

namespace Ropefall.Engine.UI;

/// <summary>
/// Adds four copies of the geometry behind it, offset by (±x, ±y) and coloured with the effect
/// colour: the stream becomes five times as long, copies first so the original draws on top.
/// The engine's <see cref="Outline"/> and the widget library's outline share it.
/// </summary>
public abstract class OutlineEffect : BaseMeshEffect
{
    public const float MaxEffectDistance = 600f;

    [Authored] private Vector2 _effectDistance = new(1f, -1f);
    [Authored] private Color _effectColor = Color.Black;
    [Authored] private bool _useGraphicAlpha = true;

    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            value = Vector2.Clamp(value, new Vector2(-MaxEffectDistance), new Vector2(MaxEffectDistance));
            if (Vector2.DistanceSquared(value, _effectDistance) < 1e-10f) return;
            _effectDistance = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public Color EffectColor
    {
        get => _effectColor;
        set { _effectColor = value; Graphic?.SetVerticesDirty(); }
    }

    /// <summary>Multiply the effect colour's alpha by each vertex's own alpha.</summary>
    public bool UseGraphicAlpha
    {
        get => _useGraphicAlpha;
        set { _useGraphicAlpha = value; Graphic?.SetVerticesDirty(); }
    }

    public override void ModifyMesh(UIVertexStream stream)
    {
        int n = stream.Count;
        if (n == 0) return;
        stream.EnsureCapacity(n * 5);
        stream.AppendCopy(0, n);      // original at [n, 2n)
        stream.AppendCopy(0, n);
        stream.AppendCopy(0, n);
        stream.AppendCopy(0, n);      // [0, 5n): five copies of the original
        Span<UIVertex> v = stream.AsSpan();
        Color32 c = _effectColor;
        float x = _effectDistance.X, y = _effectDistance.Y;
        Shadow(v.Slice(0, n), new Vector2(x, y), c);
        Shadow(v.Slice(n, n), new Vector2(x, -y), c);
        Shadow(v.Slice(2 * n, n), new Vector2(-x, y), c);
        Shadow(v.Slice(3 * n, n), new Vector2(-x, -y), c);
    }

    private void Shadow(Span<UIVertex> block, Vector2 offset, Color32 color)
    {
        for (int i = 0; i < block.Length; i++)
        {
            ref UIVertex v = ref block[i];
            byte a = _useGraphicAlpha ? (byte)(color.A * v.Color.A / 255) : color.A;
            v.Position += new Vector3(offset, 0);
            v.Color = new Color32(color.R, color.G, color.B, a);
        }
    }
}
