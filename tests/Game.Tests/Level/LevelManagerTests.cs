/*
 * Checks how the level manager moves through its list of levels, stores the player's place and
 * reports a win or a loss. Tests write the stored indices first, because the build reads them,
 * then build a level through `PuzzleFixture` and end it by hand. `Arrive` and `Enter` call the
 * balls' non-public contact handlers through `Invoke`, so no ball has to roll to the cup or the
 * gate. Both the manager's properties and its events are then compared with the expected place.
 */
using Ropefall.Engine;
using Ropefall.Game.Level.Content;

namespace Ropefall.Game.Tests.Level;

public class LevelManagerTests
{
    [Fact]
    public void Completing_the_last_of_five_levels_wraps_the_level_index_and_keeps_counting_progress()
    {
        LevelDefinition[] five = [.. Enumerable.Range(0, 5).Select(i => PuzzleFixture.Simple("l" + i, balls: 1))];
        using var f = new PuzzleFixture(five);
        // Index 4 is the last of five, so completing it takes the level index back to 0 while the
        // progress index goes on from 4 to 5.
        f.Host.Runtime.Store.SetInt("CurrentLevelIndex", 4);
        f.Host.Runtime.Store.SetInt("CurrentProgressIndex", 4);
        global::Level level = f.BuildLevel();
        int completions = 0;
        f.Manager.OnComplete += () => completions++;
        foreach (Ball b in level.Balls) Arrive(f, b);
        Assert.Equal(1, completions);
        Assert.Equal((0, 5), (f.Manager.CurrentLevelIndex, f.Manager.CurrentProgressIndex));
        // Building again shows that the wrapped index is really used to choose the level, not just
        // reported.
        f.BuildLevel();
        Assert.Equal("Level l0", f.Manager.CurrentLevel!.Owner.Name);
    }

    [Fact]
    public void A_level_built_again_paints_its_balls_as_before()
    {
        using var f = new PuzzleFixture(PuzzleFixture.Simple("paint", balls: 3));
        // Turns each ball's material into its index in `BallMaterials`, so two builds can be
        // compared as plain number lists. Inactive children are searched too, so a ball whose mesh
        // is still hidden gets its colour read as well.
        int[] Colours(global::Level level) =>
            [.. level.Balls.Select(b => Array.IndexOf(Ropefall.Game.Level.LevelLook.BallMaterials, b.GetComponentInChildren<Ropefall.Engine.Rendering.MeshRenderer>(includeInactive: true)!.Material))];
        int[] first = Colours(f.BuildLevel());
        // Without this, a level painting all balls alike would pass the comparison below without
        // proving anything.
        Assert.True(first.Distinct().Count() > 1, "The balls of one level should differ in colour.");
        f.Manager.UnloadNow();
        f.Host.RunFrames(1);
        f.Manager.BuildNow();
        Assert.Equal(first, Colours(f.Manager.CurrentLevel!));
    }

