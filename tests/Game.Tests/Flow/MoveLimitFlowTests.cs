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
}
