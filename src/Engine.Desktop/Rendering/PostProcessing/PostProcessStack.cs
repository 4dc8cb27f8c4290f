/*
 * Turns a camera's active effects into a short list of passes and runs them over an off-screen
 * picture of the scene. Begin plans the passes and binds the scene target; the caller then draws
 * the scene and calls End, which runs the plan while swapping between two spare targets. End
 * belongs only after a Begin that returned true. In between, the plan, the chosen settings, the
 * camera and its matrix live in fields that the uniform setters read. Custom effects take part by
 * calling back into DrawFullScreenTriangle, and a failing one is replaced by a plain copy so the
 * chain stays unbroken.
 */
using System.Numerics;
using Raylib_cs;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Rendering.PostProcessing;
using EngineCamera = Ropefall.Engine.Rendering.Camera;

namespace Ropefall.Engine.Desktop.Rendering.PostProcessing;

/// <summary>
/// Runs a camera's post-process layer. When the blended settings switch at least one effect on,
/// the camera draws into an off-screen picture with a depth texture; then each effect is one
/// full-screen pass, the last one drawing to the screen. Order: custom effects marked
/// BeforeStack, ambient occlusion, depth of field, motion blur, colour grading with vignette
/// (one pass), custom effects marked AfterStack. With no layer or no active effect nothing is
/// drawn off-screen and no target or shader is even created.
/// </summary>
internal sealed class PostProcessStack : IPostProcessCommands, IDisposable
{
    /// <summary>
    /// The rlgl draw mode for separate triangles, the same value as GL_TRIANGLES.
    /// </summary>
    private const int RlTriangles = 0x0004;
    /// <summary>
    /// Indexes into _targets, also carried as RenderTargetId values to custom effects. A
    /// destination of -1 stands for the screen, so code must test for it before indexing.
    /// </summary>
    private const int Scene = 0, PingA = 1, PingB = 2;
    /// <summary>
    /// Upper limit on how far the focus taps spread. The shader has only 16 taps, so a much wider
    /// disc would break up into separate dots.
    /// </summary>
    private const float MaxBlurPixels = 10f;

    private enum PassKind { AmbientOcclusion, DepthOfField, MotionBlur, Uber, Custom }

    /// <summary>
    /// Effect is set for Custom passes only; built-in passes find their settings in the fields that
    /// Plan fills.
    /// </summary>
    private readonly record struct Pass(PassKind Kind, PostProcessLayer.Effect? Effect);

    /// <summary>
    /// A class, not a struct, so that the loops over _targets can replace Rt in place.
    /// </summary>
    private sealed class Target
    {
        /// <summary>
        /// An Id of 0 means that nothing is allocated, which ReleaseTargets relies on.
        /// </summary>
        public RenderTexture2D Rt;
        public bool HasDepth;
    }

    /// <summary>
    /// Owned here and disposed with the stack.
    /// </summary>
    private readonly CustomShaders _custom;
    private readonly PostProcessRenderContext _context;
    private readonly Target[] _targets = [new() { HasDepth = true }, new(), new()];
    /// <summary>
    /// Fixed size, reused every frame; Add drops passes beyond it.
    /// </summary>
    private readonly Pass[] _plan = new Pass[32];
    /// <summary>
    /// Uniform locations by shader id and name. Misses (-1) are stored too, so an absent uniform is
    /// looked up only once.
    /// </summary>
    private readonly Dictionary<(uint, string), int> _locs = [];
    /// <summary>
    /// The view-projection each camera last recorded, from which motion blur works out how the
    /// camera moved.
    /// </summary>
    private readonly Dictionary<EngineCamera, Matrix4x4> _lastViewProj = [];
    /// <summary>
    /// _width and _height are the size of the allocated targets in pixels, and 0 when there are
    /// none.
    /// </summary>
    private int _planCount, _width, _height;
    private Shader _copy, _uber, _ao, _dof, _motion;
    private bool _shadersBuilt;
    /// <summary>
    /// How DrawFullScreenTriangle reports a refused draw to RunCustom, since the effect's own code
    /// runs between the two.
    /// </summary>
    private bool _customFailed;
    /// <summary>
    /// The last refused source and destination, kept so that an effect repeating the same mistake
    /// does not fill the log.
    /// </summary>
    private string? _badTargetLogged;

