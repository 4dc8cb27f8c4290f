using System.Numerics;
using Ropefall.Engine.UI;
using EngineCamera = Ropefall.Engine.Rendering.Camera;

namespace Ropefall.Engine.Desktop.UI;

/// <summary>
/// Where canvases land on screen. Every interface vertex is taken all the way to clip space on
/// the CPU, so canvases of every kind share one vertex buffer and one draw call.
/// Matrices are System.Numerics row-vector ones (v · M).
/// </summary>
public static class UiSpace
{
    /// <summary>Engine screen pixels (origin bottom-left, y up) to raylib's (origin top-left, y down).</summary>
    public static Matrix4x4 ScreenToRaylib(float screenHeight) => new(
        1, 0, 0, 0,
        0, -1, 0, 0,
        0, 0, 1, 0,
        0, screenHeight, 0, 1);

    /// <summary>
    /// raylib's current 2D transform (model-view then projection, as rlgl keeps them column-major)
    /// as one row-vector matrix: raylib screen pixels to clip space of whatever target is bound.
    /// </summary>
    public static Matrix4x4 Raylib2D(Matrix4x4 rlModelView, Matrix4x4 rlProjection) =>
        Matrix4x4.Transpose(rlModelView) * Matrix4x4.Transpose(rlProjection);

    /// <summary>An overlay canvas's world (screen pixels, y up) to clip space.</summary>
    public static Matrix4x4 OverlayToClip(float screenHeight, in Matrix4x4 raylib2D) => ScreenToRaylib(screenHeight) * raylib2D;

    /// <summary>World to clip space through a camera (camera and world canvases).</summary>
    public static Matrix4x4 CameraToClip(EngineCamera camera, float aspect) =>
        DesktopSpace.GlView(camera) * DesktopSpace.GlProjection(camera, aspect);

    /// <summary>The camera a root canvas is seen through, or null for an overlay (or a camera canvas without a live camera, which draws as one).</summary>
    public static EngineCamera? ViewCamera(Canvas canvas, Scene scene) => canvas.RenderMode switch
    {
        RenderMode.ScreenSpaceOverlay => null,
        RenderMode.ScreenSpaceCamera => canvas.WorldCamera.Exists() ? canvas.WorldCamera : null,
        _ => canvas.WorldCamera.Exists() ? canvas.WorldCamera : EngineCamera.Main(scene),
    };
}
