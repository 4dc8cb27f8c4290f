/*
 * Checks how a rectangle gets its place and size from its parent, anchors, pivot, size delta and
 * anchored position, and how a screen point is turned back into its local coordinates. Tests build
 * a small hierarchy through UiFixture, set the layout values and compare the derived local
 * position, Rect or Size with numbers worked out by hand. Later tests change one input after
 * layout, such as the parent's size or the raw local position, and expect the dependent values to
 * follow. The screen point tests cover overlay and camera canvases and the two cases that must
 * report failure.
 */
using System.Numerics;
using Ropefall.Engine.UI;

namespace Ropefall.Engine.Tests.UI;

public class RectTransformTests
{
    // Parent: 400 × 200, pivot in the middle, so its rectangle runs from (−200, −100) to (200, 100).
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector3, Rect> Layouts => new()
    {
        { "point centre", new(0.5f), new(0.5f), new(0.5f), new(10, 20), new(100, 50), new(10, 20, 0), new(-50, -25, 100, 50) },
        { "point bottom-left, pivot bottom-left", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(5, 5), new(50, 50), new(-195, -95, 0), new(0, 0, 50, 50) },
        { "point top-right, pivot top-right", Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(50, 50), new(190, 90, 0), new(-50, -50, 50, 50) },
        { "stretch both", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero, Vector3.Zero, new(-200, -100, 400, 200) },
        { "stretch with insets", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-20, -40), Vector3.Zero, new(-190, -80, 380, 160) },
        { "top bar, pivot top", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -10), new(0, 60), new(0, 90, 0), new(-200, -60, 400, 60) },
        { "left column, pivot left", new(0, 0), new(0, 1), new(0, 0.5f), new(15, 0), new(80, -20), new(-185, 0, 0), new(0, -90, 80, 180) },
    };

    /// <summary>
    /// The size is the anchor span plus the size delta, and the local position is the pivot's point
    /// within the anchor span plus the anchored position. For "top bar, pivot top" the span is 400
    /// × 0 at y = 100, so the size is 400 × 60 and the position is (0, 100 − 10) = (0, 90). The
    /// expected Rect is measured from the pivot, hence its corner at (−0.5 × 400, −1 × 60) = (−200,
    /// −60).
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_position_and_size_place_the_rectangle(string _, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchored, Vector2 sizeDelta, Vector3 expectedLocal, Rect expectedRect)
    {
        using var ui = new UiFixture();
        RectTransform parent = ui.Add<RectTransform>("parent", Vector2.Zero, new Vector2(400, 200));
        SceneObject o = ui.Scene.CreateObject("child", parent.Transform);
        RectTransform rt = RectTransform.Of(o);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = anchored;

        AssertNear(expectedLocal, rt.Transform.LocalPosition);
        Assert.Equal(expectedRect, rt.Rect);
        // Deriving the local position must not disturb the anchored position that was written.
        Assert.Equal(anchored, rt.AnchoredPosition);
    }

    [Fact]
    public void Resizing_the_parent_moves_point_anchored_children_and_stretches_stretched_ones()
    {
        using var ui = new UiFixture();
        RectTransform parent = ui.Add<RectTransform>("parent", Vector2.Zero, new Vector2(400, 200));
        RectTransform corner = RectTransform.Of(ui.Scene.CreateObject("corner", parent.Transform));
        // Both anchors on one corner leave no span, so the size stays fixed and only the position
        // follows the parent.
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.AnchoredPosition = new Vector2(-10, -10);
        RectTransform fill = RectTransform.Of(ui.Scene.CreateObject("fill", parent.Transform));
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.SizeDelta = new Vector2(-20, -20);
        // A grandchild pinned to the bottom-left of the stretched child shows that a resize passes
        // down through more than one level.
        RectTransform inner = RectTransform.Of(ui.Scene.CreateObject("inner", fill.Transform));
        inner.AnchorMin = inner.AnchorMax = Vector2.Zero;
        inner.Pivot = Vector2.Zero;

        // The resize comes after the children are laid out, so the values below can only be right
        // if they are worked out again. The corner moves to (300 − 10, 150 − 10) = (290, 140), and
        // the fill becomes (600 − 20, 300 − 20) = (580, 280).
        parent.SizeDelta = new Vector2(600, 300);

        Assert.Equal(new Vector2(-10, -10), corner.AnchoredPosition);
        AssertNear(new Vector3(290, 140, 0), corner.Transform.LocalPosition);
        Assert.Equal(new Vector2(580, 280), fill.Size);
        AssertNear(new Vector3(-290, -140, 0), inner.Transform.LocalPosition); // grandchild follows its stretched parent's corner
    }

    [Fact]
    public void A_local_position_written_to_the_transform_is_read_back_as_anchored_position()
    {
        using var ui = new UiFixture();
        RectTransform parent = ui.Add<RectTransform>("parent", Vector2.Zero, new Vector2(400, 200));
        RectTransform rt = RectTransform.Of(ui.Scene.CreateObject("child", parent.Transform));
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(30, 40);

        // The anchor lies at the parent's corner (−200, −100), so the anchored position becomes
        // (−150 + 200, −50 + 100) = (50, 50) and replaces the earlier (30, 40). The depth of 7
        // passes through unchanged.
        rt.Transform.LocalPosition = new Vector3(-150, -50, 7); // what a tween of the local position does

        Assert.Equal(new Vector3(50, 50, 7), rt.AnchoredPosition3D);
    }

    [Fact]
    public void Size_setters_keep_the_anchors_and_account_for_their_span()
    {
        using var ui = new UiFixture();
        RectTransform parent = ui.Add<RectTransform>("parent", Vector2.Zero, new Vector2(400, 200));
        RectTransform rt = RectTransform.Of(ui.Scene.CreateObject("child", parent.Transform));
        // The anchors span half the width and the full height of the parent, which is 200 × 200. A
        // wanted size of 150 × 50 therefore needs a size delta of (150 − 200, 50 − 200) = (−50,
        // −150).
        rt.AnchorMin = new Vector2(0.25f, 0);
        rt.AnchorMax = new Vector2(0.75f, 1);

        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 150);
        rt.SetHeight(50);

        Assert.Equal(new Vector2(150, 50), rt.Size);
        Assert.Equal(new Vector2(-50, -150), rt.SizeDelta);
        Assert.Equal(new Vector2(0.25f, 0), rt.AnchorMin);
    }

    /// <summary>
    /// The third case has a width ratio of 1080 / 720 = 1.5 and a height ratio of 1280 / 1280 = 1,
    /// which gives √(1.5 × 1) ≈ 1.2247. The canvas is then about 881.8 × 1045.1 units.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 1f)]
    [InlineData(1440, 2560, 2f)]
    [InlineData(1080, 1280, 1.2247449f)] // half-way (in log space) between matching width 1.5 and height 1
    public void Root_canvas_fills_the_screen_in_reference_units(int width, int height, float scale)
    {
        using var ui = new UiFixture(width, height);
        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        Vector2 size = ui.Canvas.RectTransform.Size;
        Assert.Equal(width / scale, size.X, 2);
        Assert.Equal(height / scale, size.Y, 2);
    }

    [Fact]
    public void Screen_point_to_local_point_on_an_overlay_canvas()
    {
        using var ui = new UiFixture(1440, 2560); // scale 2
        // The point tested below is (130, −70) on the canvas, so relative to the panel's centre it
        // is (30, −20). The scale of 2 must cancel out: the same point is (980, 1140) in pixels.
        RectTransform rt = ui.Add<RectTransform>("panel", new Vector2(100, -50), new Vector2(200, 200));

        bool ok = rt.ScreenPointToLocalPoint(ui.Screen(new Vector2(130, -70)), null, out Vector2 local);

        Assert.True(ok);
        AssertNear(new Vector2(30, -20), local);
    }

    [Fact]
    public void Screen_point_to_local_point_through_a_camera_canvas()
    {
        using var ui = new UiFixture();
        SceneObject camObj = ui.Scene.CreateObject("camera");
        // With the camera at z = −10 and a plane distance of 10, the canvas plane falls on z = 0.
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var camera = camObj.AddComponent<Rendering.Camera>();
        ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = camera;
        ui.Canvas.PlaneDistance = 10;
        RectTransform rt = ui.Add<RectTransform>("panel", new Vector2(100, -50), new Vector2(200, 200));
        // The canvas changed mode and camera after the fixture's first frame, so another frame
        // runs before the point is converted.
        ui.Host.Step();

        bool ok = rt.ScreenPointToLocalPoint(ui.Screen(new Vector2(130, -70)), camera, out Vector2 local);

        Assert.True(ok);
        // The point goes through the camera's projection and back, so the tolerance is wider than
        // for the overlay canvas.
        AssertNear(new Vector2(30, -20), local, 0.05f);
        Assert.Same(camera, ui.Canvas.EventCamera);
    }

    [Fact]
    public void Screen_point_to_local_point_fails_when_the_rectangle_is_edge_on()
    {
        using var ui = new UiFixture();
        RectTransform rt = ui.Add<RectTransform>("panel", Vector2.Zero, new Vector2(200, 200));
        // A quarter turn about the y axis puts the view direction inside the panel's plane, so a
        // ray through the screen point has no single place to meet it. The call must return false
        // and leave the local point at zero.
        rt.Transform.LocalEulerAngles = new Vector3(0, 90, 0);

        bool ok = rt.ScreenPointToLocalPoint(ui.Screen(new Vector2(10, 10)), null, out Vector2 local);

        Assert.False(ok);
        Assert.Equal(Vector2.Zero, local);
    }

    [Fact]
    public void Screen_point_to_local_point_fails_for_a_plane_behind_the_camera()
    {
        using var ui = new UiFixture();
        SceneObject camObj = ui.Scene.CreateObject("camera");
        camObj.Transform.Position = new Vector3(0, 0, 10); // the plane at z = 0 is behind it
        var camera = camObj.AddComponent<Rendering.Camera>();
        // This panel has no canvas above it and stays at the world origin. The ray through the
        // screen centre leads away from it, so a hit at a negative distance must not count.
        RectTransform rt = RectTransform.Of(ui.Scene.CreateObject("world panel"));

        Assert.False(rt.ScreenPointToLocalPoint(new Vector2(360, 640), camera, out _));
    }

    /// <summary>
    /// Compares by straight distance, not by component, and includes the tolerance itself. A NaN in
    /// either vector fails, because the comparison is then false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    private static void AssertNear(Vector2 expected, Vector2 actual, float tol = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
