using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Ropefall.Engine.Desktop.Rendering;
using Ropefall.Engine.UI;
using EngineCamera = Ropefall.Engine.Rendering.Camera;
using EngineTexture = Ropefall.Engine.UI.Texture2D;
using Material = Ropefall.Engine.UI.Material;

namespace Ropefall.Engine.Desktop.UI;

/// <summary>
/// Draws the interface over everything else (order 2000: after the scene and any
/// post-processing). Each frame it walks the root canvases in draw order and their draw lists,
/// takes every graphic's vertex stream to clip space with group alpha and tint multiplied in,
/// and draws the lot from one vertex buffer with alpha blending — one call per run of four
/// textures. Engine textures are uploaded when their version moves. It registers the content's
/// fonts (distance fields) in the runtime's font library and sets the PNG decoder.
/// Steady frames allocate nothing.
/// </summary>
public sealed class UiRenderer : IRenderSystem, IDisposable
{
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;
    private const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;
    private const int TexMinFilter = 0x2801, TexMagFilter = 0x2800, TexWrapS = 0x2802, TexWrapT = 0x2803;
    private const int Nearest = 0x2600, Linear = 0x2601, ClampToEdge = 0x812F, Repeat = 0x2901;

    private readonly Runtime _runtime;
    private readonly UiBatch _batch = new();
    private readonly List<GpuTexture> _uploaded = [];
    private readonly Shader _shader;
    /// <summary>Draws the runs without text (see <see cref="UiShaders.PlainFragment"/>).</summary>
    private readonly Shader _plain;
    private readonly UiMaterialShaders _materials;
    private readonly UiBlurBehind _blur = new();
    private readonly Func<EngineTexture?, uint> _textureId;
    private readonly Vector3[] _corners = new Vector3[4];
    // A few buffers used in turn: writing into the one the previous frame drew from would wait
    // for the (software) rasteriser to finish with it.
    private const int BufferCount = 3;
    private readonly uint[] _vaos = new uint[BufferCount], _vbos = new uint[BufferCount];
    private readonly int[] _vboBytes = new int[BufferCount];
    private int _current;
    private bool _disposed;

    /// <summary>The GPU copy of an engine texture, kept in its <see cref="EngineTexture.NativeHandle"/>.</summary>
    private sealed class GpuTexture(UiRenderer owner)
    {
        public readonly UiRenderer Owner = owner;
        public uint Id;
        public int Version = int.MinValue, Width, Height;
    }

