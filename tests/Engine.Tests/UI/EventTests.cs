/*
 * Checks which object receives a pointer event, and how presses turn into clicks or drags. Tests
 * place graphics by centre and size on the fixture's canvas, attach an EventRecorder to the
 * objects of interest, and play a tap or scripted input at a canvas point converted by ui.Screen.
 * The recorder keeps event names in order, so comparing the whole list also catches extra or
 * misplaced events. The later tests cover inherited CanvasGroup settings and the query for a
 * pointer over the UI.
 */
using System.Numerics;
using Ropefall.Engine.UI;

namespace Ropefall.Engine.Tests.UI;

public class EventTests
{
    [Fact]
    public void A_tap_goes_to_the_top_most_target_only()
    {
        using var ui = new UiFixture();
        Image back = ui.Add<Image>("back", Vector2.Zero, new Vector2(300, 300));
        Image front = ui.Add<Image>("front", new Vector2(50, 0), new Vector2(100, 100)); // later sibling: drawn on top
        var backLog = back.Owner.AddComponent<EventRecorder>();
        var frontLog = front.Owner.AddComponent<EventRecorder>();

        // Front covers x 0 to 100 and back x -150 to 150, so this point lies in both, while the
        // next tap at x -100 lies in back alone. If the first tap leaked through, back would log
        // six events instead of three.
        ui.Tap(ui.Screen(new Vector2(60, 10)));
        ui.Tap(ui.Screen(new Vector2(-100, 0)));

        Assert.Equal(["down", "up", "click"], frontLog.Events);
        Assert.Equal(["down", "up", "click"], backLog.Events);
    }

    [Fact]
    public void Graphics_that_are_not_raycast_targets_let_the_pointer_through()
    {
        using var ui = new UiFixture();
        Image back = ui.Add<Image>("back", Vector2.Zero, new Vector2(300, 300));
        Image front = ui.Add<Image>("front", Vector2.Zero, new Vector2(100, 100));
        // Front still covers the tapped point and is still drawn; it just stops taking hits.
        front.RaycastTarget = false;
        var backLog = back.Owner.AddComponent<EventRecorder>();
        var frontLog = front.Owner.AddComponent<EventRecorder>();

        ui.Tap(ui.Screen(Vector2.Zero));

        Assert.Empty(frontLog.Events);
        Assert.Equal(["down", "up", "click"], backLog.Events);
    }

