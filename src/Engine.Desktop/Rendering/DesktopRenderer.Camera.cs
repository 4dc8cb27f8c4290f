/*
 * Draws the scene as one camera sees it, with DrawCamera running the steps in a fixed order. It
 * gathers light, shadow and background values once in a CameraPass that the steps read.
 * SortIntoBatches refills the shared impostor batches, which the shadow, rope and ball steps then
 * draw, so it has to run before them. Spheres and lines go through those batches, other meshes
 * straight to raylib. The 3D matrices are in force only between the background and the labels,
 * which use raylib's own 2D ones.
 */
using System.Numerics;
using Raylib_cs;
using Ropefall.Engine.Rendering;
using EngineCamera = Ropefall.Engine.Rendering.Camera;
using EngineColor = Ropefall.Engine.Color;
using EngineMaterial = Ropefall.Engine.Rendering.Material;

namespace Ropefall.Engine.Desktop.Rendering;

// One camera's pass: background, then the scene sorted into batches, shadows, meshes, ropes and
// balls in 3D, then the labels in 2D.
public sealed partial class DesktopRenderer
{
    /// <summary>What the steps of one camera's pass share.</summary>
    private readonly struct CameraPass
    {
        /// <summary>
        /// Without a light the pass falls back to a fixed slanted direction, white at 0.6 and a
        /// softness of 0.2, so the later steps need no null checks for it.
        /// </summary>
        public CameraPass(EngineCamera cam, Light? light, RenderSettings settings, bool shadows)
        {
            Cam = cam;
            Mask = cam.CullingMask;
            Basis = QuadBasis.FromRotation(cam.Transform.Rotation);
            Light = light;
            Travel = light is not null ? Vector3.Normalize(light.Transform.Forward) : Vector3.Normalize(new Vector3(0.3f, -0.5f, 1f));
            LightColor = light is not null ? light.Color * light.Intensity : EngineColor.White * 0.6f;
            Settings = settings;
            Shadows = shadows;
            Soft = light?.ShadowSoftness ?? 0.2f;
            Receiver = settings.ShadowReceiver;
            // Shadow quads lie in the receiver plane, while balls and ropes use Basis and face the
            // camera.
            PlaneBasis = QuadBasis.InPlane(Receiver.Normal);
            Bottom = cam.BackgroundColor;
            // With no gradient both ends are the same color, so mixing them by height gives the
            // flat background.
            Top = cam.BackgroundGradientTop ?? cam.BackgroundColor;
        }

        public readonly EngineCamera Cam;
        public readonly int Mask;
        public readonly QuadBasis Basis;
        public readonly Light? Light;
        /// <summary>The direction light travels in; shadows fall along it.</summary>
        public readonly Vector3 Travel;
        public readonly EngineColor LightColor;
        public readonly RenderSettings Settings;
        public readonly bool Shadows;
        public readonly float Soft;
        public readonly Plane Receiver;
        public readonly QuadBasis PlaneBasis;
        public readonly EngineColor Bottom, Top;
        public Vector3 ToLight => -Travel;
    }

