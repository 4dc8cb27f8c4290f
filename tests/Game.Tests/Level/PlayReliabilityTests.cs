/*
 * Plays small levels with scripted finger input to check how drags, failure, arrival and tutorial
 * labels behave, and computes colour contrast for the hint text. Playing builds a level and adds
 * the LevelTicker to it. The play tests then queue input for coming frames, run the host past
 * those frames and read the outcome from the level, pins, spots or labels. Input is queued against
 * the host's frame count, so it has to be scripted before the host runs on.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Game.Level;
using Ropefall.Game.Level.Content;
using Zendrik.Utility.GenericUtilities;

namespace Ropefall.Game.Tests.Level;

/// <summary>Drags that cannot wreck a level, and levels that say when they cannot finish.</summary>
public class PlayReliabilityTests
{
    /// <summary>
    /// The ticker is added after BuildLevel, once a current level exists. The caller owns the
    /// returned fixture and has to dispose it, as that also disposes the host.
    /// </summary>
    private static PuzzleFixture Playing(LevelDefinition level)
    {
        var f = new PuzzleFixture(level);
        f.BuildLevel();
        f.Puzzle.ManagerObject.AddComponent<LevelTicker>().LevelManager = f.Manager;
        return f;
    }

    /// <summary>Where every counted ball is after the level ran, optionally with a drag given up half way.</summary>
    private static (Vector3[] Balls, bool Failed, string Spot) RunWithCancelledDrag(bool drag)
    {
        using PuzzleFixture f = Playing(PuzzleFixture.Simple(balls: 4));
        f.Host.RunSeconds(3); // the balls rest on the rope
        if (drag)
        {
            // Through the resting balls and out to empty space, then let go there.
            Vector2 pin = f.ScreenOf(new Vector3(3, 3, 0));
            // The host does not run while the drag is scripted, so FrameCount stays the same
            // through this block and each offset counts from the press.
            f.Input.Press(f.Host.Time.FrameCount, pin);
            Vector2[] path = [f.ScreenOf(new Vector3(0, 1.5f, 0)), f.ScreenOf(new Vector3(-2, 0, 0)), f.ScreenOf(new Vector3(0, -4, 0))];
            for (int k = 1; k <= 60; k++)
            {
                // Spreads 60 steps evenly over the two legs of the path: k = 15 gives u = 0.5,
                // half way along the first leg, and k = 45 gives u = 1.5, half way along the
                // second.
                float u = k / 60f * (path.Length - 1);
                // At k = 60, u is 2 and would select a leg past the end; the clamp keeps leg 1
                // with a fraction of 1, which is exactly the last point.
                int seg = Math.Min((int)u, path.Length - 2);
                f.Input.MoveTo(f.Host.Time.FrameCount + k, Vector2.Lerp(path[seg], path[seg + 1], u - seg));
            }
            // The last move is at offset 60, so the finger is already over empty space when it
            // lifts two frames later.
            f.Input.Release(f.Host.Time.FrameCount + 62);
        }
        // Runs with and without the drag last the same nine seconds in total, so their ball
        // positions are taken at the same moment.
        f.Host.RunSeconds(6);
        global::Level level = f.Manager.CurrentLevel!;
        return ([.. level.Balls.Select(b => b.Transform.Position)], level.IsFailed, f.Named<Pin>("Pin right").ConnectedSpot!.Name);
    }

    [Fact]
    public void A_drag_given_up_over_empty_space_leaves_the_level_exactly_as_it_was()
    {
        // The undisturbed run is the reference. Each run has its own fixture, so nothing carries
        // over from one to the other.
        var undisturbed = RunWithCancelledDrag(drag: false);
        var cancelled = RunWithCancelledDrag(drag: true);
        Assert.False(cancelled.Failed);
        Assert.Equal("Spot b", cancelled.Spot);
        // Compared without a tolerance: the test relies on the simulation repeating itself
        // exactly, so even a slight push from the dragged pin would show up here.
        Assert.Equal(undisturbed.Balls, cancelled.Balls);
    }

    [Fact]
    public void While_dragging_the_ghost_follows_the_finger_and_the_landing_spot_lights_up()
    {
        using PuzzleFixture f = Playing(PuzzleFixture.Simple());
        f.Host.RunSeconds(2);
        var drag = f.Puzzle.DragManager;
        Pin right = f.Named<Pin>("Pin right");
        Vector3 rest = right.Transform.Position;
        f.Input.Press(f.Host.Time.FrameCount, f.ScreenOf(rest));
        // This point is about 0.42 from spot c at (3, -1.5): near enough to choose that spot, yet
        // far enough to tell the finger's position from the spot's.
        f.Input.MoveTo(f.Host.Time.FrameCount + 5, f.ScreenOf(new Vector3(3.3f, -1.2f, 0)));
        // Eight frames carry the host past the move queued five frames ahead, with the finger
        // still down.
        f.Host.RunFrames(8);
        Assert.True(drag.IsDragging);
        Assert.True(drag.Ghost!.ActiveSelf);
        // The ghost is at the finger's 3.3 and not at the spot's 3, so it does not snap while the
        // drag lasts.
        Assert.Equal(3.3f, drag.Ghost.Transform.Position.X, 1);
        Assert.Equal(rest, right.Transform.Position); // the pin itself waits for the release
        Assert.Equal(SpotHighlight.Target, f.Named<Spot>("Spot c").Highlight);
        Assert.Equal(SpotHighlight.None, f.Named<Spot>("Spot a").Highlight); // taken by the other pin

        f.Input.Release(f.Host.Time.FrameCount);
        f.Host.RunSeconds(1);
        Assert.False(drag.Ghost.ActiveSelf);
        Assert.Equal(SpotHighlight.None, f.Named<Spot>("Spot c").Highlight);
        Assert.Equal("Spot c", right.ConnectedSpot!.Name);
        // The pin ends at the spot's height of -1.5, not at the -1.2 where the finger let go.
        Assert.Equal(-1.5f, right.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_press_that_starts_on_the_interface_never_picks_a_pin()
    {
        using PuzzleFixture f = Playing(PuzzleFixture.Simple());
        // Replaces the pointer query before any input is queued, so the press is already judged to
        // be on the interface.
        f.Host.Runtime.SetService<IInterfacePointerQuery>(new Everywhere());
        int stops = 0;
        f.Puzzle.DragManager.OnStopBalls += () => stops++;
        // A drag from the right pin to the free spot c, which would be a valid move if the press
        // reached the pin.
        f.Input.Drag(f.ScreenOf(new Vector3(3, 3, 0)), f.ScreenOf(new Vector3(3, -1.5f, 0)), f.Host.Time.FrameCount, 20);
        f.Host.RunSeconds(2);
        // No stop event means the press was ignored from the start, not picked up and then
        // cancelled; the unchanged spot alone could not tell these apart.
        Assert.Equal(0, stops);
        Assert.Equal("Spot b", f.Named<Pin>("Pin right").ConnectedSpot!.Name);
    }

    /// <summary>
    /// Answers true for every finger, so no press in the test can count as outside the interface.
    /// </summary>
    private sealed class Everywhere : IInterfacePointerQuery
    {
        public bool IsPointerOverElement(int fingerId) => true;
    }

    /// <summary>Balls that land in a deep dip of the rope and stay there once the move is made.</summary>
    private static LevelDefinition Dip() => LevelFileReader.Read("dip.json", """
        {
          "name": "dip",
          "emitters": [ { "position": [-0.7, 6], "count": 3 } ],
          "spots": [ { "id": "a", "position": [-3, 3] }, { "id": "b", "position": [3, 3] }, { "id": "c", "position": [3, 3.6] } ],
          "pins": [ { "id": "left", "position": [-3, 3] }, { "id": "right", "position": [3, 3] } ],
          "ropes": [ { "start": "left", "end": "right", "slack": 1.3 } ],
          "finish": { "position": [2.6, -6.5], "size": [4.4, 1.4] },
          "walls": [ { "from": [-4.95, 8], "to": [-4.95, -5.4] }, { "from": [4.95, 8], "to": [4.95, -5.4] } ]
        }
        """);

    [Fact]
    public void Balls_at_rest_after_the_move_end_the_level_as_stuck_within_five_seconds_but_waiting_for_the_player_is_not()
    {
        using PuzzleFixture f = Playing(Dip());
        global::Level level = f.Manager.CurrentLevel!;
        bool failed = false;
        f.Manager.OnFail += () => failed = true;
        // Twelve seconds is well beyond the five allowed after a move, so a stuck check that
        // ignored whether the player had moved would fail here.
        f.Host.RunSeconds(12); // no move yet: the balls wait for the player
        Assert.False(failed);

        // Lifts the right pin by only 0.6, from spot b to spot c. That counts as a move but leaves
        // the balls lying in the dip.
        f.Input.Drag(f.ScreenOf(new Vector3(3, 3, 0)), f.ScreenOf(new Vector3(3, 3.6f, 0)), f.Host.Time.FrameCount, 20);
        double lastMoving = f.Host.Time.TimeAsDouble;
        // The limit moves along with lastMoving: the loop goes on while balls roll and gives up
        // only after 20 seconds of rest without a failure.
        while (!failed && f.Host.Time.TimeAsDouble < lastMoving + 20)
        {
            f.Host.Step();
            // A single ball faster than 0.05 restarts the wait, so lastMoving ends as the last
            // moment at which any ball was moving.
            foreach (Ball b in level.Balls)
                if (b.Body!.Velocity.Length() > 0.05f) lastMoving = f.Host.Time.TimeAsDouble;
        }
        Assert.True(failed);
        Assert.Equal(LevelFailReason.Stuck, level.FailReason);
        Assert.Equal(1, level.MovesMade);
        // Measured from the last motion and not from the drag, so the time the balls take to
        // settle does not count against the five seconds.
        Assert.InRange(f.Host.Time.TimeAsDouble - lastMoving, 0, 5);
    }

    [Fact]
    public void A_ball_at_rest_inside_the_cup_arrives_without_touching_it()
    {
        using var f = new PuzzleFixture(PuzzleFixture.Simple(balls: 1));
        global::Level level = f.BuildLevel();
        // Only the inside of the cup can count the ball now: its floor and sides no longer do.
        foreach (Ropefall.Engine.Physics.Collider c in f.Host.Scene.FindAll<Ropefall.Engine.Physics.Collider>())
            if (c.Owner.CompareTag(Ball.FinishTag)) c.Owner.Tag = "Untagged";
        // Puts the ball straight into the cup at zero speed, so it neither falls through the
        // opening nor hits the rim on its way.
        Ball ball = level.Balls[0];
        ball.Transform.Position = new Vector3(2.6f, -6.2f, 0);
        ball.Body!.Velocity = Vector3.Zero;
        f.Host.RunSeconds(2);
        Assert.True(ball.IsComplete);
        Assert.Equal(1, level.CompleteBallCount);
    }

    /// <summary>
    /// The label carries one wording for dragging and one for tapping, so its text shows which
    /// controls the level took to be in use.
    /// </summary>
    private static LevelDefinition Hinted() => LevelFileReader.Read("hint.json", """
        {
          "name": "hint",
          "emitters": [ { "position": [-0.7, 6], "count": 2 } ],
          "spots": [ { "id": "a", "position": [-3, 3] }, { "id": "b", "position": [3, 3] }, { "id": "c", "position": [3, -1.5] } ],
          "pins": [ { "id": "left", "position": [-3, 3] }, { "id": "right", "position": [3, 3] } ],
          "ropes": [ { "start": "left", "end": "right", "slack": 1.15 } ],
          "finish": { "position": [2.6, -6.5], "size": [4.4, 1.4] },
          "labels": [ { "text": "Drag the right pin down", "tap": "Tap the right pin, then the spot", "position": [0, -3] } ]
        }
        """);

    [Theory]
    [InlineData(false, "Drag the right pin down")]
    [InlineData(true, "Tap the right pin, then the spot")]
    public void Tutorial_labels_speak_of_the_controls_in_use_and_fade_after_the_first_move(bool tap, string expected)
    {
        using var f = new PuzzleFixture(Hinted());
        // The controller is set before the level is built, so the label is created with the tap
        // controls already in use. Playing would build too early for that, so its steps are
        // repeated here.
        if (tap) f.Manager.MoveController = f.Puzzle.MoveManager;
        f.BuildLevel();
        f.Puzzle.ManagerObject.AddComponent<LevelTicker>().LevelManager = f.Manager;
        f.Host.RunSeconds(2);
        var label = f.Host.Scene.FindFirst<Ropefall.Engine.Rendering.TextLabel>(l => l.Owner.Name == "Label")!;
        Assert.Equal(expected, label.Text);
        // Full opacity after two seconds without a move shows that time alone does not fade the
        // label; the zero checked at the end comes from the move.
        Assert.Equal(1f, label.Color.A);
        Vector2 pin = f.ScreenOf(new Vector3(3, 3, 0)), spot = f.ScreenOf(new Vector3(3, -1.5f, 0.35f));
        // Tapping takes two touches, the pin first and the spot 20 frames later. Either way of
        // moving ends well within the two seconds that follow, which leaves time for the fade.
        if (tap) f.Input.Tap(f.Host.Time.FrameCount, pin).Tap(f.Host.Time.FrameCount + 20, spot);
        else f.Input.Drag(pin, spot, f.Host.Time.FrameCount, 20);
        f.Host.RunSeconds(2);
        Assert.Equal(1, f.Manager.CurrentLevel!.MovesMade);
        Assert.Equal(0f, label.Color.A);
    }

    [Fact]
    public void Hint_ink_and_outline_stand_out_at_least_four_and_a_half_to_one_on_every_background()
    {
        Ropefall.Engine.Color ink = LevelLook.HintLabel, outline = LevelLook.HintLabelOutline;
        Assert.True(Contrast(ink, outline) >= 4.5, $"ink on outline {Contrast(ink, outline):0.0}");
        // On each background it is enough that either the ink or the outline stands out, since the
        // two also contrast with each other. The larger ratio is therefore the one compared.
        foreach (Ropefall.Engine.Color bg in new[] { LevelLook.SkyTop, LevelLook.SkyBottom, LevelLook.Wall.Color, LevelLook.Finish.Color, LevelLook.Hazard.Color, LevelLook.Gate.Color })
            Assert.True(Math.Max(Contrast(ink, bg), Contrast(outline, bg)) >= 4.5, $"{bg}: ink {Contrast(ink, bg):0.0}, outline {Contrast(outline, bg):0.0}");
    }

    /// <summary>
    /// Ratio of the lighter to the darker luminance, each raised by 0.05 so that black does not
    /// divide by zero. Max and Min make the argument order irrelevant. Equal colours give 1, and
    /// white on black gives 1.05 / 0.05 = 21.
    /// </summary>
    private static double Contrast(Ropefall.Engine.Color a, Ropefall.Engine.Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Undoes the sRGB curve for each channel and adds the results by how bright the eye sees them,
    /// green the most. The weights add up to 1, so white gives 1. A channel of 0.5 becomes about
    /// 0.21, and alpha is ignored.
    /// </summary>
    private static double Luminance(Ropefall.Engine.Color c)
    {
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }
}
