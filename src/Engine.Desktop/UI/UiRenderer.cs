using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Ropefall.Engine.Desktop.Rendering;
using Ropefall.Engine.UI;
using EngineCamera = Ropefall.Engine.Rendering.Camera;
using EngineTexture = Ropefall.Engine.UI.Texture2D;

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

    public UiRenderer(Runtime runtime, string contentRoot)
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
        for (int i = 0; i < BufferCount; i++) CreateBuffer(i, 64 * 1024 * UiGpuVertex.Stride);
        RaylibPng.Install();
        UiFonts.RegisterAll(FontLibrary.For(runtime), contentRoot);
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
                _batch.Add(verts, g.Transform.LocalToWorldMatrix * toClip, tint, TextureId(g.MainTexture), mode, overlay);
            }
        }
        _batch.Finish();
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
        for (int r = 0; r < runs.Length; r++)
        {
            UiDrawRun run = runs[r];
            for (int s = 0; s < run.TextureCount; s++)
            {
                Rlgl.ActiveTextureSlot(s);
                Rlgl.EnableTexture(run.Texture(s));
            }
            Rlgl.DrawVertexArray(run.First, run.Count);
            LastDrawCalls++;
        }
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
        Raylib.UnloadShader(_shader);
    }
}