    /// <summary>
    /// The stored place starts at level 1, progress 2, and level 0 is the one played. Testing alone
    /// moves it to 2 and 3; a trial leaves 1 and 2, and the shown index is then the tried level's
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 3, 3)] // testing mode alone: the stored place still advances, and is shown
    [InlineData(true, 1, 2, 0)]  // a trial (--level N): the stored place is left alone; the tried level is shown
    public void A_trial_run_never_changes_the_stored_indices(bool trial, int levelIndex, int progress, int shown)
    {
        LevelDefinition[] three = [.. Enumerable.Range(0, 3).Select(i => PuzzleFixture.Simple("l" + i, balls: 1))];
        using var f = new PuzzleFixture(three);
        f.Host.Runtime.Store.SetInt("CurrentLevelIndex", 1);
        f.Host.Runtime.Store.SetInt("CurrentProgressIndex", 2);
        f.Manager.Testing = true;
        f.Manager.TestLevelIndex = 0;
        f.Manager.Trial = trial;
        global::Level level = f.BuildLevel();
        foreach (Ball b in level.Balls) Arrive(f, b);
        Assert.Equal((levelIndex, progress), (f.Manager.CurrentLevelIndex, f.Manager.CurrentProgressIndex));
        Assert.Equal(shown, f.Manager.ShownProgressIndex);
    }

    /// <summary>
    /// With three levels, an index outside 0 to 2 builds level 0, and finishing that leads to 1.
    /// Negative progress counts as 0, so -5 becomes 1 after the win. In the last row level 2 wraps
    /// to 0 and progress stays at `int.MaxValue`, where adding one would turn it negative.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 3, 0, 1, 4)]
    [InlineData(-1, -5, 0, 1, 1)]
    [InlineData(2, int.MaxValue, 2, 0, int.MaxValue)]
    public void Hostile_stored_indices_are_clamped_on_read_and_never_overflow(int storedLevel, int storedProgress,
        int builtIndex, int levelAfter, int progressAfter)
    {
        LevelDefinition[] three = [.. Enumerable.Range(0, 3).Select(i => PuzzleFixture.Simple("l" + i, balls: 1))];
        using var f = new PuzzleFixture(three);
        f.Host.Runtime.Store.SetInt("CurrentLevelIndex", storedLevel);
        f.Host.Runtime.Store.SetInt("CurrentProgressIndex", storedProgress);
        using var log = Ropefall.Engine.Logging.Log.Capture();
        global::Level level = f.BuildLevel();
        Assert.Equal("Level l" + builtIndex, level.Owner.Name);
        Assert.Equal(builtIndex, f.Manager.BuiltLevelIndex);
        // Read before any ball arrives, so the clamping has to happen on reading and not only when
        // a win writes a new value.
        Assert.True(f.Manager.CurrentProgressIndex >= 0);
        foreach (Ball b in level.Balls) Arrive(f, b);
        Assert.Equal((levelAfter, progressAfter), (f.Manager.CurrentLevelIndex, f.Manager.CurrentProgressIndex));
        // The default of -1 tells a value that was never saved apart from a saved one.
        Assert.Equal(progressAfter, f.Host.Runtime.Store.GetInt("CurrentProgressIndex", -1));
    }

    [Fact]
    public void A_stored_level_index_past_the_list_builds_the_first_level_with_a_warning()
    {
        using var f = new PuzzleFixture(PuzzleFixture.Simple("only"));
        f.Host.Runtime.Store.SetInt("CurrentLevelIndex", 7);
        using var log = Ropefall.Engine.Logging.Log.Capture();
        f.BuildLevel();
        Assert.Equal("Level only", f.Manager.CurrentLevel!.Owner.Name);
        Assert.Contains(log.Entries, e => e.Level == Ropefall.Engine.Logging.LogLevel.Warning && e.Message.Contains("outside the 1 levels"));
    }

    [Fact]
    public void Init_twice_subscribes_once_to_the_move_controller()
    {
        using var f = new PuzzleFixture(PuzzleFixture.Simple());
        f.Manager.Init();
        f.Manager.Init();
        // An event declared without accessors keeps its handlers in a private field of the same
        // name, which is how they can be counted from outside. Renaming the event breaks this
        // lookup at run time, not at compile time.
        var field = typeof(global::Game.Utils.MoveController).GetField("OnStopBalls", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        var handlers = ((Delegate?)field.GetValue(f.Puzzle.DragManager))?.GetInvocationList() ?? [];
        // Fails on no handler as well as on two, since a null field becomes an empty list.
        Assert.Single(handlers);
    }

    [Fact]
    public void Copies_made_by_a_gate_never_count_and_never_multiply_again()
    {
        using var f = new PuzzleFixture(PuzzleFixture.Simple(balls: 1));
        global::Level level = f.BuildLevel();
        Ball ball = level.Balls[0];
        var gateObj = f.Host.Scene.CreateObject("Gate");
        gateObj.Tag = Ball.MultiplierTag;
        var gateCollider = gateObj.AddComponent<Ropefall.Engine.Physics.BoxCollider>();
        gateCollider.IsTrigger = true;
        gateObj.AddComponent<Multiplier>().MultiplierFactor = 2;

        Enter(ball, gateCollider);
        Ball[] all = f.Host.Scene.FindAll<Ball>();
        // A factor of 2 adds two copies to the ball that entered, which makes three. Copies and
        // original then enter the same gate again, and both the total and the level's count of one
        // must hold.
        Assert.Equal(3, all.Length);
        foreach (Ball copy in all.Where(b => b != ball)) Enter(copy, gateCollider);
        Enter(ball, gateCollider);
        Assert.Equal(3, f.Host.Scene.FindAll<Ball>().Length);
        Assert.Equal(1, level.BallCount);
    }

    [Fact]
    public void A_level_with_a_lost_counted_ball_raises_the_failure_once()
    {
        using var f = new PuzzleFixture(PuzzleFixture.Simple(balls: 2));
        global::Level level = f.BuildLevel();
        int fails = 0;
        f.Manager.OnFail += () => fails++;
        f.Host.Scene.DestroyImmediate(level.Balls[0].Owner); // as a hazard does inside its contact
        f.Host.RunFrames(3);
        // The second ball is moved far below the level after the first is already gone, so two
        // separate losses must still add up to a single failure.
        level.Balls[1].Transform.Position = new System.Numerics.Vector3(0, -50, 0);
        f.Host.RunFrames(3);
        Assert.Equal(1, fails);
    }

    /// <summary>
    /// Reports a ball as having landed in the cup by handing its contact handler the collider
    /// tagged as the finish. The level must be built first, or there is no such collider to find.
    /// Every other contact value is null or default.
    /// </summary>
    internal static void Arrive(PuzzleFixture f, Ball ball)
    {
        var finish = f.Host.Scene.FindFirst<Ropefall.Engine.Physics.Collider>(c => c.Owner.CompareTag(Ball.FinishTag))!;
        Invoke(ball, "OnContactBegin", new Ropefall.Engine.Physics.Contact(finish, null, default, default, default));
    }

    private static void Enter(Ball ball, Ropefall.Engine.Physics.Collider trigger) => Invoke(ball, "OnTriggerEnter", trigger);

    /// <summary>
    /// Looks the handler up by name among the non-public instance methods, so a renamed or public
    /// handler is not found. An exception inside the handler arrives wrapped in a
    /// `TargetInvocationException`.
    /// </summary>
    private static void Invoke(Component c, string method, object arg)
    {
        var m = c.GetType().GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        m.Invoke(c, [arg]);
    }
}
