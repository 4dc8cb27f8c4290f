/*
 * Collects the scene's cameras, meshes, lines, labels and lights afresh each frame, then draws
 * camera by camera in depth order, through post-processing where a camera has a layer for it.
 * Quads gathered in batches reach raylib through Submit, while meshes come from the mesh cache and
 * are drawn with one of two materials. Shaders keep their uniforms between draws, so these are set
 * before drawing and Submit flushes before they can change. DrawMeshShadows also sets the uniforms
 * that DrawBallShadows relies on, so it has to run first. Dispose frees the GPU resources and
 * needs the window's GL context still open.
 */
using System.Numerics;
using Raylib_cs;
using Ropefall.Engine.Desktop.Rendering.PostProcessing;
using Ropefall.Engine.Rendering;
using Ropefall.Engine.Rendering.PostProcessing;
using EngineCamera = Ropefall.Engine.Rendering.Camera;
using EngineColor = Ropefall.Engine.Color;
using RlMaterial = Raylib_cs.Material;

namespace Ropefall.Engine.Desktop.Rendering;

/// <summary>
/// Draws the scene each frame through raylib: per camera (by depth) the background, soft
/// shadows on the shadow plane, meshes, line strips and ropes, then balls; then text labels.
/// Built-in spheres are drawn as batched impostors (one quad per ball whose shader shades a
/// glossy sphere) rather than as meshes: on software GL that is many times faster.
/// Nothing is allocated per frame once the scene's sizes have been seen.
/// </summary>
public sealed partial class DesktopRenderer : IRenderSystem, IDisposable
{
    private const int RlQuads = 0x0007;
    private const int GlOne = 1, GlMin = 0x8007;

    private readonly Runtime _runtime;
    private readonly MeshCache _meshes = new();
    private readonly FontCache _fonts;
    private readonly List<EngineCamera> _cameras = [];
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<IPolylineSource> _lines = [];
    private readonly List<TextLabel> _labels = [];
    private readonly List<Light> _lights = [];
    private readonly QuadBatch _glossyBalls = new(1024);
    private readonly QuadBatch _litBalls = new(64);
    private readonly QuadBatch _strips = new(512);
    private readonly QuadBatch _shadows = new(1024);
    private Vector3[] _points = new Vector3[64];
    /// <summary>
    /// The first two draw quad batches and share a vertex shader; the other two draw meshes,
    /// through the materials below.
    /// </summary>
    private readonly Shader _impostor, _shadow, _meshShader, _meshShadow;
    /// <summary>
    /// Not readonly, because SetMaterial takes them by reference and rewrites their colour and
    /// texture for the next draw.
    /// </summary>
    private RlMaterial _material, _shadowMaterial;
    /// <summary>
    /// By the name asked for; names without a file map to raylib's default texture, which Dispose
    /// must leave alone.
    /// </summary>
    private readonly Dictionary<string, Texture2D> _textures = [];
    private readonly string _contentRoot;
    private readonly PostProcessStack _post;
    /// <summary>
    /// List.Sort is not stable, so cameras of equal depth may be drawn in either order.
    /// </summary>
    private static readonly Comparison<EngineCamera> ByDepth = static (a, b) => a.Depth.CompareTo(b.Depth);

    /// <summary>
    /// Needs an open window, since shaders and materials are created on the GPU here. Throws if a
    /// built-in shader does not compile.
    /// </summary>
    public DesktopRenderer(Runtime runtime, string contentRoot)
    {
        _runtime = runtime;
        _contentRoot = contentRoot;
        _fonts = new FontCache(contentRoot);
        _post = new PostProcessStack(contentRoot);
        _impostor = Compile("impostor", BuiltinShaders.ImpostorVertex, BuiltinShaders.ImpostorFragment);
        _shadow = Compile("shadow", BuiltinShaders.ImpostorVertex, BuiltinShaders.ShadowFragment);
        _meshShader = Compile("mesh", BuiltinShaders.MeshVertex, BuiltinShaders.MeshFragment);
        _meshShadow = Compile("mesh shadow", BuiltinShaders.MeshShadowVertex, BuiltinShaders.MeshShadowFragment);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _meshShader;
        _shadowMaterial = Raylib.LoadMaterialDefault();
        _shadowMaterial.Shader = _meshShadow;
    }

