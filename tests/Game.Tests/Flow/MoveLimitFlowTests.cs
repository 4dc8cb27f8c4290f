using System.Numerics;
using Ropefall.Engine.UI;

namespace Ropefall.Game.Tests.Flow;

/// <summary>The move limit through the real screens: the counter, and running out of moves ending in the fail screen.</summary>
public class MoveLimitFlowTests
{
    [Fact]
    public void The_counter_shows_the_moves_left_turns_orange_on_the_last_red_at_none_and_undo_gives_one_back()
    {
        using FlowHarness h = FlowHarness.InGameplay();
        GameplayPanel panel = h.Flow.GameplayPanel;
        TextLabel counter = panel.movesText!;
        Assert.Equal(3, h.LM.CurrentLevel!.MoveLimit); // the test level's one move and two spare
        Assert.Equal("Moves 3/3", counter.Text);
        Assert.Equal(panel.movesColor, counter.Color);

        h.Drag("right", "c");
        Assert.Equal("Moves 2/3", counter.Text);
        Assert.True(h.Flow.GameplayController.UndoLastMove());
        h.Host.RunFrames(2);
        Assert.Equal("Moves 3/3", counter.Text);

        global::Level level = h.LM.CurrentLevel!;
        level.NoteMove();
        level.NoteMove();
        h.Host.RunFrames(1);
        Assert.Equal("Moves 1/3", counter.Text);
        Assert.Equal(panel.lastMoveColor, counter.Color);
        Assert.True(panel.hintButton!.Interactable);
        level.NoteMove();
        h.Host.RunFrames(1);
        Assert.Equal("Moves 0/3", counter.Text);
        Assert.Equal(panel.noMovesColor, counter.Color);
        Assert.False(panel.hintButton.Interactable); // nothing left to hint at
        Assert.NotEqual(panel.movesColor, panel.lastMoveColor);
        Assert.NotEqual(panel.lastMoveColor, panel.noMovesColor);
    }

    [Fact]
    public void Out_of_moves_ends_in_the_fail_screen_with_its_caption_and_try_again_gives_every_move_back()
    {
        using FlowHarness h = FlowHarness.InGameplay();
        global::Level level = h.LM.CurrentLevel!;
        for (int i = 0; i < level.MoveLimit; i++) level.NoteMove();
        // The balls creep along this level's tight rope for a while before they are still.
        Assert.True(h.Host.RunUntil(() => h.GM.CurrentGameState == GameState.FinishFail, 60 * 30));
        Assert.Equal(LevelFailReason.OutOfMoves, level.FailReason);
        Assert.Equal("Out of moves", h.Flow.FinishFailPanel.reasonLabel!.Text);
        Assert.Equal(["Start(0,0,0,null)", "Fail(0,0,0,null)"], h.LevelEvents);

        h.Flow.FinishFailPanel.retryButton.Press();
        h.Host.RunSeconds(0.6);
        Assert.Equal(GameState.Gameplay, h.GM.CurrentGameState);
        Assert.NotSame(level, h.LM.CurrentLevel);
        Assert.Equal(3, h.LM.CurrentLevel!.MovesLeft);
        h.Host.RunFrames(1);
        Assert.Equal("Moves 3/3", h.Flow.GameplayPanel.movesText!.Text);
    }

    [Fact]
    public void Pressing_a_pin_with_no_move_left_shakes_the_counter_and_it_comes_back_to_its_place()
    {
        using var h = new FlowHarness();
        Ropefall.Engine.UI.RectTransform pill = h.Flow.GameplayPanel.movesPill!;
        Vector2 rest = pill.AnchoredPosition; // where the screen put it, before the panel ever moved it
        h.StartPlaying();
        global::Level level = h.LM.CurrentLevel!;
        for (int i = 0; i < level.MoveLimit; i++) level.NoteMove();
        Vector3 pin = h.Flow.Puzzle.Camera.WorldToScreenPoint(level.FindPin("right")!.Transform.Position);
        long f = h.Runtime.Time.FrameCount + 1;
        h.Input.Press(f, new Vector2(pin.X, pin.Y)).Release(f + 3, new Vector2(pin.X, pin.Y));
        h.Host.RunFrames(6);
        Assert.Equal(1, level.RefusedPicks);
        Assert.NotEqual(rest, pill.AnchoredPosition);
        h.Host.RunSeconds(0.5);
        Assert.Equal(rest, pill.AnchoredPosition);
    }

    [Fact]
    public void A_gameplay_frame_with_the_counters_on_screen_allocates_nothing()
    {
        using FlowHarness h = FlowHarness.InGameplay();
        h.LM.CurrentLevel!.NoteMove();
        h.Host.RunSeconds(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Host.RunFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Moves 2/3", h.Flow.GameplayPanel.movesText!.Text);
    }

    [Theory]
    [InlineData(2, 4, 0, 2)] // the level's moves, as always
    [InlineData(2, 4, 3, 1)] // only one move left: no longer solutions
    [InlineData(1, 1, 1, 0)] // none left: nothing to search, and never the solver's "search the default"
    [InlineData(1, 3, 5, 0)]
    [InlineData(0, 2, 0, 1)] // a level of no moves still looks one move ahead
    public void A_hint_searches_no_further_than_the_moves_left(int moves, int limit, int made, int extra)
    {
        var def = new Ropefall.Game.Level.Content.LevelDefinition { Moves = moves, MoveLimit = limit };
        Assert.Equal(extra, LevelAdvisor.ExtraMoves(def, made));
    }
}
