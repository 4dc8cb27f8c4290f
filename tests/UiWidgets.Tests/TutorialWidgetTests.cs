/*
 * Checks the looping hand animations that show a player how to slide, swipe, drag, tap, hold or
 * trace an eight, and the helper lines drawn in the editor. Hand builds a widget of the requested
 * type, applies the test's settings and activates it last, which starts the loop. The tests then
 * run the stage for the sum of the step durations and compare the hand's local position, colour or
 * scale with the expected pose.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Zendrik.UI.Widgets.Tests.Support;

namespace Zendrik.UI.Widgets.Tests;

public class TutorialWidgetTests : IDisposable
{
    private readonly Stage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The setup callback runs while the object is still inactive, so angles and drop targets are
    /// in place before the loop starts. Passing false for ring leaves tapImage null.
    /// </summary>
    private T Hand<T>(Action<T>? setup = null, bool ring = true) where T : TutorialWidget, new()
    {
        SceneObject o = _stage.Object(typeof(T).Name, size: new Vector2(600, 600));
        Image hand = _stage.Add<Image>("Hand", o);
        hand.Owner.SetActive(true);
        T w = o.AddComponent<T>();
        w.handImage = hand;
        if (ring)
        {
            Image tap = _stage.Add<Image>("Tap", o);
            tap.Owner.SetActive(true);
            // First among its siblings, the ring is drawn behind the hand.
            tap.Owner.Transform.SetAsFirstSibling();
            w.tapImage = tap;
        }
        setup?.Invoke(w);
        o.SetActive(true);
        return w;
    }

    private static Vector3 HandAt(TutorialWidget w) => w.handImage!.Transform.LocalPosition;

    /// <summary>
    /// Compares X and Y only, within a distance, because a move may end between two frames.
    /// </summary>
    private static void Near(Vector2 expected, Vector3 actual, float tolerance = 0.5f) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < tolerance, $"Expected {expected}, was {actual}.");

    [Fact]
    public void The_slider_goes_to_one_end_then_the_other_then_back_to_the_centre()
    {
        TutorialSliderWidget w = Hand<TutorialSliderWidget>(s => s.slideAngle = 90f);
        // pause 1, press 0.25, then moves of 0.45, 0.9 and 0.45 s.
        _stage.Run(1.25 + 0.45);
        Near(new Vector2(0, -200), HandAt(w));
        _stage.Run(0.9);
        Near(new Vector2(0, 200), HandAt(w));
        // Slightly more than the 0.45 s of the move, to be sure that its last frame has run.
        _stage.Run(0.47);
        Near(Vector2.Zero, HandAt(w));
        // The ring follows the hand after every frame.
        Assert.Equal(HandAt(w), w.tapImage!.Transform.LocalPosition);
    }

    [Fact]
    public void The_swipe_fades_out_towards_its_direction_and_each_loop_starts_again_at_the_origin()
    {
        TutorialSwipeWidget w = Hand<TutorialSwipeWidget>(s => s.swipeAngle = 180f);
        _stage.Run(0.5 + 0.25 + 0.75);
        Near(new Vector2(-400, 0), HandAt(w));
        Assert.True(w.handImage!.Color.A < 0.05f);
        // Lands in the opening pause of the next loop, when the hand must be back at the origin
        // and opaque.
        _stage.Run(0.1);
        Near(Vector2.Zero, HandAt(w), 1f);
        Assert.Equal(1f, w.handImage.Color.A);
    }

    [Fact]
    public void Disabling_mid_loop_and_enabling_again_restarts_from_the_first_step()
    {
        TutorialDragDropWidget w = Hand<TutorialDragDropWidget>(d =>
        {
            RectTransform target = _stage.Object("Target", d.Owner, at: new Vector2(300, 100)).GetRectTransform();
            target.Owner.SetActive(true);
            d.dropTarget = target;
        });
        // The first three times add up to 0.5 s before the move; 0.75 s is then half of its 1.5 s,
        // so the hand is on its way.
        _stage.Run(0.175 + 0.25 + 0.075 + 0.75);
        Vector3 mid = HandAt(w);
        Assert.True(mid.X > 100 && mid.X < 300, $"mid-move at {mid}");
        w.Enabled = false;
        Assert.Null(w.TutorialSequence);
        _stage.Run(1);
        // Disabling drops the sequence but leaves the hand where it was.
        Assert.Equal(mid, HandAt(w));
        w.Enabled = true;
        // Enabling puts the hand back at once, before a frame has run.
        Assert.Equal(Vector3.Zero, HandAt(w));
        _stage.Run(0.175 + 0.25 + 0.075 + 1.5);
        Near(new Vector2(300, 100), HandAt(w));
    }

    [Fact]
    public void Show_move_points_the_drag_from_one_place_to_another()
    {
        TutorialDragDropWidget w = Hand<TutorialDragDropWidget>(d =>
        {
            RectTransform target = _stage.Object("Target", d.Owner).GetRectTransform();
            target.Owner.SetActive(true);
            d.dropTarget = target;
        });
        w.ShowMove(new Vector2(-100, 0), new Vector2(100, 50));
        Assert.Equal(new Vector2(-100, 0), w.Owner.GetRectTransform().AnchoredPosition);
        _stage.Run(0.175 + 0.25 + 0.075 + 1.5);
        // The widget itself moved to the start, so the hand's local goal is the difference: (100,
        // 50) - (-100, 0) = (200, 50).
        Near(new Vector2(200, 50), HandAt(w));
    }

    [Fact]
    public void The_tap_flashes_the_ring_as_the_hand_lifts_and_no_ring_is_no_trouble()
    {
        TutorialTapWidget w = Hand<TutorialTapWidget>();
        _stage.Run(1.5 + 0.25);
        Assert.Equal(0.8f, w.handImage!.Transform.LocalScale.X, 2);
        _stage.Step();
        Assert.True(w.tapImage!.Color.A > 0.8f, $"ring alpha after the flash {w.tapImage.Color.A}");
        // Just before the loop ends (2 s) the ring has grown to nearly twice its size and is fading (in-cubic: slowly, then fast).
        _stage.Run(0.2);
        Assert.InRange(w.tapImage.Transform.LocalScale.X, 1.8f, 2f);
        Assert.True(w.tapImage.Color.A < 0.6f, $"ring alpha {w.tapImage.Color.A}");

        // Passes as long as 4 s of looping without a ring throw nothing.
        TutorialHoldWidget hold = Hand<TutorialHoldWidget>(ring: false);
        _stage.Run(4);
        Assert.Null(hold.tapImage);
    }

    /// <summary>
    /// f is the share of a 2 s lap, and the points fit x = 200 · sin(2πf) and y = -70 · sin(4πf):
    /// at 0.125 that is 141.42 and -70.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 200f, 0f)]
    [InlineData(0.125f, 141.42f, -70f)]
    [InlineData(0.5f, 0f, 0f)]
    public void The_eight_follows_its_path_by_engine_time(float f, float x, float y)
    {
        TutorialEightWidget w = Hand<TutorialEightWidget>();
        Assert.Null(w.TutorialSequence);
        // The target times 2.5, 2.25 and 3 s are whole numbers of 1/64 s frames. That matters,
        // since near the centre a single frame moves the hand by almost 10 units, far more than
        // the tolerance.
        _stage.Host.RunUntil(() => _stage.Now >= 2f + 2f * f, 1000);
        // The position was written by the frame whose time is Now.
        Near(new Vector2(x, y), HandAt(w), 0.6f);
    }

    [Fact]
    public void Editor_aids_draw_the_paths_in_cyan()
    {
        var lines = new List<(Vector3 A, Vector3 B, Color C)>();
        // The hook is static, so the finally block clears it to keep later tests from drawing into
        // this list.
        Utilities.GizmoLine = (a, b, c) => lines.Add((a, b, c));
        try
        {
            Hand<TutorialEightWidget>().DrawGizmosSelected();
            Assert.Equal(32, lines.Count);
            Assert.All(lines, l => Assert.Equal(Utilities.GizmoColor, l.C));
            lines.Clear();
            Utilities.DrawCircleGizmo(Vector3.Zero, 2f, Vector3.UnitY, Vector3.UnitX, 8);
            Assert.Equal(8, lines.Count);
            // Eight segments of 45° each: the second one ends at 90°, which is radius 2 along Y.
            Assert.Equal(new Vector3(0, 2, 0), lines[1].B, new Vector3Comparer());
            lines.Clear();
            Utilities.DrawCircleGizmo(Vector3.Zero, 2f, Vector3.UnitY, Vector3.UnitX, 0);
            Assert.Empty(lines);
        }
        finally { Utilities.GizmoLine = null; }
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors that are merely close count as equal, so they must share one hash code; a
        /// constant ensures that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