    private void DrawCamera(EngineCamera cam, bool first)
    {
        int renderW = Raylib.GetRenderWidth(), renderH = Raylib.GetRenderHeight();
        float screenW = Raylib.GetScreenWidth(), screenH = Raylib.GetScreenHeight();
        RenderSettings settings = RenderSettings.For(_runtime);
        Light? light = MainLight();
        var pass = new CameraPass(cam, light, settings, ShadowsOn(settings, light));

        // The aspect comes from render pixels, and the floor of 1 avoids dividing by a zero
        // height. A 720x1280 target gives 0.5625.
        Matrix4x4 view = DesktopSpace.GlView(cam), proj = DesktopSpace.GlProjection(cam, renderW / (float)Math.Max(1, renderH));
        // Only the first camera tries the static layer. When the copy succeeds, the background
        // step is skipped and the shadow and mesh steps are limited to MeshSet.Moving.
        bool layered = first && CopyStaticLayer(pass, view, proj, renderW, renderH, screenW, screenH);
        if (!layered) DrawBackground(pass, first, screenW, screenH);
        MeshSet meshes = layered ? MeshSet.Moving : MeshSet.All;
        // Saved so that the labels, and whatever is drawn afterwards, get the 2D matrices back.
        Matrix4x4 saveProj = Rlgl.GetMatrixProjection(), saveView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(DesktopSpace.ToRaylib(proj));
        Rlgl.SetMatrixModelView(DesktopSpace.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();

        if (layered) DrawMeshDepth(pass);
        SortIntoBatches(pass);
        // Shadows are written as darkened background color, so they come before the surfaces that
        // should cover them.
        if (pass.Shadows)
        {
            DrawMeshShadows(pass, renderH, meshes);
            DrawBallShadows();
        }
        DrawMeshes(pass, meshes);
        DrawRopesAndBalls(pass);

        // raylib draws queued vertices with the matrices current at the flush, so this must come
        // before the 2D ones are restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(saveProj);
        Rlgl.SetMatrixModelView(saveView);
        // Row vectors go through the view first, hence view * proj; the size passed is in logical
        // pixels, not render pixels.
        DrawLabels(cam, view * proj, screenW, screenH, pass.Mask);
    }

    /// <summary>Background, in 2D.</summary>
    private static void DrawBackground(in CameraPass pass, bool first, float screenW, float screenH)
    {
        // A later camera does not clear, so the earlier picture stays unless its own gradient
        // covers it.
        if (first) Raylib.ClearBackground(DesktopSpace.ToRaylib(pass.Bottom));
        if (pass.Cam.BackgroundGradientTop is not null)
            Raylib.DrawRectangleGradientV(0, 0, (int)screenW + 1, (int)screenH + 1, DesktopSpace.ToRaylib(pass.Top), DesktopSpace.ToRaylib(pass.Bottom));
        // Flushed here so the gradient is drawn before DrawCamera replaces the 2D matrices.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Sorts what this camera sees into the batches: balls, ropes and lines, and their shadows.</summary>
    private void SortIntoBatches(in CameraPass pass)
    {
        // The quads are built in one camera's basis, so nothing can be kept from the previous
        // camera.
        _glossyBalls.Clear(); _litBalls.Clear(); _strips.Clear(); _shadows.Clear();
        int mask = pass.Mask;
        foreach (MeshRenderer r in _renderers)
        {
            // The mask holds one bit per layer: layer 3 is seen when bit value 8 is set.
            if (!r.Enabled || (mask & (1 << r.Owner.Layer)) == 0) continue;
            Engine.Rendering.Mesh? mesh = r.Mesh;
            if (mesh is null || mesh.Primitive != PrimitiveType.Sphere) continue;
            Vector3 s = r.Transform.LossyScale;
            // The largest axis decides, as an impostor is always round: a scale of (2, 1, -3)
            // gives a radius of 1.5.
            float radius = 0.5f * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            Vector3 c = r.Transform.Position;
            // A sphere without a material is white and goes to the lit batch.
            EngineMaterial? m = r.Material;
            EngineColor color = m?.Color ?? EngineColor.White;
            (m?.Shader == ShaderKind.Glossy ? _glossyBalls : _litBalls).AddSphere(c, radius, pass.Basis, color, radius);
            LastBallCount++;
            // A ball's shadow is a segment whose two ends coincide.
            if (pass.Shadows && r.CastShadows) AddShadow(c, c, radius, pass.Soft, pass.Receiver, pass.Travel, pass.PlaneBasis, pass.Settings.ShadowColor);
        }
        foreach (IPolylineSource line in _lines)
        {
            // A source that is not a Component has no enabled flag or layer to test, so it is
            // drawn for every camera.
            if (line is Component comp && (!comp.Enabled || (mask & (1 << comp.Owner.Layer)) == 0)) continue;
            int n = line.PointCount;
            // Written as a negated comparison so that a NaN width is rejected along with zero and
            // negative ones.
            if (n <= 0 || !(line.Width > 0)) continue;
            // The scratch array at least doubles when it grows: 120 points against a length of 100
            // make it 200.
            if (_points.Length < n) Array.Resize(ref _points, Math.Max(n, _points.Length * 2));
            Span<Vector3> pts = _points.AsSpan(0, n);
            line.CopyPoints(pts);
            float radius = line.Width * 0.5f;
            _strips.AddStrip(pts, radius, pass.Basis, line.Color, radius);
            if (pass.Shadows)
            {
                // Overwrites the scratch points with their shadows, so the visible strip has to be
                // added before this.
                for (int i = 0; i < n; i++) pts[i] = DesktopSpace.ProjectOnPlane(pass.Receiver, pass.Travel, pts[i]);
                // Taken before the strip is added, to mark where this line's shadow quads begin.
                int firstQuad = _shadows.QuadCount;
                Penumbra(radius, pass.Soft, out float outer, out float inner);
                _shadows.AddStrip(pts, outer, pass.PlaneBasis, pass.Settings.ShadowColor);
                _shadows.SetShadowInner(firstQuad, inner);
            }
        }
    }

    /// <summary>Meshes: everything but the balls.</summary>
    private void DrawMeshes(in CameraPass pass, MeshSet set)
    {
        EngineColor ambient = pass.Settings.AmbientColor;
        // Mesh lighting works in world space, so the direction towards the light is passed
        // unrotated, unlike for impostors.
        SetVec3(_meshShader, "lightDir", pass.ToLight);
        SetVec3(_meshShader, "lightColor", new Vector3(pass.LightColor.R, pass.LightColor.G, pass.LightColor.B));
        SetVec3(_meshShader, "ambient", new Vector3(ambient.R, ambient.G, ambient.B));
        SetVec3(_meshShader, "viewPos", pass.Cam.Transform.Position);
        foreach (MeshRenderer r in _renderers)
        {
            if (!r.Enabled || (pass.Mask & (1 << r.Owner.Layer)) == 0) continue;
            Engine.Rendering.Mesh? mesh = r.Mesh;
            // Spheres are already in the ball batches and would otherwise be drawn twice.
            if (mesh is null || mesh.Primitive == PrimitiveType.Sphere) continue;
            if (!InSet(r, set) || !_meshes.TryGet(mesh, out Raylib_cs.Mesh gpu)) continue;
            EngineMaterial? m = r.Material;
            SetSurface(_meshShader, m?.Shader ?? ShaderKind.Lit, m?.Smoothness ?? 0.5f);
            // Set for each mesh because the shader is shared; a missing material counts as lit.
            SetFloat(_meshShader, "lit", m?.Shader == ShaderKind.Unlit ? 0f : 1f);
            SetMaterial(ref _material, m?.Color ?? EngineColor.White, m?.TextureName);
            Raylib.DrawMesh(gpu, _material, DesktopSpace.ToRaylib(r.Transform.LocalToWorldMatrix));
        }
    }

    /// <summary>Lines and ropes, then balls: impostors in the camera's plane.</summary>
    private void DrawRopesAndBalls(in CameraPass pass)
    {
        Vector3 toLight = pass.ToLight;
        EngineColor ambient = pass.Settings.AmbientColor;
        // Impostor normals are relative to the camera-facing quad, so the light is expressed in
        // the same axes. A light directly behind the viewer becomes (0, 0, 1).
        var lightView = new Vector3(Vector3.Dot(toLight, pass.Basis.Right), Vector3.Dot(toLight, pass.Basis.Up), Vector3.Dot(toLight, pass.Basis.Back));
        SetVec3(_impostor, "lightDir", lightView);
        SetVec3(_impostor, "lightColor", new Vector3(pass.LightColor.R, pass.LightColor.G, pass.LightColor.B));
        SetVec3(_impostor, "ambient", new Vector3(ambient.R, ambient.G, ambient.B));
        // With caps at 0 the shader ignores the offset along the segment, which hides the joins;
        // balls need 1 to look round.
        DrawImpostors(_strips, gloss: new Vector2(10f, 0.16f), rim: 0.1f, caps: 0f);
        DrawImpostors(_litBalls, gloss: new Vector2(24f, 0.3f), rim: 0.15f, caps: 1f);
        // The first gloss value is the highlight's exponent and the second its strength, so 70 and
        // 0.85 give a smaller, brighter spot than the lit balls' 24 and 0.3.
        DrawImpostors(_glossyBalls, gloss: new Vector2(70f, 0.85f), rim: 0.3f, caps: 1f);
    }
}