    [Fact]
    public void Handlers_are_found_on_the_parents_of_the_hit_graphic()
    {
        using var ui = new UiFixture();
        // The button has no graphic of its own. The icon takes the hit, and the event climbs to
        // the recorder on its parent.
        RectTransform button = ui.Add<RectTransform>("button", Vector2.Zero, new Vector2(200, 80));
        var log = button.Owner.AddComponent<EventRecorder>();
        ui.Add<Image>("icon", Vector2.Zero, new Vector2(40, 40), button.Owner);

        ui.Tap(ui.Screen(Vector2.Zero));

        Assert.Equal(["down", "up", "click"], log.Events);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_pressed_target()
    {
        using var ui = new UiFixture();
        Image a = ui.Add<Image>("a", new Vector2(-100, 0), new Vector2(100, 100));
        Image b = ui.Add<Image>("b", new Vector2(100, 0), new Vector2(100, 100));
        var aLog = a.Owner.AddComponent<EventRecorder>();
        var bLog = b.Owner.AddComponent<EventRecorder>();

        long f = ui.Host.Time.FrameCount;
        // The press is in a (x -150 to -50) and the release in b (x 50 to 150). The "up" goes to
        // the object that was pressed, and neither gets a click.
        ui.Input.Press(f, ui.Screen(new Vector2(-100, 0))).Release(f + 1, ui.Screen(new Vector2(100, 0)));
        ui.Host.RunFrames(2);

        Assert.Equal(["down", "up"], aLog.Events);
        Assert.Empty(bLog.Events);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_ends_on_release()
    {
        using var ui = new UiFixture();
        Image pad = ui.Add<Image>("pad", Vector2.Zero, new Vector2(400, 400));
        var log = pad.Owner.AddComponent<EventRecorder>();

        ui.Input.Drag(ui.Screen(Vector2.Zero), ui.Screen(new Vector2(100, 0)), ui.Host.Time.FrameCount, 10);
        // Two frames more than the drag's ten leave room for the release to be handled.
        ui.Host.RunFrames(12);

        Assert.Equal("down", log.Events[0]);
        Assert.Single(log.Events, "begin");
        Assert.Single(log.Events, "end");
        int begin = log.Events.IndexOf("begin");
        // A lower bound is used because movement before the threshold is passed yields no "drag".
        Assert.True(log.Events.Skip(begin + 1).Count(x => x == "drag") >= 8);
        // Being last, "end" also rules out a click after the drag.
        Assert.Equal("end", log.Events[^1]);
    }

    [Fact]
    public void Groups_multiply_alpha_and_can_stop_blocking_or_start_afresh()
    {
        using var ui = new UiFixture();
        RectTransform outer = ui.Add<RectTransform>("outer", Vector2.Zero, new Vector2(400, 400));
        outer.Owner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        RectTransform inner = ui.Add<RectTransform>("inner", Vector2.Zero, new Vector2(400, 400), outer.Owner);
        CanvasGroup innerGroup = inner.Owner.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        Image image = ui.Add<Image>("image", Vector2.Zero, new Vector2(100, 100), inner.Owner);
        Image under = ui.Add<Image>("under", Vector2.Zero, new Vector2(100, 100));
        // Added after outer, this image would be drawn over it. Moving it to the front of the
        // sibling order puts it behind, so a tap reaches it when the image above lets go.
        under.Transform.SetAsFirstSibling();
        var underLog = under.Owner.AddComponent<EventRecorder>();
        var imageLog = image.Owner.AddComponent<EventRecorder>();
        ui.Host.Step();
        // Both groups count: 0.5 * 0.5 = 0.25. Once the inner group ignores its parents, its own
        // 0.5 is left.
        Assert.Equal(0.25f, image.InheritedAlpha, 5);

        innerGroup.IgnoreParentGroups = true;
        ui.Host.Step();
        Assert.Equal(0.5f, image.InheritedAlpha, 5);

        // The inner group's own BlocksRaycasts is not touched. It must heed its parents again for
        // the outer setting to reach the image.
        outer.Owner.GetComponent<CanvasGroup>()!.BlocksRaycasts = false;
        innerGroup.IgnoreParentGroups = false;
        ui.Tap(ui.Screen(Vector2.Zero));
        Assert.Empty(imageLog.Events);
        Assert.Equal(["down", "up", "click"], underLog.Events);
        // The pointer still rests on the image underneath, so it counts as over the UI.
        Assert.True(ui.Host.Runtime.GetService<UiSystem>()!.Events.IsPointerOverUI());
    }

    [Fact]
    public void Pointer_over_ui_is_false_over_empty_canvas()
    {
        using var ui = new UiFixture();
        // Covers x -325 to -275 and y 475 to 525, well away from the centre, so the first move
        // meets nothing but the canvas itself.
        ui.Add<Image>("corner", new Vector2(-300, 500), new Vector2(50, 50));
        ui.Input.MoveTo(ui.Host.Time.FrameCount, ui.Screen(Vector2.Zero));
        ui.Host.Step();
        Assert.False(EventSystem.Current!.IsPointerOverUI());

        // FrameCount is read afresh because the step above advanced it; a move queued for the old
        // number would belong to a frame already run.
        ui.Input.MoveTo(ui.Host.Time.FrameCount, ui.Screen(new Vector2(-300, 500)));
        ui.Host.Step();
        Assert.True(EventSystem.Current!.IsPointerOverUI());
    }
}
