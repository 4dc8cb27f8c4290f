using System.Numerics;
using Ropefall.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Ropefall.Engine.Desktop;

/// <summary>
/// The one place where the engine's conventions meet OpenGL's.
/// <para>The engine's world is left-handed (+x right, +y up, +z forward, away from a default
/// camera); OpenGL's view space is right-handed and looks down −z. Geometry is never converted:
/// vertices stay in engine coordinates, and the view matrix alone mirrors z
/// (<c>glView = engineView · diag(1, 1, −1)</c>). The picture is not mirrored, because the camera
/// is mirrored with the world; triangle winding on screen is unchanged, and the backend draws
/// without back-face culling so either winding shows.</para>
/// <para>Matrices here are System.Numerics row-vector matrices (v · M); raylib wants
/// column-vector ones, so <see cref="ToRaylib(Matrix4x4)"/> transposes.</para>
/// <para>Screen space: the engine counts pixels from the bottom-left, y up; raylib from the
/// top-left, y down.</para>
/// </summary>
public static class DesktopSpace
{
    public static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    public static RlColor ToRaylib(Color c)
    {
        (byte r, byte g, byte b, byte a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public static Color FromRaylib(RlColor c) => Color.FromBytes(c.R, c.G, c.B, c.A);

    public static Matrix4x4 ToRaylib(Matrix4x4 rowVectorMatrix) => Matrix4x4.Transpose(rowVectorMatrix);

    /// <summary>Engine screen point (bottom-left origin, y up) to raylib's (top-left, y down), or back.</summary>
    public static Vector2 FlipY(Vector2 p, float screenHeight) => new(p.X, screenHeight - p.Y);

    /// <summary>World (engine) to OpenGL view space.</summary>
    public static Matrix4x4 GlView(Camera camera) => camera.ViewMatrix * MirrorZ;

    /// <summary>OpenGL clip-space projection (depth −1..1) of a camera for a given aspect.</summary>
    public static Matrix4x4 GlProjection(Camera camera, float aspect)
    {
        float n = camera.NearClip, f = camera.FarClip;
        if (camera.Orthographic)
        {
            float s = camera.OrthographicSize;
            return new Matrix4x4(
                1f / (s * aspect), 0, 0, 0,
                0, 1f / s, 0, 0,
                0, 0, -2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        float y = 1f / MathF.Tan(camera.FieldOfView * 0.5f * Rotations.Deg2Rad);
        return new Matrix4x4(
            y / aspect, 0, 0, 0,
            0, y, 0, 0,
            0, 0, (f + n) / (n - f), -1,
            0, 0, 2f * f * n / (n - f), 0);
    }

    /// <summary>World point to engine screen pixels (bottom-left origin) through a view-projection; false when behind the camera.</summary>
    public static bool WorldToScreen(in Matrix4x4 viewProjection, Vector3 world, float width, float height, out Vector2 screen, out float w)
    {
        Vector4 clip = Vector4.Transform(new Vector4(world, 1), viewProjection);
        w = clip.W;
        if (clip.W <= 1e-6f) { screen = default; return false; }
        screen = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * width, (clip.Y / clip.W * 0.5f + 0.5f) * height);
        return true;
    }

    /// <summary>
    /// Flattens points onto a plane along a light's travel direction (row-vector matrix): the
    /// planar shadow of whatever is drawn with it.
    /// </summary>
    public static Matrix4x4 PlanarShadow(Plane plane, Vector3 lightTravel)
    {
        Vector3 n = plane.Normal, l = lightTravel;
        float nl = Vector3.Dot(n, l);
        if (MathF.Abs(nl) < 1e-5f) nl = nl < 0 ? -1e-5f : 1e-5f;
        float d = plane.D;
        return new Matrix4x4(
            1 - n.X * l.X / nl, -n.X * l.Y / nl, -n.X * l.Z / nl, 0,
            -n.Y * l.X / nl, 1 - n.Y * l.Y / nl, -n.Y * l.Z / nl, 0,
            -n.Z * l.X / nl, -n.Z * l.Y / nl, 1 - n.Z * l.Z / nl, 0,
            -d * l.X / nl, -d * l.Y / nl, -d * l.Z / nl, 1);
    }

    /// <summary>Where the ray from <paramref name="point"/> along <paramref name="lightTravel"/> meets the plane.</summary>
    public static Vector3 ProjectOnPlane(Plane plane, Vector3 lightTravel, Vector3 point)
    {
        float nl = Vector3.Dot(plane.Normal, lightTravel);
        if (MathF.Abs(nl) < 1e-5f) return point;
        float t = -(Vector3.Dot(plane.Normal, point) + plane.D) / nl;
        return point + lightTravel * t;
    }
}