    /// <summary>
    /// Set from Begin until the end of End; the uniform setters need it.
    /// </summary>
    private EngineCamera _camera = null!;
    /// <summary>
    /// The settings picked by Plan for this frame; null means that the effect is off.
    /// </summary>
    private ColorGrading? _grading;
    private Vignette? _vignette;
    private AmbientOcclusion? _occlusion;
    private DepthOfField? _focus;
    private MotionBlur? _motionBlur;
    private Matrix4x4 _viewProj;

    public PostProcessStack(string contentRoot)
    {
        _custom = new CustomShaders(contentRoot);
        // The context gets this stack as its command target, which is how a custom renderer's
        // draws arrive in DrawFullScreenTriangle.
        _context = new PostProcessRenderContext(_custom, this);
    }

    /// <summary>Passes run in the last frame that post-processed (for tests and the debug panel).</summary>
    public int LastPassCount { get; private set; }

    /// <summary>
    /// Blends the layer's volumes and, when any effect is on, starts drawing the camera off-screen
    /// (cleared to its background). False: draw the camera straight to the screen as usual.
    /// </summary>
    public bool Begin(EngineCamera cam, PostProcessLayer layer, Matrix4x4 viewProj, int renderW, int renderH, float screenW, float screenH)
    {
        LastPassCount = 0;
        if (!layer.IsActiveAndEnabled || !layer.UpdateVolumeSystem()) return false;
        _camera = cam;
        _viewProj = viewProj;
        // The context must be filled before Plan, because effects are asked against it whether
        // they are enabled and supported.
        _context.Camera = cam;
        _context.ScreenWidth = renderW;
        _context.ScreenHeight = renderH;
        if (layer.Resources is { } res) _custom.Folder = res.shaderFolder;
        if (!Plan(layer))
        {
            // Recorded even with nothing to draw, so that motion blur switched on next frame
            // compares with this frame and not with an older view.
            _lastViewProj[cam] = viewProj;
            return false;
        }
        EnsureResources(renderW, renderH);
        Raylib.BeginTextureMode(_targets[Scene].Rt);
        // The scene's 2D parts are laid out in window units; the picture has the render's pixels.
        Rlgl.Scalef(renderW / Math.Max(1f, screenW), renderH / Math.Max(1f, screenH), 1f);
        // Clears after the target is bound, so it is the scene picture and its depth that are
        // wiped, not the window.
        Raylib.ClearBackground(DesktopSpace.ToRaylib(cam.BackgroundColor));
        return true;
    }

    /// <summary>Finishes the off-screen picture and runs the passes, the last onto the screen.</summary>
    public void End()
    {
        // Draws still queued by rlgl belong to the scene picture, so they are flushed before it is
        // unbound.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        // The passes draw one flat triangle; neither leftover depth values nor its winding may
        // reject it.
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        int source = Scene;
        for (int i = 0; i < _planCount; i++)
        {
            // Alternates the spare targets so that no pass reads the picture it writes. Three
            // passes run Scene to PingA, PingA to PingB, PingB to screen; a single pass goes
            // straight from Scene to screen. Scene is never chosen as a destination, which keeps
            // its depth for later passes.
            int dest = i == _planCount - 1 ? -1 : (source == PingA ? PingB : PingA);
            Pass p = _plan[i];
            if (p.Kind == PassKind.Custom) RunCustom(p.Effect!, source, dest);
            else RunBuiltin(p.Kind, source, dest);
            source = dest;
        }
        LastPassCount = _planCount;
        // Stored only after the passes have run, because SetMotion still needs the previous
        // matrix.
        _lastViewProj[_camera] = _viewProj;
        _camera = null!;
    }

