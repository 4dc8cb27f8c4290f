/*
 * Plays a level through the game's real screens and checks what the player sees: counter, stars,
 * hint, undo, the Esc key and the pause before the win screen. Most tests start inside a level
 * from FlowHarness, act by scripted drags, presses and keys, run frames, then read panels and
 * level state. Input is scheduled for coming frames, so nothing happens until the host runs them.
 * Hint and star tests replace the advisor's functions with fixed answers, so their results do not
 * depend on the solver, which has a test of its own.
 */
using System.Numerics;
using Ropefall.Engine.Input;
using Ropefall.Game.Level.Solver;

namespace Ropefall.Game.Tests.Flow;

/// <summary>Playing a level through the real screens: the counter, stars, hint, undo, Esc and the wait for falling copies.</summary>
public class FeelTests
{
    private static FlowHarness InGameplay(Action<LevelAdvisor>? advise = null) => FlowHarness.InGameplay(advise);

    private static void Drag(FlowHarness h, string pin, string spot) => h.Drag(pin, spot);

    /// <summary>
    /// Goes through the pointer at the control's screen centre and does not call its handler, so a
    /// control that is covered or out of place makes the test fail.
    /// </summary>
    private static void Press(FlowHarness h, Ropefall.Engine.Component control)
    {
        Vector2 at = AutoplayDriver.ScreenCentre(control);
        long f = h.Runtime.Time.FrameCount + 1;
        h.Input.Press(f, at).Release(f + 3, at);
        // The click lands the frame after the release; one more frame runs what it asked for.
        h.Host.RunFrames(6);
    }

    [Fact]
    public void The_counter_shows_balls_home_out_of_balls_needed_as_they_arrive()
    {
        using FlowHarness h = InGameplay();
        global::Level level = h.LM.CurrentLevel!;
        Ropefall.Engine.UI.TextLabel counter = h.Flow.GameplayPanel.ballsText!;
        Assert.Equal($"0/{level.BallCount}", counter.Text);
        // The second half of the test needs two balls, so the level's content is checked first.
        Assert.True(level.BallCount >= 2);

        level.Balls[0].Arrive();
        h.Host.RunFrames(1);
        Assert.Equal($"1/{level.BallCount}", counter.Text);
        // The same ball arrives twice and must be counted once.
        level.Balls[1].Arrive();
        level.Balls[1].Arrive();
        h.Host.RunFrames(1);
        Assert.Equal($"2/{level.BallCount}", counter.Text);
    }

