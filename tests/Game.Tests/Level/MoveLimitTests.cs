using System.Numerics;
using Ropefall.Game.Level;
using Ropefall.Game.Level.Content;

namespace Ropefall.Game.Tests.Level;

/// <summary>The move limit: once it is used no pin moves, and a level that is not won ends as out of moves.</summary>
public class MoveLimitTests
{
    private static readonly Vector3 Left = new(-3, 3, 0), Right = new(3, 3, 0), Dip = new(3, 3.6f, 0), Down = new(3, -1.5f, 0);

    /// <summary>
    /// Balls in a deep dip of the rope. Raising the right pin (to "up") keeps them there; taking it
    /// down (to "down") tips them into the cup.
    /// </summary>
    private static LevelDefinition Limited(int moves, int limit) => LevelFileReader.Read("limit.json", $$"""
        {
          "name": "limit",
          "moves": {{moves}},
          "moveLimit": {{limit}},
          "emitters": [ { "position": [-0.7, 6], "count": 3 } ],
          "spots": [ { "id": "a", "position": [-3, 3] }, { "id": "b", "position": [3, 3] },
                     { "id": "up", "position": [3, 3.6] }, { "id": "down", "position": [3, -1.5] } ],
          "pins": [ { "id": "left", "position": [-3, 3] }, { "id": "right", "position": [3, 3] } ],
          "ropes": [ { "start": "left", "end": "right", "slack": 1.3 } ],
          "finish": { "position": [2.6, -6.5], "size": [4.4, 1.4] },
          "walls": [ { "from": [-4.95, 8], "to": [-4.95, -5.4] }, { "from": [4.95, 8], "to": [4.95, -5.4] } ]
        }
        """);

    private static PuzzleFixture Playing(LevelDefinition level, bool tap = false)
    {
        var f = new PuzzleFixture(level);
        if (tap) f.Manager.MoveController = f.Puzzle.MoveManager;
        f.BuildLevel();
        f.Puzzle.ManagerObject.AddComponent<LevelTicker>().LevelManager = f.Manager;
        f.Host.RunSeconds(2); // the balls land in the dip
        return f;
    }

    /// <summary>A pin to a spot with the pointer: a drag, or a tap on the pin and one on the spot.</summary>
    private static void Move(PuzzleFixture f, bool tap, Vector3 pin, Vector3 spot)
    {
        long now = f.Host.Time.FrameCount;
        if (tap) f.Input.Tap(now, f.ScreenOf(pin)).Tap(now + 20, f.ScreenOf(spot with { Z = 0.35f }));
        else f.Input.Drag(f.ScreenOf(pin), f.ScreenOf(spot), now, 20);
        f.Host.RunSeconds(1.5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Once_the_limit_is_used_no_pin_can_be_picked_or_moved(bool tap)
    {
        using PuzzleFixture f = Playing(Limited(moves: 1, limit: 1), tap);
        global::Level level = f.Manager.CurrentLevel!;
        Move(f, tap, Right, Dip);
        Assert.Equal((1, 0), (level.MovesMade, level.MovesLeft));

        int picks = 0;
        f.Manager.MoveController!.OnStopBalls += () => picks++;
        Move(f, tap, Dip, Down);
        Move(f, tap, Left, Down);
        Assert.Equal(0, picks);
        Assert.Equal("Spot up", f.Named<Pin>("Pin right").ConnectedSpot!.Name);
        Assert.Equal("Spot a", f.Named<Pin>("Pin left").ConnectedSpot!.Name);
        Assert.Equal(1, level.MovesMade);
        Assert.Null(f.Puzzle.MoveManager.SelectedPin);
        Assert.False(f.Puzzle.DragManager.IsDragging);
    }

    [Theory]
    [InlineData(1, 1, LevelFailReason.OutOfMoves)] // the last allowed move did not win
    [InlineData(1, 2, LevelFailReason.Stuck)]      // the level's moves are made but one is left: stuck, as before
    public void Balls_at_rest_after_the_last_allowed_move_end_the_level_as_out_of_moves(int moves, int limit, LevelFailReason expected)
    {
        using PuzzleFixture f = Playing(Limited(moves, limit));
        global::Level level = f.Manager.CurrentLevel!;
        bool failed = false;
        f.Manager.OnFail += () => failed = true;
        Move(f, tap: false, Right, Dip);
        double movedAt = f.Host.Time.TimeAsDouble;
        Assert.True(f.Host.RunUntil(() => failed, 60 * 20));
        Assert.Equal(expected, level.FailReason);
        // The stuck rule's wait: the balls still for 4 s of game time after they settle.
        Assert.InRange(f.Host.Time.TimeAsDouble - movedAt, 4, 9);
        Assert.Equal(0, level.CompleteBallCount);
    }

    [Fact]
    public void Pressing_pins_that_may_no_longer_move_does_not_hold_the_end_off()
    {
        using PuzzleFixture f = Playing(Limited(moves: 1, limit: 1));
        global::Level level = f.Manager.CurrentLevel!;
        Move(f, tap: false, Right, Dip);
        double movedAt = f.Host.Time.TimeAsDouble;
        while (!level.IsFailed && f.Host.Time.TimeAsDouble < movedAt + 20)
            Move(f, tap: false, Left, Down); // a press, a drag and a release every 1.5 s
        Assert.Equal(LevelFailReason.OutOfMoves, level.FailReason);
        Assert.InRange(f.Host.Time.TimeAsDouble - movedAt, 4, 10.5);
    }

    [Fact]
    public void A_winning_last_move_still_wins()
    {
        using PuzzleFixture f = Playing(Limited(moves: 1, limit: 1));
        global::Level level = f.Manager.CurrentLevel!;
        bool won = false, failed = false;
        f.Manager.OnComplete += () => won = true;
        f.Manager.OnFail += () => failed = true;
        Move(f, tap: false, Right, Down);
        Assert.True(level.IsOutOfMoves);
        Assert.True(f.Host.RunUntil(() => won || failed, 60 * 20));
        Assert.True(won);
        Assert.False(level.IsFailed);
    }
}