    /// <summary>
    /// Collects built-in settings first and adds their passes afterwards, so the running order does
    /// not depend on the order of the layer's list. If two enabled effects have the same type, the
    /// later one wins.
    /// </summary>
    private bool Plan(PostProcessLayer layer)
    {
        _planCount = 0;
        _grading = null; _vignette = null; _occlusion = null; _focus = null; _motionBlur = null;
        AddCustom(layer, PostProcessStage.BeforeStack);
        IReadOnlyList<PostProcessLayer.Effect> effects = layer.Effects;
        for (int i = 0; i < effects.Count; i++)
        {
            PostProcessLayer.Effect e = effects[i];
            // Effects with a renderer are custom and are handled by AddCustom.
            if (e.Renderer is not null || !e.Settings.IsEnabledAndSupported(_context)) continue;
            switch (e.Settings)
            {
                case ColorGrading g: _grading = g; break;
                case Vignette v: _vignette = v; break;
                case AmbientOcclusion a: _occlusion = a; break;
                case DepthOfField d: _focus = d; break;
                case MotionBlur m: _motionBlur = m; break;
            }
        }
        if (_occlusion is not null) Add(new Pass(PassKind.AmbientOcclusion, null));
        if (_focus is not null) Add(new Pass(PassKind.DepthOfField, null));
        if (_motionBlur is not null) Add(new Pass(PassKind.MotionBlur, null));
        // Grading and vignette share a pass, so either one alone is enough to plan it.
        if (_grading is not null || _vignette is not null) Add(new Pass(PassKind.Uber, null));
        AddCustom(layer, PostProcessStage.AfterStack);
        return _planCount > 0;
    }

    /// <summary>
    /// Keeps the list order within a stage and leaves out effects that RunCustom has marked Broken.
    /// </summary>
    private void AddCustom(PostProcessLayer layer, PostProcessStage stage)
    {
        IReadOnlyList<PostProcessLayer.Effect> effects = layer.Effects;
        for (int i = 0; i < effects.Count; i++)
        {
            PostProcessLayer.Effect e = effects[i];
            if (e.Renderer is null || e.Broken || e.Stage != stage) continue;
            if (e.Settings.IsEnabledAndSupported(_context)) Add(new Pass(PassKind.Custom, e));
        }
    }

    private void Add(Pass p)
    {
        // A full plan ignores further passes. The last one that did fit still draws to the screen,
        // because End goes by _planCount.
        if (_planCount < _plan.Length) _plan[_planCount++] = p;
    }

    // ---- passes ----

    private void RunBuiltin(PassKind kind, int source, int dest)
    {
        Shader s = kind switch
        {
            PassKind.AmbientOcclusion => _ao,
            PassKind.DepthOfField => _dof,
            PassKind.MotionBlur => _motion,
            _ => _uber,
        };
        BeginTarget(dest);
        Raylib.BeginShaderMode(s);
        switch (kind)
        {
            case PassKind.Uber: SetUber(s); break;
            case PassKind.AmbientOcclusion: SetOcclusion(s); break;
            case PassKind.DepthOfField: SetFocus(s); break;
            case PassKind.MotionBlur: SetMotion(s); break;
        }
        // Depth comes from the scene target whatever the source is, as the spare targets have
        // none. rlgl forgets extra textures after a batch is drawn, so this must come after
        // BeginShaderMode and before the triangle is flushed.
        if (kind != PassKind.Uber) Raylib.SetShaderValueTexture(s, Loc(s, "depthTex"), _targets[Scene].Rt.Depth);
        DrawTriangle(_targets[source].Rt.Texture, dest);
        Raylib.EndShaderMode();
        EndTarget(dest);
    }

    private void SetUber(Shader s)
    {
        ColorGrading? g = _grading;
        float hue = (g?.hueShift.value ?? 0f) * MathF.PI / 180f;
        // Percent offsets become factors: brightness 20 gives 1.2, saturation -100 gives 0, which
        // is grey. Without grading the last component is 0 and the shader skips the block.
        SetVec4(s, "grading", g is null ? new Vector4(1, 1, 1, 0)
            : new Vector4(1f + g.brightness.value / 100f, 1f + g.contrast.value / 100f, 1f + g.saturation.value / 100f, 1f));
        // Computed once here rather than per pixel; a shift of 90 degrees gives (0, 1).
        SetVec2(s, "hue", new Vector2(MathF.Cos(hue), MathF.Sin(hue)));
        Color filter = g?.colorFilter.value ?? Color.White;
        SetVec3(s, "filterColor", new Vector3(filter.R, filter.G, filter.B));
        Vignette? v = _vignette;
        SetVec4(s, "vignetteColor", (v?.color.value ?? Color.Black).ToVector4());
        Vector2 c = v?.center.value ?? new Vector2(0.5f);
        // Without a vignette the intensity is 0, which switches it off in the shader. With a
        // centred vignette the corners lie at distance 1, so a smoothness of 0.2 starts the
        // darkening at 0.8.
        SetVec4(s, "vignette", new Vector4(c.X, c.Y, v?.intensity.value ?? 0f, v?.smoothness.value ?? 0.2f));
    }

