using System.Numerics;
using System.Runtime.InteropServices;
using Ropefall.Engine.UI;

namespace Ropefall.Engine.Desktop.UI;

/// <summary>One interface vertex as the shader reads it: clip-space position, UV, colour, texture slot and mode.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UiGpuVertex
{
    public Vector4 Clip;
    public Vector2 Uv;
    public byte R, G, B, A;
    /// <summary>Texture slot 0–3 of the run, or −1 for none (white).</summary>
    public float Slot;
    /// <summary>0 textured colour; 1 a distance-field glyph (alpha is the distance, 0.5 on the edge); 2 such a glyph with an outline.</summary>
    public float Mode;
    /// <summary>Mode 2: the outline's colour and its width in screen pixels around the glyph's edge.</summary>
    public byte OR, OG, OB, OA;
    public float OutlinePixels;

    public const int Stride = 44;
}

/// <summary>A scissor rectangle in framebuffer pixels (top-left origin, as GL's is bottom-left it is flipped when applied); <see cref="On"/> false draws unclipped.</summary>
public readonly record struct UiScissor(bool On, int X, int Y, int Width, int Height)
{
    public static UiScissor None => default;
}

/// <summary>
/// Consecutive vertices drawn with one set of up to <see cref="UiBatch.MaxTextures"/> textures,
/// one material (null: the built-in shader) and one scissor rectangle. A run without text
/// (<see cref="HasText"/> false) holds at most one texture and is drawn by the plain shader.
/// </summary>
public struct UiDrawRun
{
    public int First, Count, TextureCount;
    /// <summary>The run's vertices are distance-field glyphs (mode above 0); otherwise none is.</summary>
    public bool HasText;
    public uint Texture0, Texture1, Texture2, Texture3;
    public Material? Material;
    public UiScissor Scissor;

    public readonly uint Texture(int slot) => slot switch { 0 => Texture0, 1 => Texture1, 2 => Texture2, _ => Texture3 };
}

/// <summary>
/// The frame's interface triangles in draw order, already in clip space with group alpha and tint
/// multiplied into the colours. Text shares runs of up to four textures, drawn in one call;
/// untextured graphics need no texture at all, so they never break a run. Images and text never
/// share a run, and a run of images holds one texture: the software rasteriser runs every branch
/// of a shader for every pixel, so the large image areas are drawn by a shader that samples once
/// (more calls, far less fill time). A run also breaks where the material (a shader of its own) or
/// the scissor rectangle changes; a custom material's run holds one texture, which its shader
/// reads as "_MainTex". Buffers are reused and only grow, so steady frames allocate nothing.
/// </summary>
public sealed class UiBatch
{
    public const int MaxTextures = 4;

    private UiGpuVertex[] _vertices = new UiGpuVertex[4096];
    private UiDrawRun[] _runs = new UiDrawRun[16];
    private int _count, _runCount;
    private UiDrawRun _open;

    public int VertexCount => _count;
    public ReadOnlySpan<UiGpuVertex> Vertices => _vertices.AsSpan(0, _count);
    public ReadOnlySpan<UiDrawRun> Runs => _runs.AsSpan(0, _runCount);

    public void Clear()
    {
        _count = 0;
        _runCount = 0;
        _open = default;
    }

    /// <summary>
    /// Appends a graphic's triangles. <paramref name="toClip"/> takes its local space to clip space;
    /// <paramref name="flatten"/> puts every vertex on the depth mid-plane (overlays have no depth).
    /// <paramref name="texture"/> 0 means none.
    /// </summary>
    public void Add(ReadOnlySpan<UIVertex> vertices, in Matrix4x4 toClip, Color tint, uint texture, float mode, bool flatten,
        Material? material = null, UiScissor scissor = default) =>
        Add(vertices, toClip, tint, texture, mode, flatten, material, scissor, default, 0f);

    /// <summary>As above; <paramref name="outline"/> and <paramref name="outlinePixels"/> are what mode 2 draws around each glyph.</summary>
    public void Add(ReadOnlySpan<UIVertex> vertices, in Matrix4x4 toClip, Color tint, uint texture, float mode, bool flatten,
        Material? material, UiScissor scissor, Color32 outline, float outlinePixels)
    {
        if (vertices.Length == 0) return;
        if (material is { UsesDefaultShader: true } && !UiStencil.Uses(material)) material = null;
        bool text = mode > 0f;
        if (!ReferenceEquals(material, _open.Material) || scissor != _open.Scissor || (_open.Count > 0 && text != _open.HasText))
        {
            if (_open.Count > 0) PushRun();
            _open = new UiDrawRun { First = _count, Material = material, Scissor = scissor, HasText = text };
        }
        else if (_open.Count == 0) _open.HasText = text;
        float slot = Slot(texture);
        int n = vertices.Length;
        if (_count + n > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _count + n));
        int tr = Scale(tint.R), tg = Scale(tint.G), tb = Scale(tint.B), ta = Scale(tint.A);
        Span<UiGpuVertex> dst = _vertices.AsSpan(_count, n);
        for (int i = 0; i < n; i++)
        {
            ref readonly UIVertex v = ref vertices[i];
            ref UiGpuVertex d = ref dst[i];
            Vector4 clip = Vector4.Transform(new Vector4(v.Position, 1f), toClip);
            if (flatten) clip.Z = 0f;
            d.Clip = clip;
            d.Uv = v.Uv;
            d.R = Mul(v.Color.R, tr);
            d.G = Mul(v.Color.G, tg);
            d.B = Mul(v.Color.B, tb);
            d.A = Mul(v.Color.A, ta);
            d.Slot = slot;
            d.Mode = mode;
            d.OR = outline.R; d.OG = outline.G; d.OB = outline.B; d.OA = outline.A;
            d.OutlinePixels = outlinePixels;
        }
        _count += n;
        _open.Count += n;
    }

    /// <summary>Closes the last run; call once after the last graphic.</summary>
    public void Finish()
    {
        if (_open.Count > 0) PushRun();
        _open = new UiDrawRun { First = _count };
    }

    /// <summary>A colour multiplier in 0–256 (256 keeps the colour).</summary>
    private static int Scale(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 256f);

    private static byte Mul(byte c, int scale) => (byte)((c * scale + 128) >> 8);

    private float Slot(uint texture)
    {
        if (texture == 0) return -1f;
        for (int i = 0; i < _open.TextureCount; i++)
            if (_open.Texture(i) == texture) return i;
        // A custom shader and the plain one read one texture, so their runs break at every new one.
        if (_open.TextureCount == MaxTextures || ((_open.Material is not null || !_open.HasText) && _open.TextureCount == 1))
        {
            PushRun();
            _open = new UiDrawRun { First = _count, Material = _open.Material, Scissor = _open.Scissor, HasText = _open.HasText };
        }
        int s = _open.TextureCount++;
        switch (s)
        {
            case 0: _open.Texture0 = texture; break;
            case 1: _open.Texture1 = texture; break;
            case 2: _open.Texture2 = texture; break;
            default: _open.Texture3 = texture; break;
        }
        return s;
    }

    private void PushRun()
    {
        if (_runCount == _runs.Length) Array.Resize(ref _runs, _runs.Length * 2);
        _runs[_runCount++] = _open;
    }
}
