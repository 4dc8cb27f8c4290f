using System.Numerics;
using Raylib_cs;
using Ropefall.Engine.Rendering;
using EngineColor = Ropefall.Engine.Color;

namespace Ropefall.Engine.Desktop.Rendering;

// The first camera's background and resting meshes come from the static layer: drawn again only
// when one of them, the camera, the light, the settings or the window size changes.
public sealed partial class DesktopRenderer
{
    /// <summary>Which meshes a step draws: all of them, only those in the static layer, or the rest.</summary>
    private enum MeshSet { All, Still, Moving }

    /// <summary>Everything besides the meshes themselves that the layer's pixels depend on.</summary>
    private readonly record struct LayerKey(
        Matrix4x4 View, Matrix4x4 Projection, int Width, int Height, float ScreenW, float ScreenH,
        EngineColor Bottom, EngineColor Top, bool Gradient, Vector3 Travel, EngineColor Light,
        EngineColor Ambient, EngineColor ShadowColor, float ShadowStrength, Plane Receiver, bool Shadows);

    private readonly StaticLayer _layer = new();
    private readonly StillMeshes _still = new();
    private LayerKey _layerKey;

    /// <summary>Off draws every part of the scene every frame (to compare looks and costs).</summary>
    public bool StaticLayerEnabled { get; set; } = true;

    /// <summary>Times the static layer was drawn again since start.</summary>
    public int StaticLayerRebuilds => _layer.Rebuilds;

    /// <summary>Meshes the static layer draws in place of the frame.</summary>
    public int StaticLayerMeshes => _still.CachedCount;

    /// <summary>The cached meshes' depth only, so what moves still passes behind them (and shadows under them).</summary>
    private void DrawMeshDepth(in CameraPass pass)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        foreach (MeshRenderer r in _renderers)
        {
            Engine.Rendering.Mesh? mesh = r.Mesh;
            if (mesh is null || mesh.Primitive == PrimitiveType.Sphere || !_still.IsCached(r)) continue;
            if (!_meshes.TryGet(mesh, out Raylib_cs.Mesh gpu)) continue;
            Raylib.DrawMesh(gpu, _shadowMaterial, DesktopSpace.ToRaylib(r.Transform.LocalToWorldMatrix));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
    }

    private bool InSet(MeshRenderer r, MeshSet set) => set == MeshSet.All || _still.IsCached(r) == (set == MeshSet.Still);

    /// <summary>
    /// Puts the static layer into the frame (redrawing it first if it is stale) in place of the
    /// background; false when the frame must draw everything itself.
    /// </summary>
    private bool CopyStaticLayer(in CameraPass pass, in Matrix4x4 view, in Matrix4x4 proj, int renderW, int renderH, float screenW, float screenH)
    {
        if (!StaticLayerEnabled)
        {
            _still.DropAll();
            return false;
        }
        bool stale = _still.Update(_renderers, pass.Mask);
        var key = new LayerKey(view, proj, renderW, renderH, screenW, screenH, pass.Bottom, pass.Top,
            pass.Cam.BackgroundGradientTop is not null, pass.Travel, pass.LightColor, pass.Settings.AmbientColor,
            pass.Settings.ShadowColor, pass.Light?.ShadowStrength ?? 0f, pass.Receiver, pass.Shadows);
        if (stale || key != _layerKey || !_layer.Ready || _layer.Width != renderW || _layer.Height != renderH)
        {
            if (!_layer.Begin(renderW, renderH))
            {
                _still.DropAll();
                return false;
            }
            _still.TakeStill();
            DrawBackground(pass, true, screenW, screenH);
            Matrix4x4 saveProj = Rlgl.GetMatrixProjection(), saveView = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(DesktopSpace.ToRaylib(proj));
            Rlgl.SetMatrixModelView(DesktopSpace.ToRaylib(view));
            Rlgl.EnableDepthTest();
            Rlgl.DisableBackfaceCulling();
            if (pass.Shadows) DrawMeshShadows(pass, renderH, MeshSet.Still);
            DrawMeshes(pass, MeshSet.Still);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(saveProj);
            Rlgl.SetMatrixModelView(saveView);
            _layer.End();
            _layerKey = key;
        }
        _layer.CopyToFrame();
        return true;
    }
}