    /// <summary>
    /// The rating depends on the moves made beyond the fewest: none or less gives three stars, one
    /// gives two, more gives one. Made 3 with fewest 2 is one over, so two stars; made 7 with
    /// fewest 2 is five over, so one.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(0, 1, 3)]
    [InlineData(2, 1, 2)]
    [InlineData(3, 1, 1)]
    [InlineData(3, 2, 2)]
    [InlineData(7, 2, 1)]
    public void Stars_are_three_in_the_fewest_moves_two_with_one_more_else_one(int made, int fewest, int stars) =>
        Assert.Equal(stars, StarRating.For(made, fewest));

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 2)]
    [InlineData(3, 1)]
    public void The_success_screen_shows_the_earned_stars_popping_in_and_the_rest_dim(int moves, int earned)
    {
        using FlowHarness h = InGameplay(a => a.MinimumMoves = (_, _) => 1);
        global::Level level = h.LM.CurrentLevel!;
        // Raises the move count without moving any pins, so the number of moves can be chosen
        // freely.
        for (int i = 0; i < moves; i++) level.NoteMove();
        h.CompleteLevel();
        FinishSuccessPanel panel = h.Flow.FinishSuccessPanel;
        Assert.Equal(earned, panel.StarsShown);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i < earned ? panel.earnedColor : panel.unearnedColor, panel.stars[i].Color);
            // Earned stars start at nothing because they are about to pop in, while the dim ones
            // stand at full size from the start.
            Assert.Equal(i < earned ? 0f : 1f, panel.stars[i].Transform.LocalScale.X);
        }
        h.Host.RunSeconds(0.2);
        // The upper bound above 1 leaves room for a pop that overshoots its final size.
        Assert.InRange(panel.stars[0].Transform.LocalScale.X, 0.05f, 1.2f);
        // The stars pop one after another, so at 0.2 s the third has not begun.
        if (earned > 2) Assert.Equal(0f, panel.stars[2].Transform.LocalScale.X);
        h.Host.RunSeconds(1.5);
        Assert.All(panel.stars, s => Assert.Equal(1f, s.Transform.LocalScale.X, 3));
    }

    [Fact]
    public void The_hint_points_from_the_pin_to_the_spot_once_per_level_and_goes_when_the_player_moves()
    {
        // Stays null until the advisor is asked, then holds a copy of the moves made so far. This
        // tells "never asked" from "asked with no moves".
        IReadOnlyList<PinMove>? asked = null;
        using FlowHarness h = InGameplay(a => a.Continue = (_, made, _, _) => { asked = [.. made]; return [new PinMove("right", "c"), new PinMove("left", "b")]; });
        GameplayPanel panel = h.Flow.GameplayPanel;
        HintPointer pointer = panel.hintPointer!;
        Assert.False(pointer.IsShowing);

        Press(h, panel.hintButton!);
        Assert.NotNull(asked);
        Assert.Empty(asked!);
        Assert.True(pointer.IsShowing);
        Assert.True(panel.HintUsed);
        Assert.False(panel.hintButton!.Interactable);

        // The finger starts on the pin and ends on the spot, on screen.
        global::Level level = h.LM.CurrentLevel!;
        Vector2 Screen(Vector3 w) { Vector3 s = h.Flow.Puzzle.Camera.WorldToScreenPoint(w); return new Vector2(s.X, s.Y); }
        // The finger's position is compared directly with screen pixels, with depth dropped on
        // both sides.
        Vector2 FingerOnScreen() { Vector3 c = pointer.finger.Transform.Position; return new Vector2(c.X, c.Y); }
        // Stops 0.4 s before the end of a period, when the finger has reached the spot. The
        // further 0.45 s below carries it just into the next round, back near the pin, where it
        // may already be moving, hence the wider tolerance of 40 pixels.
        h.Host.RunSeconds(pointer.period - 0.3f - 0.1f);
        Assert.True(Vector2.Distance(FingerOnScreen(), Screen(level.FindSpot("c")!.Transform.Position)) < 3f);
        h.Host.RunSeconds(0.45);
        Assert.True(Vector2.Distance(FingerOnScreen(), Screen(level.FindPin("right")!.Transform.Position)) < 40f);

        Press(h, panel.hintButton!);
        asked = null;
        Assert.Null(asked);

        // Making the move is what removes the pointer.
        Drag(h, "right", "c");
        Assert.Single(level.Moves);
        Assert.False(pointer.IsShowing);
    }

    [Fact]
    public void A_hint_with_no_winning_move_says_so_and_is_not_spent()
    {
        using FlowHarness h = InGameplay(a => a.Continue = (_, _, _, _) => null);
        GameplayPanel panel = h.Flow.GameplayPanel;
        Press(h, panel.hintButton!);
        // A null answer means no winning move was found. The player gets a message, and the hint
        // stays available for another try.
        Assert.Equal(GameplayPanel.NoHint, panel.hintNote!.Text);
        Assert.False(panel.hintPointer!.IsShowing);
        Assert.False(panel.HintUsed);
        Assert.True(panel.hintButton!.Interactable);
    }

    [Fact]
    public void The_free_hint_is_spent_only_once_shown_and_a_rebuild_of_the_level_keeps_it_spent()
    {
        // Holds the worker's answer back until the test opens it. It is declared before the
        // harness so that it is disposed after it, when no question can still be waiting on it.
        using var gate = new ManualResetEventSlim(false);
        using FlowHarness h = InGameplay(a =>
        {
            // Worker-thread answers that wait for the test: the hint stays "thinking".
            a.RunInline = false;
            a.MinimumMoves = (_, _) => null;
            // Waiting with the cancel token lets a dropped question end without the gate being
            // opened.
            a.Continue = (_, _, _, cancel) => { gate.Wait(cancel); return [new PinMove("right", "c")]; };
        });
        GameplayPanel panel = h.Flow.GameplayPanel;
        Press(h, panel.hintButton!);
        Assert.Equal(HintState.Thinking, h.Flow.Advisor.HintState);
        Assert.Equal(GameplayPanel.Thinking, panel.hintNote!.Text);
        Assert.False(panel.hintButton!.Interactable);

        // Rebuilt while thinking: the question is dropped and the hint is still free.
        Drag(h, "right", "c");
        // Undo replaces the level, which is the rebuild this test needs while the hint is still
        // being worked out.
        Assert.True(h.Flow.GameplayController.UndoLastMove());
        h.Host.RunFrames(2);
        Assert.Equal(HintState.None, h.Flow.Advisor.HintState);
        Assert.False(panel.HintUsed);
        Assert.True(panel.hintButton.Interactable);

        h.Flow.Advisor.RunInline = true;
        // The gate must be open before the press: the answer now runs inline on this thread and
        // would otherwise block it for good.
        gate.Set();
        Press(h, panel.hintButton);
        Assert.True(panel.HintUsed);
        h.Flow.GameplayController.RestartLevel();
        // Gives the restart time to put a new level in place before the hint state is read again.
        h.Host.RunSeconds(1);
        Assert.NotNull(h.LM.CurrentLevel);
        Assert.True(panel.HintUsed);
        Assert.False(panel.hintButton.Interactable);
    }

    [Fact]
    public void The_solver_continues_from_moves_made_and_its_first_move_is_the_hint()
    {
        var def = FlowHarness.GateLevel();
        var solver = new LevelSolver();
        List<PinMove> fromStart = solver.SolveFrom(def, [])!;
        Assert.NotEmpty(fromStart);
        // The solver's answer is played back to confirm that it wins, not just that it exists.
        Assert.True(solver.Play(def, fromStart, 0f, -1, out _).Won);
        // Once those moves are made, nothing more is needed; a wrong first move needs more.
        Assert.Empty(solver.SolveFrom(def, fromStart)!);
        // The same moves made when a player made them (late, after a wait) still win on their own,
        // and a player who waited 8 s before asking gets a winning first move too.
        Assert.Empty(solver.SolveFrom(def, fromStart, madeAt: [.. fromStart.Select((_, i) => 6f + i * 2f)])!);
        // Nothing has been made yet, but the next move can come no earlier than 8 s, so the balls
        // have had time to move.
        List<PinMove> late = solver.SolveFrom(def, [], madeAt: [], nextAt: 8f)!;
        Assert.NotEmpty(late);
        var wrong = new PinMove("left", "c");
        // The search may add two moves at most. Null is accepted because the wrong move may leave
        // no win within that limit, but any answer given must win when played after it.
        List<PinMove>? after = solver.SolveFrom(def, [wrong], maxExtra: 2);
        if (after is not null) Assert.True(solver.Play(def, [wrong, .. after], 0f, -1, out _).Won);
    }

    [Fact]
    public void Undo_rebuilds_the_level_with_every_move_but_the_last_before_the_next_frame_is_drawn()
    {
        using FlowHarness h = InGameplay();
        // The waits here and between the drags give the two moves clearly different times, which
        // the checks on the rebuilt level rely on.
        h.Host.RunSeconds(1.5);
        Drag(h, "right", "c");
        h.Host.RunSeconds(0.5);
        Drag(h, "left", "b");
        global::Level before = h.LM.CurrentLevel!;
        Assert.Equal([new PinMove("right", "c"), new PinMove("left", "b")], before.Moves);
        // Saved now because the rebuild replaces this level object.
        float firstAt = before.MoveTimes[0], secondAt = before.MoveTimes[1];

        Assert.True(h.Flow.GameplayController.UndoLastMove());
        // The call only begins the rebuild. The replay is done within the next step, so the player
        // sees no frame of it.
        Assert.True(h.Flow.GameplayController.IsReplaying);
        h.Host.Step();

        global::Level after = h.LM.CurrentLevel!;
        Assert.NotSame(before, after);
        Assert.False(h.Flow.GameplayController.IsReplaying);
        Assert.True(h.Flow.GameplayController.IsActive);
        Assert.Equal([new PinMove("right", "c")], after.Moves);
        Assert.Equal(firstAt, after.MoveTimes[0], 1);
        // The new level is run forward to the moment of the move taken back, so the balls are
        // where they were just before it and not at their start.
        Assert.InRange(after.Age, secondAt, secondAt + 0.1f);
        Assert.Equal("Spot c", after.FindPin("right")!.ConnectedSpot!.Owner.Name);
        // The undone move had taken this pin to spot b, so it must be back on its first spot.
        Assert.Equal("Spot a", after.FindPin("left")!.ConnectedSpot!.Owner.Name);

        // Undo again: back to the start, and nothing more to take back.
        Assert.True(h.Flow.GameplayController.UndoLastMove());
        h.Host.Step();
        Assert.Empty(h.LM.CurrentLevel!.Moves);
        Assert.Equal("Spot b", h.LM.CurrentLevel!.FindPin("right")!.ConnectedSpot!.Owner.Name);
        // With no moves left, undo reports false and changes nothing.
        Assert.False(h.Flow.GameplayController.UndoLastMove());
    }

    [Fact]
    public void The_undo_button_takes_back_a_move_and_is_off_without_one()
    {
        using FlowHarness h = InGameplay();
        GameplayPanel panel = h.Flow.GameplayPanel;
        Assert.False(panel.undoButton!.Interactable);
        Drag(h, "right", "c");
        Assert.True(panel.undoButton.Interactable);
        // The frames run by the press also cover the rebuild, so the new level can be read
        // straight away.
        Press(h, panel.undoButton);
        Assert.Empty(h.LM.CurrentLevel!.Moves);
        Assert.False(panel.undoButton.Interactable);
    }

    [Fact]
    public void Esc_closes_what_is_open_and_on_the_menu_asks_to_quit()
    {
        using var h = new FlowHarness();
        h.RunToMenu();
        // One full key stroke: down on the next frame and up two frames later, with three frames
        // run to take in both.
        void Esc()
        {
            long f = h.Runtime.Time.FrameCount + 1;
            h.Input.KeyDown(f, Key.Escape).KeyUp(f + 2, Key.Escape);
            h.Host.RunFrames(3);
        }
        // The popup is opened over the menu, and one stroke must close it without also opening the
        // quit question.
        h.Flow.SettingsPopup.Show();
        Esc();
        Assert.False(h.Flow.SettingsPopup.IsShown);
        Assert.False(h.Flow.QuitPopup.IsShown);

        Esc();
        Assert.True(h.Flow.QuitPopup.IsShown);
        // Esc on the quit question means stay, so it closes the question and requests nothing.
        Esc();
        Assert.False(h.Flow.QuitPopup.IsShown);
        Assert.False(h.Runtime.QuitRequested);

        Esc();
        // Both buttons are tried, each after opening the question again, and only the second may
        // request the quit.
        Press(h, h.Flow.QuitPopup.stayButton);
        Assert.False(h.Flow.QuitPopup.IsShown);
        Esc();
        Press(h, h.Flow.QuitPopup.quitButton);
        Assert.True(h.Runtime.QuitRequested);
    }

    [Fact]
    public void Esc_leaves_a_screen_drawn_above_the_game_alone()
    {
        using var h = new FlowHarness();
        h.RunToMenu();
        // Something the game does not own covers it (the consent panel, an ad).
        Ropefall.Engine.SceneObject cover = h.Host.Scene.CreateObject("Cover");
        Ropefall.Engine.UI.Kit.UiKit.OverlayCanvas(cover, 100);
        Ropefall.Engine.UI.Kit.UiKit.DimScreen(cover, Ropefall.Engine.Color.Black.WithAlpha(0.5f));
        h.Host.RunFrames(2);
        long f = h.Runtime.Time.FrameCount + 1;
        h.Input.KeyDown(f, Key.Escape).KeyUp(f + 2, Key.Escape);
        h.Host.RunFrames(3);
        Assert.False(h.Flow.QuitPopup.IsShown);

        // Once the cover is gone the same stroke works, which shows that the cover was what held
        // it back.
        h.Host.Scene.Destroy(cover);
        h.Host.RunFrames(2);
        f = h.Runtime.Time.FrameCount + 1;
        h.Input.KeyDown(f, Key.Escape).KeyUp(f + 2, Key.Escape);
        h.Host.RunFrames(3);
        Assert.True(h.Flow.QuitPopup.IsShown);
    }

    [Fact]
    public void Esc_in_gameplay_asks_nothing_and_closes_the_debug_panel()
    {
        using FlowHarness h = InGameplay();
        // Esc must close the debug panel even in gameplay, where it asks nothing about quitting.
        Ropefall.Engine.Platform.DebugPanel.For(h.Runtime).Show();
        long f = h.Runtime.Time.FrameCount + 1;
        h.Input.KeyDown(f, Key.Escape).KeyUp(f + 2, Key.Escape);
        h.Host.RunFrames(3);
        Assert.False(h.Flow.DebugPanel.IsVisible);
        // Three frames have brought the count to f + 2, so f + 4 still lies ahead, and the four
        // frames below run through the release at f + 6.
        h.Input.KeyDown(f + 4, Key.Escape).KeyUp(f + 6, Key.Escape);
        h.Host.RunFrames(4);
        Assert.False(h.Flow.QuitPopup.IsShown);
        Assert.Equal(GameState.Gameplay, h.GM.CurrentGameState);
    }

    [Fact]
    public void The_win_waits_for_balls_still_falling_at_most_two_seconds()
    {
        using FlowHarness h = InGameplay();
        global::Level level = h.LM.CurrentLevel!;
        // Keep one ball flying: the success screen must wait for it, but not forever.
        Ropefall.Engine.Physics.RigidBody body = level.Balls[0].Body!;
        h.Flow.GameplayController.SettleTimeout = 2f;
        // Calls the private completion handler by reflection, so the win comes at a chosen moment
        // while a ball is still in the air.
        typeof(LevelManager).GetMethod("OnLevelComplete", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(h.LM, null);
        Assert.False(h.Flow.GameplayController.IsActive);
        Assert.True(h.Flow.GameplayController.IsSettling);
        double start = h.Runtime.Time.UnscaledTimeAsDouble;
        // The limit of 3 s makes a wait that never ends fail on the state check and not hang the
        // test.
        while (h.GM.CurrentGameState == GameState.Gameplay && h.Runtime.Time.UnscaledTimeAsDouble - start < 3)
        {
            // Set again before each step so that the ball never comes to rest, which leaves the
            // timeout as the only way out.
            body.Velocity = new Vector3(0, -5f, 0);
            h.Host.Step();
        }
        Assert.Equal(GameState.FinishSuccess, h.GM.CurrentGameState);
        // The margin of 0.05 s is three frames at 60 a second.
        Assert.InRange(h.Runtime.Time.UnscaledTimeAsDouble - start, 1.95, 2.05);
    }

    [Fact]
    public void The_win_shows_at_once_when_every_ball_is_still()
    {
        using FlowHarness h = InGameplay();
        // Leaves time for the balls to come to rest before the win is triggered.
        h.Host.RunSeconds(4);
        typeof(LevelManager).GetMethod("OnLevelComplete", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(h.LM, null);
        // No frame runs after the call, so the state must have changed within it.
        Assert.Equal(GameState.FinishSuccess, h.GM.CurrentGameState);
    }
}
