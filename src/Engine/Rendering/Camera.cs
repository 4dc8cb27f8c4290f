using System.Numerics;

namespace Ropefall.Engine.Rendering;

/// <summary>A ray: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// A view into the scene. Looks along its transform's +z with +y up. Screen points are pixels
/// from the bottom-left corner, y up; their z is the depth along the camera's forward axis.
/// </summary>
public class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public bool Orthographic;
    /// <summary>Half the view's height in world units, when orthographic.</summary>
    public float OrthographicSize = 5f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Second colour of a vertical gradient background (top); null for a plain colour.</summary>
    public Color? BackgroundGradientTop;
    /// <summary>Draw order among cameras; higher draws later.</summary>
    public float Depth;
    public int CullingMask = Layers.AllMask;

    /// <summary>The active camera tagged "MainCamera", the first in creation order.</summary>
    public static Camera? Main(Scene scene)
    {
        if (scene.MainCameraCache is Camera cached && cached.IsActiveAndEnabled && cached.Owner.Tag == MainCameraTag) return cached;
        Camera? found = scene.FindFirst<Camera>(static c => c.Enabled && c.Owner.Tag == MainCameraTag);
        scene.MainCameraCache = found;
        return found;
    }

    public int PixelWidth => Input.ScreenWidth;
    public int PixelHeight => Input.ScreenHeight;
    public float Aspect => PixelWidth / (float)PixelHeight;

    private float HalfHeightAt(float depth) =>
        Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * 0.5f * Rotations.Deg2Rad) * depth;

    /// <summary>The ray from the camera through a screen point (starting on the near plane).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        Vector2 ndc = ToNdc(screen);
        Quaternion rot = Transform.Rotation;
        if (Orthographic)
        {
            var local = new Vector3(ndc.X * OrthographicSize * Aspect, ndc.Y * OrthographicSize, NearClip);
            return new Ray(Transform.Position + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float tan = MathF.Tan(FieldOfView * 0.5f * Rotations.Deg2Rad);
        var dirLocal = new Vector3(ndc.X * tan * Aspect, ndc.Y * tan, 1f);
        Vector3 dir = Vector3.Normalize(Vector3.Transform(dirLocal, rot));
        Vector3 origin = Transform.Position + Vector3.Transform(dirLocal * NearClip, rot);
        return new Ray(origin, dir);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    /// <summary>World point to screen pixels (bottom-left origin); z is the depth in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float depth = local.Z;
        float halfH = Orthographic ? OrthographicSize : HalfHeightAt(MathF.Abs(depth) < 1e-6f ? 1e-6f : depth);
        float halfW = halfH * Aspect;
        float nx = local.X / halfW, ny = local.Y / halfH;
        return new Vector3((nx + 1f) * 0.5f * PixelWidth, (ny + 1f) * 0.5f * PixelHeight, depth);
    }

    /// <summary>Screen pixels plus a depth (z) in front of the camera, to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Vector2 ndc = ToNdc(screen);
        float halfH = HalfHeightAt(screen.Z);
        var local = new Vector3(ndc.X * halfH * Aspect, ndc.Y * halfH, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>World to view space (row vectors, left-handed, +z forward).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out Matrix4x4 view) ? view : Matrix4x4.Identity;
        }
    }

    private Vector2 ToNdc(Vector3 screen) =>
        new(screen.X / PixelWidth * 2f - 1f, screen.Y / PixelHeight * 2f - 1f);
}
