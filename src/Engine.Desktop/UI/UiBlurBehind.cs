using System.Numerics;
using Raylib_cs;
using Ropefall.Engine.Desktop.Rendering;
using Ropefall.Engine.Desktop.Rendering.PostProcessing;

namespace Ropefall.Engine.Desktop.UI;

/// <summary>
/// The blur-behind material ("UI/BlurBehind", "_Color", "_Radius"): just before such a graphic
/// is drawn, the frame so far is copied at a quarter of its size and blurred in two passes
/// (across, then down); the graphic's shader reads that picture as "_GrabTex" at its own screen
/// position ("_ScreenSize") and tints it with "_Color". Drawing at a quarter size keeps the two
/// passes cheap on software GL, and the downsampling itself already softens the picture.
/// </summary>
internal sealed unsafe class UiBlurBehind : IDisposable
{
    public const string ShaderName = "UI/BlurBehind";
    public const string GrabTexture = "_GrabTex";
    public const string ScreenSize = "_ScreenSize";
    private const int Downsample = 4;
    private const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const uint GlColorBufferBit = 0x4000, GlLinear = 0x2601;

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, uint mask, uint filter);

    private const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 size;
        uniform vec2 dir;
        uniform float radius;
        out vec4 finalColor;
        void main()
        {
            // Placed by the pixel, not the texture coordinate: the pass keeps the picture's orientation.
            vec2 uv = gl_FragCoord.xy / size;
            float sigma = max(radius, 0.5);
            vec4 sum = vec4(0.0);
            float total = 0.0;
            for (int i = -6; i <= 6; i++)
            {
                float x = float(i) * sigma / 3.0;
                float w = exp(-0.5 * (x * x) / (sigma * sigma));
                sum += texture(texture0, uv + dir * x / size) * w;
                total += w;
            }
            finalColor = sum / total;
        }
        """;

    private Shader _blur;
    private RenderTexture2D _a, _b;
    private int _w, _h;
    private int _sizeLoc, _dirLoc, _radiusLoc;
    private bool _ready, _unavailable;

    /// <summary>
    /// Copies and blurs the frame drawn so far (<paramref name="screenW"/> × <paramref name="screenH"/>
    /// pixels); false where the copy is not possible (no desktop GL library), said once, and the
    /// backdrop then draws as a plain tint.
    /// </summary>
    public bool Capture(int screenW, int screenH, float radius)
    {
        if (_unavailable) return false;
        Ensure(screenW, screenH);
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, _a.Id);
        try { BlitFramebuffer(0, 0, screenW, screenH, 0, 0, _w, _h, GlColorBufferBit, GlLinear); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            _unavailable = true;
            Rlgl.DisableFramebuffer();
            Logging.Log.Error($"The blur-behind material cannot copy the frame here ({ex.Message}); its backdrops draw as a plain tint.");
            return false;
        }
        Rlgl.DisableFramebuffer();
        // The radius is in screen pixels; the passes run on the quarter-size picture.
        float r = radius / Downsample;
        Pass(_a, _b, new Vector2(1, 0), r);
        Pass(_b, _a, new Vector2(0, 1), r);
        Rlgl.Viewport(0, 0, screenW, screenH);
        return true;
    }

    /// <summary>Puts the blurred picture on texture unit <paramref name="unit"/> for the backdrop's shader.</summary>
    public void Bind(UiMaterialShaders.Entry entry, int unit, int screenW, int screenH)
    {
        int grab = entry.Location(GrabTexture);
        if (grab >= 0)
        {
            Rlgl.ActiveTextureSlot(unit);
            Rlgl.EnableTexture(_a.Texture.Id);
            Rlgl.SetUniform(grab, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        int size = entry.Location(ScreenSize);
        if (size >= 0)
        {
            var s = new Vector2(screenW, screenH);
            Rlgl.SetUniform(size, &s, (int)ShaderUniformDataType.Vec2, 1);
        }
    }

    private void Pass(RenderTexture2D from, RenderTexture2D to, Vector2 dir, float radius)
    {
        Raylib.BeginTextureMode(to);
        Raylib.BeginShaderMode(_blur);
        var size = new Vector2(_w, _h);
        Raylib.SetShaderValue(_blur, _sizeLoc, size, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_blur, _dirLoc, dir, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_blur, _radiusLoc, radius, ShaderUniformDataType.Float);
        Raylib.DrawTexturePro(from.Texture, new Rectangle(0, 0, _w, _h), new Rectangle(0, 0, _w, _h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void Ensure(int screenW, int screenH)
    {
        if (!_ready)
        {
            // The passes are textured quads like the post-process passes, so they share that vertex shader.
            _blur = DesktopRenderer.Compile("blur-behind", PostProcessShaders.FullScreenVertex, BlurFragment);
            _sizeLoc = Raylib.GetShaderLocation(_blur, "size");
            _dirLoc = Raylib.GetShaderLocation(_blur, "dir");
            _radiusLoc = Raylib.GetShaderLocation(_blur, "radius");
            _ready = true;
        }
        int w = Math.Max(1, screenW / Downsample), h = Math.Max(1, screenH / Downsample);
        if (w == _w && h == _h) return;
        ReleaseTargets();
        _w = w; _h = h;
        _a = Raylib.LoadRenderTexture(w, h);
        _b = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_a.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(_b.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_a.Texture, TextureWrap.Clamp);
        Raylib.SetTextureWrap(_b.Texture, TextureWrap.Clamp);
    }

    private void ReleaseTargets()
    {
        if (_w == 0) return;
        Raylib.UnloadRenderTexture(_a);
        Raylib.UnloadRenderTexture(_b);
        _w = _h = 0;
    }

    public void Dispose()
    {
        ReleaseTargets();
        if (_ready) Raylib.UnloadShader(_blur);
        _ready = false;
    }
}