    /// <param name="fonts">The fonts, when the host started loading them early; else they are loaded here.</param>
    public UiRenderer(Runtime runtime, string contentRoot, UiFontLoad? fonts = null)
    {
        _runtime = runtime;
        _shader = DesktopRenderer.Compile("interface", UiShaders.Vertex, UiShaders.Fragment);
        unsafe
        {
            for (int i = 0; i < UiBatch.MaxTextures; i++)
            {
                int unit = i;
                Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "tex" + i), &unit, ShaderUniformDataType.Int);
            }
        }
        _plain = DesktopRenderer.Compile("plain interface", UiShaders.Vertex, UiShaders.PlainFragment);
        _materials = new UiMaterialShaders(contentRoot);
        _textureId = TextureId;
        for (int i = 0; i < BufferCount; i++) CreateBuffer(i, 64 * 1024 * UiGpuVertex.Stride);
        RaylibPng.Install();
        if (fonts is null) UiFonts.RegisterAll(FontLibrary.For(runtime), contentRoot);
        else fonts.RegisterInto(FontLibrary.For(runtime));
    }

    public int Order => 2000;

    public FramePhase Phase => FramePhase.InterfaceDrawing;

    /// <summary>Vertices and draw calls of the last frame, and the time spent in <see cref="Render"/> (for the benchmark).</summary>
    public int LastVertexCount { get; private set; }
    public int LastDrawCalls { get; private set; }
    public double LastRenderMilliseconds { get; private set; }
    /// <summary>The part of <see cref="LastRenderMilliseconds"/> spent laying out the vertices on the CPU.</summary>
    public double LastBuildMilliseconds { get; private set; }

    public void Render()
    {
        long start = Stopwatch.GetTimestamp();
        LastVertexCount = LastDrawCalls = 0;
        UiSystem? ui = _runtime.GetService<UiSystem>();
        if (ui is null || ui.RootCanvases.Count == 0 || _disposed) return;

        Build(ui);
        LastBuildMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Draw();
        LastVertexCount = _batch.VertexCount;
        LastRenderMilliseconds = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private void Build(UiSystem ui)
    {
        _batch.Clear();
        float screenH = _runtime.Input.ScreenHeight;
        float aspect = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetRenderHeight());
        Matrix4x4 raylib2D = UiSpace.Raylib2D(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        IReadOnlyList<Canvas> roots = ui.RootCanvases;
        for (int c = 0; c < roots.Count; c++)
        {
            Canvas canvas = roots[c];
            EngineCamera? cam = UiSpace.ViewCamera(canvas, _runtime.Scene);
            if (canvas.RenderMode == RenderMode.WorldSpace && cam is null) continue;
            bool overlay = cam is null;
            Matrix4x4 toClip = overlay ? UiSpace.OverlayToClip(screenH, raylib2D) : UiSpace.CameraToClip(cam!, aspect);
            IReadOnlyList<Graphic> list = canvas.DrawList;
            for (int i = 0; i < list.Count; i++)
            {
                Graphic g = list[i];
                float alpha = g.InheritedAlpha;
                if (!(alpha > 0f)) continue;
                ReadOnlySpan<UIVertex> verts = g.Mesh.Vertices;
                if (verts.Length == 0) continue;
                Color tint = g.TintColor;
                tint.A *= alpha;
                if (!(tint.A > 0f)) continue;
                float mode = g is TextLabel label && label.Font is { } font && IsDistanceField(font) ? 1f : 0f;
                Color32 outline = default;
                float outlinePixels = 0f;
                if (mode > 0f && FoldableOutline((TextLabel)g, verts.Length) is { } o)
                {
                    // The outline's four copies lead the stream; the shader draws it around the original instead.
                    verts = verts[(verts.Length / 5 * 4)..];
                    mode = 2f;
                    outline = o.EffectColor;
                    outlinePixels = MathF.Max(MathF.Abs(o.EffectDistance.X), MathF.Abs(o.EffectDistance.Y)) * g.Transform.LossyScale.X;
                }
                Material m = g.MaterialForRendering;
                // The built-in shader draws a material that only asks for stencil state; a shader that failed to load falls back to it.
                Material? custom = (m.UsesDefaultShader || !_materials.Get(m.Shader).Valid) && !UiStencil.Uses(m) ? null : m;
                UiScissor scissor = g.ClipMask is { } mask ? Scissor(mask, toClip) : UiScissor.None;
                _batch.Add(verts, g.Transform.LocalToWorldMatrix * toClip, tint, TextureId(g.MainTexture), mode, overlay, custom, scissor, outline, outlinePixels);
            }
        }
        _batch.Finish();
    }

    /// <summary>The framebuffer rectangle (GL's bottom-left origin) where a mask and every mask above it overlap.</summary>
    private UiScissor Scissor(RectMask2D mask, in Matrix4x4 toClip)
    {
        float w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        float x0 = float.NegativeInfinity, y0 = float.NegativeInfinity, x1 = float.PositiveInfinity, y1 = float.PositiveInfinity;
        for (RectMask2D? m = mask; m is not null; m = m.ParentMask)
        {
            m.GetWorldCorners(_corners);
            float mx0 = float.PositiveInfinity, my0 = float.PositiveInfinity, mx1 = float.NegativeInfinity, my1 = float.NegativeInfinity;
            for (int i = 0; i < 4; i++)
            {
                Vector4 c = Vector4.Transform(new Vector4(_corners[i], 1f), toClip);
                float inv = MathF.Abs(c.W) > 1e-12f ? 1f / c.W : 1f;
                float px = (c.X * inv * 0.5f + 0.5f) * w, py = (c.Y * inv * 0.5f + 0.5f) * h;
                mx0 = MathF.Min(mx0, px); mx1 = MathF.Max(mx1, px);
                my0 = MathF.Min(my0, py); my1 = MathF.Max(my1, py);
            }
            x0 = MathF.Max(x0, mx0); y0 = MathF.Max(y0, my0);
            x1 = MathF.Min(x1, mx1); y1 = MathF.Min(y1, my1);
        }
        int ix = (int)MathF.Floor(x0), iy = (int)MathF.Floor(y0);
        return new UiScissor(true, ix, iy, Math.Max(0, (int)MathF.Ceiling(x1) - ix), Math.Max(0, (int)MathF.Ceiling(y1) - iy));
    }

    /// <summary>
    /// The label's outline when the shader can draw it instead of the four copies: the only mesh
    /// effect, with graphic alpha, on an overlay canvas, and no wider than the distance field
    /// reaches around a glyph (two atlas pixels, plus half a screen pixel of give), so it looks the same.
    /// </summary>
    private static Outline? FoldableOutline(TextLabel label, int vertexCount)
    {
        if (vertexCount == 0 || vertexCount % 5 != 0) return null;
        Outline? found = null;
        var comps = label.Owner.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IMeshModifier || !comps[i].IsActiveAndEnabled) continue;
            if (comps[i] is not Outline o || found is not null) return null;
            found = o;
        }
        if (found is null || !found.UseGraphicAlpha || label.Canvas is not { RenderMode: RenderMode.ScreenSpaceOverlay }) return null;
        float scale = label.Transform.LossyScale.X;
        float reach = 2f * label.FontSize * scale / UiFonts.SdfSize + 0.5f;
        float width = MathF.Max(MathF.Abs(found.EffectDistance.X), MathF.Abs(found.EffectDistance.Y)) * scale;
        return width <= reach ? found : null;
    }

    private static bool IsDistanceField(IFontMetrics font) => font switch
    {
        UiFont f => f.IsDistanceField,
        UiFontFace face => face.Family.IsDistanceField,
        _ => false,
    };

    private unsafe void Draw()
    {
        ReadOnlySpan<UiGpuVertex> verts = _batch.Vertices;
        if (verts.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        int bytes = verts.Length * UiGpuVertex.Stride;
        int b = _current = (_current + 1) % BufferCount;
        if (bytes > _vboBytes[b]) CreateBuffer(b, Math.Max(bytes, _vboBytes[b] * 2));
        fixed (UiGpuVertex* p = verts) Rlgl.UpdateVertexBuffer(_vbos[b], p, bytes, 0);

        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        Rlgl.EnableShader(_shader.Id);
        Rlgl.EnableVertexArray(_vaos[b]);
        ReadOnlySpan<UiDrawRun> runs = _batch.Runs;
        bool scissored = false, stencilCleared = false;
        uint program = _shader.Id;
        for (int r = 0; r < runs.Length; r++)
        {
            UiDrawRun run = runs[r];
            if (run.Scissor.On)
            {
                if (!scissored) Rlgl.EnableScissorTest();
                scissored = true;
                if (run.Scissor.Width <= 0 || run.Scissor.Height <= 0) continue;
                Rlgl.Scissor(run.Scissor.X, run.Scissor.Y, run.Scissor.Width, run.Scissor.Height);
            }
            else if (scissored)
            {
                Rlgl.DisableScissorTest();
                scissored = false;
            }
            Material? material = run.Material;
            UiMaterialShaders.Entry? custom = material is null || material.UsesDefaultShader ? null : _materials.Get(material.Shader);
            if (custom is { Valid: false }) custom = null;
            if (material is not null && !stencilCleared && UiStencil.Uses(material))
            {
                UiStencil.Clear();
                stencilCleared = true;
            }
            bool blurBehind = custom is not null && material!.Shader == UiBlurBehind.ShaderName;
            if (blurBehind)
            {
                // The frame so far is copied and blurred with raylib's own state; ours is set again after.
                Rlgl.DisableVertexArray();
                Rlgl.DisableShader();
                if (!_blur.Capture(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), material!.GetFloat("_Radius")))
                {
                    custom = null;
                    blurBehind = false;
                }
                Rlgl.DisableDepthTest();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
                Rlgl.SetBlendMode(BlendMode.CustomSeparate);
                Rlgl.EnableVertexArray(_vaos[b]);
                program = 0;
            }
            uint want = custom?.Shader.Id ?? (run.HasText ? _shader.Id : _plain.Id);
            if (want != program)
            {
                Rlgl.EnableShader(want);
                program = want;
            }
            for (int s = 0; s < run.TextureCount; s++)
            {
                Rlgl.ActiveTextureSlot(s);
                Rlgl.EnableTexture(run.Texture(s));
            }
            if (custom is null && !run.HasText && run.TextureCount == 0)
            {
                // Nothing samples it (every vertex is untextured), but the slot must hold a texture.
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
            }
            if (custom is not null)
            {
                if (run.TextureCount == 0)
                {
                    Rlgl.ActiveTextureSlot(0);
                    Rlgl.EnableTexture(Rlgl.GetTextureIdDefault());
                }
                _materials.Apply(custom, material!, _textureId);
                if (blurBehind) _blur.Bind(custom, UiBatch.MaxTextures, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            }
            if (material is not null) UiStencil.Apply(material);
            Rlgl.DrawVertexArray(run.First, run.Count);
            if (material is not null) UiStencil.Reset(material);
            if (blurBehind)
            {
                Rlgl.ActiveTextureSlot(UiBatch.MaxTextures);
                Rlgl.DisableTexture();
            }
            LastDrawCalls++;
        }
        if (scissored) Rlgl.DisableScissorTest();
        Rlgl.DisableVertexArray();
        for (int s = UiBatch.MaxTextures - 1; s >= 0; s--)
        {
            Rlgl.ActiveTextureSlot(s);
            Rlgl.DisableTexture();
        }
        Rlgl.DisableShader();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
    }

    private unsafe void CreateBuffer(int i, int bytes)
    {
        if (_vbos[i] != 0) Rlgl.UnloadVertexBuffer(_vbos[i]);
        if (_vaos[i] != 0) Rlgl.UnloadVertexArray(_vaos[i]);
        _vaos[i] = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vaos[i]);
        _vbos[i] = Rlgl.LoadVertexBuffer(null, bytes, true);
        _vboBytes[i] = bytes;
        Attribute("vertexPosition", 4, GlFloat, false, 0);
        Attribute("vertexTexCoord", 2, GlFloat, false, 16);
        Attribute("vertexColor", 4, GlUnsignedByte, true, 24);
        Attribute("vertexExtra", 2, GlFloat, false, 28);
        Attribute("vertexOutline", 4, GlUnsignedByte, true, 36);
        Attribute("vertexOutlinePixels", 1, GlFloat, false, 40);
        Rlgl.DisableVertexArray();
    }

    private unsafe void Attribute(string name, int size, int type, bool normalized, int offset)
    {
        int loc = Raylib.GetShaderLocationAttrib(_shader, name);
        if (loc < 0) throw new InvalidOperationException($"The interface shader has no attribute {name}.");
        Rlgl.SetVertexAttribute((uint)loc, size, type, normalized, UiGpuVertex.Stride, offset);
        Rlgl.EnableVertexAttribute((uint)loc);
    }

    /// <summary>The GL texture of an engine texture (0 for none), uploaded when new or changed.</summary>
    private unsafe uint TextureId(EngineTexture? tex)
    {
        if (tex is null) return 0;
        if (tex.NativeHandle is not GpuTexture gpu || gpu.Owner != this)
        {
            gpu = new GpuTexture(this);
            tex.NativeHandle = gpu;
            _uploaded.Add(gpu);
        }
        if (gpu.Version == tex.Version && gpu.Id != 0) return gpu.Id;
        fixed (Color32* p = tex.Pixels)
        {
            if (gpu.Id != 0 && gpu.Width == tex.Width && gpu.Height == tex.Height)
                Rlgl.UpdateTexture(gpu.Id, 0, 0, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, p);
            else
            {
                if (gpu.Id != 0) Rlgl.UnloadTexture(gpu.Id);
                gpu.Id = Rlgl.LoadTexture(p, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                gpu.Width = tex.Width;
                gpu.Height = tex.Height;
            }
        }
        int filter = tex.FilterMode == FilterMode.Point ? Nearest : Linear;
        int wrap = tex.WrapMode == TextureWrapMode.Repeat ? Repeat : ClampToEdge;
        Rlgl.TextureParameters(gpu.Id, TexMinFilter, filter);
        Rlgl.TextureParameters(gpu.Id, TexMagFilter, filter);
        Rlgl.TextureParameters(gpu.Id, TexWrapS, wrap);
        Rlgl.TextureParameters(gpu.Id, TexWrapT, wrap);
        gpu.Version = tex.Version;
        return gpu.Id;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (GpuTexture t in _uploaded)
            if (t.Id != 0) Rlgl.UnloadTexture(t.Id);
        _uploaded.Clear();
        for (int i = 0; i < BufferCount; i++)
        {
            if (_vbos[i] != 0) Rlgl.UnloadVertexBuffer(_vbos[i]);
            if (_vaos[i] != 0) Rlgl.UnloadVertexArray(_vaos[i]);
        }
        _materials.Dispose();
        _blur.Dispose();
        Raylib.UnloadShader(_shader);
        Raylib.UnloadShader(_plain);
    }
}