    /// <summary>
    /// Uniforms shared by the passes that use linearDepth and offset their taps in pixels.
    /// </summary>
    private void SetClip(Shader s)
    {
        SetVec3(s, "clip", new Vector3(_camera.NearClip, _camera.FarClip, _camera.Orthographic ? 1f : 0f));
        SetVec2(s, "texel", new Vector2(1f / _width, 1f / _height));
    }

    /// <summary>Pixels one world unit covers at depth 1 (or at any depth, when orthographic).</summary>
    private float PixelsPerUnit() => _camera.Orthographic
        ? _height / (2f * _camera.OrthographicSize)
        : _height * 0.5f / MathF.Tan(_camera.FieldOfView * 0.5f * Rotations.Deg2Rad);

    private void SetOcclusion(Shader s)
    {
        AmbientOcclusion a = _occlusion!;
        SetClip(s);
        // The shader multiplies radius by pixels per unit and divides by depth. At height 1080 and
        // a 60 degree field of view that is about 935 pixels per unit, so a radius of 0.5 at depth
        // 10 spans about 47 pixels. Pixels beyond 99% of the far clip, such as empty background,
        // are left alone.
        SetVec4(s, "ao", new Vector4(a.intensity.value, a.radius.value, PixelsPerUnit(), _camera.FarClip * 0.99f));
        SetVec4(s, "aoColor", a.color.value.ToVector4());
    }

    private void SetFocus(Shader s)
    {
        DepthOfField d = _focus!;
        SetClip(s);
        // Thin lens: blur diameter on a 24 mm sensor = f² / (N (s − f)) · |d − s| / d, in pixels.
        float f = d.focalLength.value / 1000f, focus = MathF.Max(d.focusDistance.value, f + 1e-3f);
        // Focus is held at least 1 mm beyond the focal length, so the divisor's distance term
        // stays above 0. For 50 mm, aperture 2, focus 5 and height 1080 this gives about 11.4; at
        // depth 10 the shader scales it by |10 - 5| / 10 to about 5.7 pixels. World units count as
        // metres.
        float lens = f * f / (d.aperture.value * (focus - f)) / 0.024f * _height;
        SetVec4(s, "dof", new Vector4(focus, lens, MaxBlurPixels, 0f));
    }

    private void SetMotion(Shader s)
    {
        MotionBlur m = _motionBlur!;
        // A camera without a recorded frame is compared with itself, which gives no blur.
        Matrix4x4 last = _lastViewProj.TryGetValue(_camera, out Matrix4x4 p) ? p : _viewProj;
        // System.Numerics multiplies row vectors, so inv * last first undoes this frame's
        // projection and then applies last frame's. If the matrix cannot be inverted, identity
        // leaves the picture unblurred.
        Matrix4x4 reprojection = Matrix4x4.Invert(_viewProj, out Matrix4x4 inv) ? inv * last : Matrix4x4.Identity;
        Raylib.SetShaderValueMatrix(s, Loc(s, "reprojection"), DesktopSpace.ToRaylib(reprojection));
        // A shutter angle of 180 smears over half the movement. The clamp matches the shader's
        // loop limit and its division by n - 1; the last value caps the smear at 0.05 of the
        // picture in uv.
        SetVec3(s, "blur", new Vector3(m.shutterAngle.value / 360f, Math.Clamp(m.sampleCount.value, 2, 32), 0.05f));
    }

