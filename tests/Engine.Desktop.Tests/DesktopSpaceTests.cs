/*
 * Checks the conversions between the engine's conventions and raylib's: colours, the screen's y
 * direction, camera matrices and flat shadows. The camera tests build a headless camera with
 * MakeCamera, multiply the GL view and projection matrices, and compare the projected points with
 * the engine camera or with known directions. The shadow test reaches the same point by matrix and
 * by ray.
 */
using System.Numerics;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Rendering;

namespace Ropefall.Engine.Desktop.Tests;

public class DesktopSpaceTests
{
    /// <summary>
    /// Values are clamped to 0..1, scaled by 255 and rounded: 0.5 gives 127.5 and becomes 128,
    /// 0.002 gives 0.51 and becomes 1, and 0.998 gives 254.49 and becomes 254.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0, 0, 0, 0)]
    [InlineData(1f, 1f, 1f, 1f, 255, 255, 255, 255)]
    [InlineData(0.5f, 0.25f, 0.75f, 1f, 128, 64, 191, 255)]
    [InlineData(-0.2f, 1.7f, 0.002f, 0.998f, 0, 255, 1, 254)]
    public void Colours_become_rounded_clamped_bytes(float r, float g, float b, float a, byte er, byte eg, byte eb, byte ea)
    {
        Raylib_cs.Color c = DesktopSpace.ToRaylib(new Color(r, g, b, a));
        Assert.Equal((er, eg, eb, ea), (c.R, c.G, c.B, c.A));
    }

    [Fact]
    public void Byte_colours_survive_the_round_trip()
    {
        // The channels get different values, so swapped channels would show up. The loop reaches
        // both 0 and 255.
        for (int v = 0; v < 256; v += 5)
        {
            var rl = new Raylib_cs.Color((byte)v, (byte)(255 - v), (byte)(v / 2), (byte)255);
            Raylib_cs.Color back = DesktopSpace.ToRaylib(DesktopSpace.FromRaylib(rl));
            Assert.Equal((rl.R, rl.G, rl.B, rl.A), (back.R, back.G, back.B, back.A));
        }
    }

    [Fact]
    public void Screen_y_flips_between_top_left_and_bottom_left()
    {
        Assert.Equal(new Vector2(10, 1270), DesktopSpace.FlipY(new Vector2(10, 10), 1280));
        Assert.Equal(new Vector2(10, 10), DesktopSpace.FlipY(DesktopSpace.FlipY(new Vector2(10, 10), 1280), 1280));
    }

    private static Camera MakeCamera(HeadlessHost host, Vector3 position, Quaternion rotation, bool ortho = false)
    {
        SceneObject o = host.Scene.CreateObject("cam");
        o.Transform.Position = position;
        o.Transform.Rotation = rotation;
        Camera cam = o.AddComponent<Camera>();
        cam.Orthographic = ortho;
        host.Step(); // the input (screen size) the camera reads is sampled on a frame
        return cam;
    }

    /// <summary>
    /// A camera looking straight ahead, one moved and turned by 25 degrees, and an orthographic
    /// one, so that an error in rotation, offset or projection type has a row to fail in.
    /// </summary>
    public static TheoryData<Vector3, float, bool> Views => new()
    {
        { new Vector3(0, 0, -10), 0f, false },
        { new Vector3(1.5f, -2f, -8f), 25f, false },
        { new Vector3(0, 0, -10), 0f, true },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void GL_matrices_put_world_points_where_the_engine_camera_says(Vector3 camPos, float yaw, bool ortho)
    {
        // The size given to the input has to match the 720 by 1280 used for the aspect ratio and
        // in WorldToScreen, or the two sides would describe different screens.
        using var host = new HeadlessHost(input: new Input.ScriptedInput { ScreenWidth = 720, ScreenHeight = 1280 });
        Camera cam = MakeCamera(host, camPos, Rotations.FromEuler(0, yaw, 0), ortho);
        // System.Numerics multiplies row vectors from the left, so the view comes first and the
        // projection second.
        Matrix4x4 vp = DesktopSpace.GlView(cam) * DesktopSpace.GlProjection(cam, 720f / 1280f);
        Vector3[] points = [new(0, 0, 0), new(2, 3, 1), new(-2.5f, -4, -1), new(1, -1, 5)];
        foreach (Vector3 p in points)
        {
            Vector3 expected = cam.WorldToScreenPoint(p);
            Assert.True(DesktopSpace.WorldToScreen(vp, p, 720, 1280, out Vector2 got, out _));
            // The two positions may differ by rounding in the second decimal of a pixel. They are
            // compared without a flip, so both must count y from the same edge.
            Assert.Equal(expected.X, got.X, 2);
            Assert.Equal(expected.Y, got.Y, 2);
        }
    }

    [Fact]
    public void The_left_handed_world_is_not_mirrored_on_screen_and_depth_grows_away_from_the_camera()
    {
        using var host = new HeadlessHost(input: new Input.ScriptedInput { ScreenWidth = 720, ScreenHeight = 1280 });
        Camera cam = MakeCamera(host, new Vector3(0, 0, -10), Quaternion.Identity);
        Matrix4x4 vp = DesktopSpace.GlView(cam) * DesktopSpace.GlProjection(cam, 720f / 1280f);
        DesktopSpace.WorldToScreen(vp, new Vector3(1, 0, 0), 720, 1280, out Vector2 right, out _);
        // The camera looks along +z from z = -10, so the world origin is at the screen's centre, x
        // = 360.
        Assert.True(right.X > 360, "+x must stay on the right");
        // Depth is compared after dividing by W, as the graphics card does it.
        Vector4 near = Vector4.Transform(new Vector4(0, 0, 0, 1), vp), far = Vector4.Transform(new Vector4(0, 0, 5, 1), vp);
        Assert.True(near.Z / near.W < far.Z / far.W, "farther +z must be deeper");
        Assert.False(DesktopSpace.WorldToScreen(vp, new Vector3(0, 0, -20), 720, 1280, out _, out _), "behind the camera");
    }

    [Fact]
    public void Planar_shadow_matrix_lands_points_on_the_plane_along_the_light()
    {
        // The plane equation -z + 0.8 = 0 puts the surface at z = 0.8. The points below have
        // smaller z and the light travels towards +z, so it carries them onto the plane.
        var plane = new Plane(0, 0, -1, 0.8f);
        Vector3 travel = Vector3.Normalize(new Vector3(0.3f, -0.5f, 1f));
        Matrix4x4 m = DesktopSpace.PlanarShadow(plane, travel);
        foreach (Vector3 p in new[] { new Vector3(0, 0, 0), new Vector3(1, 2, -0.5f), new Vector3(-3, 1, 0.2f) })
        {
            // Vector3.Transform does not divide by w, so the matrix has to give the finished
            // position by itself.
            Vector3 viaMatrix = Vector3.Transform(p, m);
            Vector3 viaRay = DesktopSpace.ProjectOnPlane(plane, travel, p);
            Assert.Equal(0.8f, viaMatrix.Z, 4);
            Assert.True(Vector3.Distance(viaMatrix, viaRay) < 1e-4f);
            Vector3 moved = Vector3.Normalize(viaRay - p);
            // A dot product near 1 also rules out a point thrown backwards, against the light.
            Assert.True(Vector3.Dot(moved, travel) > 0.9999f, "shadows fall along the light's travel");
        }
    }
}