    /// <summary>A shader that failed to build would leave raylib without attribute locations and crash natively later.</summary>
    internal static unsafe Shader Compile(string name, string vs, string fs)
    {
        Shader s = Raylib.LoadShaderFromMemory(vs, fs);
        // raylib hands back its default shader when a build fails, so testing for a zero id alone
        // would miss the failure.
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault() || s.Locs == null)
            throw new InvalidOperationException($"The {name} shader did not compile; see the log above.");
        return s;
    }

    /// <summary>Drawing runs after everything else that draws.</summary>
    public int Order => 1000;

    /// <summary>Balls drawn as impostors in the last frame (for the benchmark line).</summary>
    public int LastBallCount { get; private set; }

    public void Render()
    {
        Scene scene = _runtime.Scene;
        // The lists are kept between frames so that their capacity is reused; without clearing,
        // objects of the previous frame would be drawn again.
        _cameras.Clear(); _renderers.Clear(); _lines.Clear(); _labels.Clear(); _lights.Clear();
        scene.FindAll(_cameras);
        scene.FindAll(_renderers);
        scene.FindAll(_lines);
        scene.FindAll(_labels);
        scene.FindAll(_lights);
        _cameras.Sort(ByDepth);
        LastBallCount = 0;

        for (int i = 0; i < _cameras.Count; i++)
        {
            EngineCamera cam = _cameras[i];
            if (!cam.Enabled) continue;
            // Begin may refuse, and the camera then draws straight to the current target; End is
            // called only when Begin succeeded.
            bool post = cam.Owner.GetComponent<PostProcessLayer>() is { } layer && BeginPostProcess(cam, layer);
            // The flag marks index 0 of the sorted list, and disabled cameras count: if the lowest
            // one is disabled, no camera gets the flag in that frame.
            DrawCamera(cam, i == 0);
            if (post) _post.End();
        }
        if (_cameras.Count == 0) Raylib.ClearBackground(DesktopSpace.ToRaylib(EngineColor.Black));
    }

    /// <summary>Post-process passes run in the last frame (0 when the scene went straight to the screen).</summary>
    public int LastPostProcessPasses => _post.LastPassCount;

    private bool BeginPostProcess(EngineCamera cam, PostProcessLayer layer)
    {
        int renderW = Raylib.GetRenderWidth(), renderH = Raylib.GetRenderHeight();
        // Matrices multiply row vectors, so the view comes before the projection. The height is
        // raised to at least 1 to keep the aspect ratio finite when the window has no height.
        Matrix4x4 viewProj = DesktopSpace.GlView(cam) * DesktopSpace.GlProjection(cam, renderW / (float)Math.Max(1, renderH));
        return _post.Begin(cam, layer, viewProj, renderW, renderH, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Shadows are drawn when the quality setting allows them and the main light casts them.</summary>
    public static bool ShadowsOn(RenderSettings settings, Light? light) =>
        settings.ShadowsEnabled && light is not null && light.Enabled && light.CastShadows && light.ShadowStrength > 0f;

    /// <summary>
    /// The first enabled directional light in the order the scene returned them, or null, which
    /// ShadowsOn accepts as no shadows.
    /// </summary>
    private Light? MainLight()
    {
        foreach (Light l in _lights)
            if (l.Enabled && l.Type == LightType.Directional) return l;
        return null;
    }

    /// <summary>
    /// Slides both ends along the light's travel onto the receiver plane and adds one capsule
    /// between them. A ball passes the same point twice, which saves the second projection. The
    /// quad count is read before adding, so that it is the index where this capsule's quads start
    /// and the inner radius lands on them.
    /// </summary>
    private void AddShadow(Vector3 a, Vector3 b, float radius, float soft, Plane receiver, Vector3 travel, in QuadBasis planeBasis, EngineColor tint)
    {
        Vector3 pa = DesktopSpace.ProjectOnPlane(receiver, travel, a);
        Vector3 pb = a == b ? pa : DesktopSpace.ProjectOnPlane(receiver, travel, b);
        int first = _shadows.QuadCount;
        Penumbra(radius, soft, out float outer, out float inner);
        _shadows.AddCapsule(pa, pb, outer, planeBasis, tint);
        _shadows.SetShadowInner(first, inner);
    }

    /// <summary>
    /// A round shadow's soft edge, as the outer radius and the inner one (a fraction of the outer):
    /// inside the outline but for a quarter of it, and no wider than the radius. Further out the
    /// shadow would be faint, yet every pixel of it is shader work as dear as a dark one.
    /// </summary>
    internal static void Penumbra(float radius, float soft, out float outer, out float inner)
    {
        // The band is the softness held between 0 and the radius; a negative radius makes
        // Math.Clamp throw. With radius 2 and softness 1 the band is 1, the outer radius 2.25 and
        // the inner fraction 1.5 / 2.25, about 0.67. Softness 5 is cut to a band of 2, giving 2.5
        // and 0.4.
        float band = Math.Clamp(soft, 0f, radius);
        outer = radius + band * 0.25f;
        inner = MathF.Max(0f, radius - band * 0.5f) / outer;
    }

    /// <summary>
    /// Meshes flattened onto the shadow plane. The shader knows the background (a vertical
    /// gradient) and writes it darkened with a MIN blend, so overlapping shadows never darken
    /// twice. The depth test hides them behind the meshes in front of the plane.
    /// </summary>
    private void DrawMeshShadows(in CameraPass pass, int renderH, MeshSet set)
    {
        // Both shadow shaders are set up even if no mesh casts a shadow, because the ball shadows
        // drawn later read the same values. The pass must have a light.
        var bgB = pass.Bottom.ToVector4();
        var bgT = pass.Top.ToVector4();
        float strength = Math.Clamp(pass.Light!.ShadowStrength, 0f, 1f);
        SetVec4(_shadow, "bgBottom", bgB); SetVec4(_shadow, "bgTop", bgT);
        SetFloat(_shadow, "screenHeight", renderH); SetFloat(_shadow, "strength", strength);
        SetVec4(_meshShadow, "bgBottom", bgB); SetVec4(_meshShadow, "bgTop", bgT);
        // Mesh shadows get four fifths of the strength: a light at 0.5 gives 0.5 for balls and 0.4
        // for meshes.
        SetFloat(_meshShadow, "screenHeight", renderH); SetFloat(_meshShadow, "strength", strength * 0.8f);

        BeginShadowBlend();
        Matrix4x4 flatten = DesktopSpace.PlanarShadow(pass.Receiver, pass.Travel);
        foreach (MeshRenderer r in _renderers)
        {
            // The camera's mask has one bit per layer: an owner on layer 3 is drawn only if bit 3
            // (value 8) is set.
            if (!r.Enabled || !r.CastShadows || (pass.Mask & (1 << r.Owner.Layer)) == 0) continue;
            Engine.Rendering.Mesh? mesh = r.Mesh;
            // Spheres cast no shadow here, as theirs are drawn from the quad batch.
            if (mesh is null || mesh.Primitive == PrimitiveType.Sphere) continue;
            if (r.Material?.Shader == ShaderKind.Unlit || !InSet(r, set)) continue;
            if (!_meshes.TryGet(mesh, out Raylib_cs.Mesh gpu)) continue;
            SetMaterial(ref _shadowMaterial, pass.Settings.ShadowColor, null);
            // The world matrix comes first, so vertices are placed in the world and then flattened
            // onto the plane.
            Raylib.DrawMesh(gpu, _shadowMaterial, DesktopSpace.ToRaylib(r.Transform.LocalToWorldMatrix * flatten));
        }
        EndShadowBlend();
    }

    /// <summary>Shadows of balls, ropes and lines (their uniforms were set with the meshes' shadows).</summary>
    private void DrawBallShadows()
    {
        BeginShadowBlend();
        Submit(_shadows, _shadow);
        EndShadowBlend();
    }

    /// <summary>
    /// Flushes first, or geometry already queued would be drawn with the shadow blend. Depth is
    /// tested but not written, so shadows do not hide one another or what is drawn after them. The
    /// factors are set before the custom mode that applies them; MIN itself ignores them and keeps
    /// the smaller value of each channel.
    /// </summary>
    private static void BeginShadowBlend()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.EnableDepthTest();
        Rlgl.SetBlendFactors(GlOne, GlOne, GlMin);
        Rlgl.SetBlendMode(BlendMode.Custom);
    }

    /// <summary>
    /// The flush must come before the state changes, so that queued shadows still use the MIN
    /// blend. Depth testing stays on.
    /// </summary>
    private static void EndShadowBlend()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Gloss, rim and cap shading hold for the whole batch, so balls that differ in them need
    /// separate calls. Submit flushes before it returns, which lets the next call change the
    /// values.
    /// </summary>
    private void DrawImpostors(QuadBatch batch, Vector2 gloss, float rim, float caps)
    {
        if (batch.QuadCount == 0) return;
        SetFloat(_impostor, "capShading", caps);
        SetVec2(_impostor, "gloss", gloss);
        SetFloat(_impostor, "rim", rim);
        Submit(batch, _impostor);
    }

    private static void Submit(QuadBatch batch, Shader shader)
    {
        if (batch.QuadCount == 0) return;
        Raylib.BeginShaderMode(shader);
        ReadOnlySpan<BatchVertex> v = batch.Vertices;
        const int Chunk = 1024;
        // Quads go out in chunks of at most 1024, four vertices each: 2500 quads become 1024, 1024
        // and 452. The limit check before each chunk flushes raylib's buffer if the chunk would
        // not fit.
        for (int q0 = 0; q0 < batch.QuadCount; q0 += Chunk)
        {
            int q1 = Math.Min(batch.QuadCount, q0 + Chunk);
            Rlgl.CheckRenderBatchLimit((q1 - q0) * 4);
            Rlgl.Begin(RlQuads);
            for (int i = q0 * 4; i < q1 * 4; i++)
            {
                ref readonly BatchVertex x = ref v[i];
                Rlgl.Color4ub(x.R, x.G, x.B, x.A);
                Rlgl.TexCoord2f(x.Uv.X, x.Uv.Y);
                // The normal slot carries the batch's extra per-vertex data to the shader.
                // Vertex3f must come last, since it stores the vertex with the colour, coordinates
                // and normal set before it.
                Rlgl.Normal3f(x.Extra.X, x.Extra.Y, x.Extra.Z);
                Rlgl.Vertex3f(x.Position.X, x.Position.Y, x.Position.Z);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    private unsafe void DrawLabels(EngineCamera cam, in Matrix4x4 viewProj, float screenW, float screenH, int mask)
    {
        // Scale of the vertical field of view: 1 at 90 degrees, about 1.73 at 60.
        float projY = 1f / MathF.Tan(cam.FieldOfView * 0.5f * Rotations.Deg2Rad);
        foreach (TextLabel label in _labels)
        {
            if (!label.Enabled || string.IsNullOrEmpty(label.Text) || (mask & (1 << label.Owner.Layer)) == 0) continue;
            if (!DesktopSpace.WorldToScreen(viewProj, label.Transform.Position, screenW, screenH, out Vector2 p, out float w)) continue;
            // Turns a font size in world units into pixels. With size 1 and a screen 1000 high, an
            // orthographic size of 5 gives 1 / 10 * 1000 = 100 pixels; a 90 degree perspective at
            // w = 10 gives 1 / 10 * 0.5 * 1000 = 50.
            float px = cam.Orthographic
                ? label.FontSize / (2f * cam.OrthographicSize) * screenH
                : label.FontSize * projY / w * 0.5f * screenH;
            if (px < 1f) continue;
            Font font = _fonts.Get(label.FontName);
            byte[] utf8 = _fonts.Utf8(label.Text);
            fixed (byte* text = utf8)
            {
                float spacing = px * 0.02f;
                Vector2 size = Raylib.MeasureTextEx(font, (sbyte*)text, px, spacing);
                float x = label.Alignment switch
                {
                    TextAlignment.Left => p.X,
                    TextAlignment.Right => p.X - size.X,
                    _ => p.X - size.X * 0.5f,
                };
                // The projected point counts up from the bottom, while raylib's text counts down
                // from the top, hence the flip. Half the height centres the text: a point at 100
                // on a 720 high screen with 40 pixel text starts at 600.
                var pos = new Vector2(x, screenH - p.Y - size.Y * 0.5f);
                if (label.OutlineColor.A > 0)
                {
                    Raylib_cs.Color oc = DesktopSpace.ToRaylib(label.OutlineColor);
                    float o = MathF.Max(1f, px * 0.06f);
                    // The outline is eight copies of the text, 45 degrees apart and at least one
                    // pixel out; the fill drawn afterwards covers their middle.
                    for (int k = 0; k < 8; k++)
                    {
                        float ang = k * MathF.PI / 4f;
                        Raylib.DrawTextEx(font, (sbyte*)text, pos + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * o, px, spacing, oc);
                    }
                }
                Raylib.DrawTextEx(font, (sbyte*)text, pos, px, spacing, DesktopSpace.ToRaylib(label.Color));
            }
        }
    }

    /// <summary>
    /// The maps are native memory and keep their values, so colour and texture are both written on
    /// each call. Without a name the default white texture is used, which leaves the colour
    /// unchanged.
    /// </summary>
    private unsafe void SetMaterial(ref RlMaterial material, EngineColor color, string? textureName)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = DesktopSpace.ToRaylib(color);
        Texture2D tex = textureName is null ? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } : Texture(textureName);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
    }

    /// <summary>
    /// Loads once per name, adding .png if the name has no extension. A missing file is remembered
    /// too, so it is warned about once and not looked for again.
    /// </summary>
    private Texture2D Texture(string name)
    {
        if (_textures.TryGetValue(name, out Texture2D t)) return t;
        string path = Path.Combine(_contentRoot, name);
        if (!Path.HasExtension(path)) path += ".png";
        if (File.Exists(path))
        {
            t = Raylib.LoadTexture(path);
            // Passed by reference because the mip count is written into t, and the trilinear
            // filter below depends on that count.
            Raylib.GenTextureMipmaps(ref t);
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        }
        else
        {
            Logging.Log.Warning($"Texture '{name}' was not found under {_contentRoot}.");
            t = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        _textures[name] = t;
        return t;
    }

    /// <summary>
    /// Sets the highlight and rim for a material. At smoothness 0.5 a glossy surface gets gloss
    /// (70, 0.75) and rim 0.3, while other kinds get (28, 0.25) and 0.12; smoothness outside 0 to 1
    /// is clamped.
    /// </summary>
    private static void SetSurface(Shader shader, ShaderKind kind, float smoothness)
    {
        float s = Math.Clamp(smoothness, 0f, 1f);
        Vector2 gloss = kind == ShaderKind.Glossy ? new(20f + 100f * s, 0.5f + 0.5f * s) : new(8f + 40f * s, 0.1f + 0.3f * s);
        SetVec2(shader, "gloss", gloss);
        SetFloat(shader, "rim", kind == ShaderKind.Glossy ? 0.3f : 0.12f);
    }

    private static unsafe void SetFloat(Shader s, string name, float v) =>
        Raylib.SetShaderValue(s, Loc(s, name), &v, ShaderUniformDataType.Float);

    private static unsafe void SetVec2(Shader s, string name, Vector2 v) =>
        Raylib.SetShaderValue(s, Loc(s, name), &v, ShaderUniformDataType.Vec2);

    private static unsafe void SetVec3(Shader s, string name, Vector3 v) =>
        Raylib.SetShaderValue(s, Loc(s, name), &v, ShaderUniformDataType.Vec3);

    private static unsafe void SetVec4(Shader s, string name, Vector4 v) =>
        Raylib.SetShaderValue(s, Loc(s, name), &v, ShaderUniformDataType.Vec4);

    /// <summary>
    /// Uniform locations by shader id and name, which saves a driver query on each set. A uniform
    /// the shader lacks is stored as -1, and setting it has no effect.
    /// </summary>
    private static readonly Dictionary<(uint, string), int> Locations = [];

    private static int Loc(Shader s, string name)
    {
        if (Locations.TryGetValue((s.Id, name), out int loc)) return loc;
        loc = Raylib.GetShaderLocation(s, name);
        Locations[(s.Id, name)] = loc;
        return loc;
    }

    public void Dispose()
    {
        _layer.Dispose();
        _post.Dispose();
        _meshes.Dispose();
        _fonts.Dispose();
        // Names whose file was missing share raylib's own default texture, which must not be
        // unloaded here.
        foreach (Texture2D t in _textures.Values)
            if (t.Id != Rlgl.GetTextureIdDefault()) Raylib.UnloadTexture(t);
        _textures.Clear();
        Raylib.UnloadShader(_impostor);
        Raylib.UnloadShader(_shadow);
        Raylib.UnloadShader(_meshShader);
        Raylib.UnloadShader(_meshShadow);
    }
}