    /// <summary>
    /// A renderer that returns without a reported failure is taken to have filled the destination.
    /// An exception and a refused draw are treated alike.
    /// </summary>
    private void RunCustom(PostProcessLayer.Effect effect, int source, int dest)
    {
        _context.Source = new RenderTargetId(source);
        _context.Destination = new RenderTargetId(dest);
        _customFailed = false;
        try
        {
            effect.Renderer!.Render(_context);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"post-process effect {effect.Settings.GetType().Name}");
            _customFailed = true;
        }
        if (!_customFailed) return;
        // Keep the chain whole this frame; from the next one the effect is skipped.
        effect.Broken = true;
        // The next pass reads dest, so it must hold this frame's picture even though the effect
        // did not deliver one.
        Copy(source, dest);
    }

    /// <summary>
    /// Called by custom renderers through the context. Every refusal sets _customFailed and returns
    /// before a target is bound, so RunCustom can copy the source instead.
    /// </summary>
    public void DrawFullScreenTriangle(RenderTargetId source, RenderTargetId destination, PropertySheet sheet, int pass = 0)
    {
        if (source.IsScreen || source.Value > PingB || destination.Value > PingB || source == destination)
        {
            string what = $"{sheet.ShaderName}: {source.Value} to {destination.Value}";
            if (_badTargetLogged != what) Log.Error($"Post-process draw of '{sheet.ShaderName}' from {source.Value} to {destination.Value} is not possible (the screen cannot be read, and a picture cannot be drawn onto itself).");
            _badTargetLogged = what;
            _customFailed = true;
            return;
        }
        if (pass != 0)
        {
            Log.Error($"Post-process shader '{sheet.ShaderName}' has one pass only (pass {pass} was asked for); the effect is skipped.");
            _customFailed = true;
            return;
        }
        if (!_custom.TryGetShader(sheet, out Shader s))
        {
            _customFailed = true;
            return;
        }
        BeginTarget(destination.Value);
        Raylib.BeginShaderMode(s);
        foreach (PropertySheet.Property p in sheet.Properties)
        {
            int loc = Loc(s, p.Name);
            // The shader does not have this uniform, or the GLSL compiler removed it as unused.
            if (loc < 0) continue;
            if (p.Kind == PropertySheet.Kind.Float) SetFloat(s, loc, p.Value.X);
            else SetVec4(s, loc, p.Value);
        }
        int texel = Loc(s, "texelSize");
        // Optional for custom shaders: the size of one pixel in uv, taken from the targets even
        // when the destination is the screen.
        if (texel >= 0) SetVec2(s, texel, new Vector2(1f / _width, 1f / _height));
        DrawTriangle(_targets[source.Value].Rt.Texture, destination.Value);
        Raylib.EndShaderMode();
        EndTarget(destination.Value);
    }

    private void Copy(int source, int dest)
    {
        BeginTarget(dest);
        Raylib.BeginShaderMode(_copy);
        DrawTriangle(_targets[source].Rt.Texture, dest);
        Raylib.EndShaderMode();
        EndTarget(dest);
    }

    /// <summary>
    /// A negative dest binds nothing, leaving the screen as the target. EndTarget must be given the
    /// same value.
    /// </summary>
    private void BeginTarget(int dest)
    {
        if (dest >= 0) Raylib.BeginTextureMode(_targets[dest].Rt);
    }

    private static void EndTarget(int dest)
    {
        if (dest >= 0) Raylib.EndTextureMode();
    }

    /// <summary>One triangle over the whole target (uv y up, as the pictures are stored).</summary>
    private void DrawTriangle(Texture2D source, int dest)
    {
        // Coordinates are pixels in a target but window units on the screen, and the two can
        // differ on high-density displays.
        float w = dest >= 0 ? _width : Raylib.GetScreenWidth();
        float h = dest >= 0 ? _height : Raylib.GetScreenHeight();
        // Begin first: starting a new draw mode resets the draw's texture to the default one.
        Rlgl.Begin(RlTriangles);
        Rlgl.SetTexture(source.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        // The triangle is twice the target's size, so its long edge just touches the far corner
        // and the rest is clipped. At (w, h) the coordinates come out as (1, 0) and at the top
        // left as (0, 1), which turns y-down drawing into the stored y-up picture.
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(0f, 0f);
        Rlgl.TexCoord2f(0f, -1f); Rlgl.Vertex2f(0f, 2f * h);
        Rlgl.TexCoord2f(2f, 1f); Rlgl.Vertex2f(2f * w, 0f);
        Rlgl.End();
        // Flushed at once, while this pass's shader, uniforms and depth texture are still in
        // force.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    // ---- resources ----

    private void EnsureResources(int w, int h)
    {
        if (!_shadersBuilt)
        {
            // Set before compiling so that it is attempted once; Dispose also uses it to know
            // whether there are shaders to unload.
            _shadersBuilt = true;
            _copy = DesktopRenderer.Compile("post-process copy", PostProcessShaders.FullScreenVertex, PostProcessShaders.CopyFragment);
            _uber = DesktopRenderer.Compile("colour grading and vignette", PostProcessShaders.FullScreenVertex, PostProcessShaders.UberFragment);
            _ao = DesktopRenderer.Compile("ambient occlusion", PostProcessShaders.FullScreenVertex, PostProcessShaders.AmbientOcclusionFragment);
            _dof = DesktopRenderer.Compile("depth of field", PostProcessShaders.FullScreenVertex, PostProcessShaders.DepthOfFieldFragment);
            _motion = DesktopRenderer.Compile("motion blur", PostProcessShaders.FullScreenVertex, PostProcessShaders.MotionBlurFragment);
        }
        if (w == _width && h == _height) return;
        // Must come before the new size is stored, since it resets the size to 0.
        ReleaseTargets();
        _width = w; _height = h;
        foreach (Target t in _targets) t.Rt = CreateTarget(w, h, t.HasDepth);
    }

    /// <summary>
    /// Builds the framebuffer by hand because a depth texture is needed. The null data pointer
    /// allocates the colour texture without uploading pixels.
    /// </summary>
    private static unsafe RenderTexture2D CreateTarget(int w, int h, bool depth)
    {
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(rt.Id, rt.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depth)
        {
            // A texture (not a render buffer) so the passes can read the scene's depth.
            rt.Depth = new Texture2D { Id = Rlgl.LoadTextureDepth(w, h, false), Width = w, Height = h, Mipmaps = 1, Format = (PixelFormat)19 };
            Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        }
        bool complete = Rlgl.FramebufferComplete(rt.Id);
        // Unbound before the check below can throw, so later drawing does not go to a half-made
        // target.
        Rlgl.DisableFramebuffer();
        if (!complete) throw new InvalidOperationException($"The {w}×{h} post-process target could not be made.");
        // Blur and occlusion taps fall between pixels, so they are interpolated.
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        // Taps past the border repeat the edge pixel; wrapping would bleed in colours from the
        // opposite side.
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        return rt;
    }

    private void ReleaseTargets()
    {
        foreach (Target t in _targets)
        {
            if (t.Rt.Id == 0) continue;
            // raylib also deletes the depth texture attached to the framebuffer, so it needs no
            // call of its own.
            Raylib.UnloadRenderTexture(t.Rt);
            t.Rt = default;
        }
        // Makes the next EnsureResources allocate again, whatever size it is asked for.
        _width = _height = 0;
    }

    // ---- uniforms ----

    private int Loc(Shader s, string name)
    {
        if (_locs.TryGetValue((s.Id, name), out int loc)) return loc;
        loc = Raylib.GetShaderLocation(s, name);
        _locs[(s.Id, name)] = loc;
        return loc;
    }

    /// <summary>
    /// Taking the address is valid because v is a by-value parameter on the stack and raylib reads
    /// it during the call.
    /// </summary>
    private static unsafe void SetFloat(Shader s, int loc, float v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Float);
    private static unsafe void SetVec2(Shader s, int loc, Vector2 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec2);
    private static unsafe void SetVec4(Shader s, int loc, Vector4 v) => Raylib.SetShaderValue(s, loc, &v, ShaderUniformDataType.Vec4);
    private void SetVec2(Shader s, string name, Vector2 v) => SetVec2(s, Loc(s, name), v);
    private unsafe void SetVec3(Shader s, string name, Vector3 v) => Raylib.SetShaderValue(s, Loc(s, name), &v, ShaderUniformDataType.Vec3);
    private void SetVec4(Shader s, string name, Vector4 v) => SetVec4(s, Loc(s, name), v);

    /// <summary>
    /// Frees GPU objects, so it must run while the window's GL context still exists.
    /// </summary>
    public void Dispose()
    {
        ReleaseTargets();
        _custom.Dispose();
        if (!_shadersBuilt) return;
        foreach (Shader s in new[] { _copy, _uber, _ao, _dof, _motion }) Raylib.UnloadShader(s);
    }
}
