/*
 * Checks pins, spots and the two ways of moving them, by dragging and by tapping, along with the
 * rope point lookup, the pin line and the shipped levels. The controller tests build a small
 * level, add a `LevelTicker` that holds the manager, queue pointer input at coming frames and let
 * the host run before looking at the result. In that level the pins start on spots "a" and "b",
 * and "c" is the free one. The shipped levels are read from the content folder and run through the
 * solver instead of being played.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Physics;
using Ropefall.Engine.Rendering;
using Ropefall.Engine.Ropes;
using Ropefall.Game.Level;
using Ropefall.Game.Level.Content;
using Ropefall.Game.Level.Solver;

namespace Ropefall.Game.Tests.Level;

public class PinAndControllerTests
{
    [Theory]
    [InlineData("c", "c", 0.0f)] // a free spot: the pin goes there and the links move
    [InlineData("b", "b", 3.0f)] // its own spot: back home, nothing changes
    [InlineData("a", "b", 3.0f)] // taken by the other pin: back home, nothing changes
    public void Snap_takes_a_free_spot_and_sends_the_pin_back_otherwise(string target, string expectedSpot, float expectedY)
    {
        using var f = new PuzzleFixture(PuzzleFixture.Simple());
        f.BuildLevel();
        Pin right = f.Named<Pin>("Pin right");
        Spot before = right.ConnectedSpot!;
        right.Snap(f.Named<Spot>("Spot " + target), 1f);
        f.Host.RunSeconds(1.5);
        Assert.Equal("Spot " + expectedSpot, right.ConnectedSpot!.Name);
        // An expected 0 is a marker for spot "c", whose real height is -1.5; the other rows expect
        // the starting height of 3.
        Assert.Equal(expectedY == 0 ? -1.5f : 3f, right.Transform.Position.Y, 2);
        // The old spot has to be free only after a real move; in the other rows the pin is still
        // on it.
        Assert.True(target != "c" || before.IsEmpty());
        Assert.Same(f.Named<Pin>("Pin left"), f.Named<Spot>("Spot a").ConnectedPin);
    }

    [Fact]
    public void A_spot_whose_pin_was_destroyed_reads_as_empty()
    {
        using var f = new PuzzleFixture(PuzzleFixture.Simple());
        f.BuildLevel();
        // The pin goes without being moved off its spot first, so the spot has to notice for
        // itself that its pin no longer exists.
        f.Host.Scene.DestroyImmediate(f.Named<Pin>("Pin right").Owner);
        Assert.True(f.Named<Spot>("Spot b").IsEmpty());
    }

    /// <summary>
    /// With a distance of 0 the pin stays put during the drag, so it is let go nearest its own spot
    /// and keeps it. The balls are still stopped once and released once in both rows.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(0f, false)] // a controller that never moves the pin: the release sends it back
    public void Drag_moves_a_pin_to_the_spot_it_is_released_near(float maxDistance, bool moves)
    {
        using var f = new PuzzleFixture(PuzzleFixture.Simple());
        f.BuildLevel();
        f.Puzzle.DragManager.MaxDistance = maxDistance;
        var driver = f.Puzzle.ManagerObject.AddComponent<LevelTicker>();
        driver.LevelManager = f.Manager;
        int stops = 0, releases = 0;
        f.Puzzle.DragManager.OnStopBalls += () => stops++;
        f.Puzzle.DragManager.OnReleaseBalls += () => releases++;
        Vector2 from = f.ScreenOf(new Vector3(3, 3, 0)), to = f.ScreenOf(new Vector3(3, -1.5f, 0));
        f.Input.Drag(from, to, f.Host.Time.FrameCount, 40);
        // The drag takes 40 frames; the rest of the time lets the pin finish its way to the spot.
        f.Host.RunSeconds(2.5);
        Pin right = f.Named<Pin>("Pin right");
        Assert.Equal((1, 1), (stops, releases));
        Assert.Equal(moves ? "Spot c" : "Spot b", right.ConnectedSpot!.Name);
    }

    [Fact]
    public void A_press_on_nothing_still_releases_the_balls()
    {
        using var f = new PuzzleFixture(PuzzleFixture.Simple());
        f.BuildLevel();
        f.Puzzle.ManagerObject.AddComponent<LevelTicker>().LevelManager = f.Manager;
        int releases = 0;
        f.Puzzle.DragManager.OnReleaseBalls += () => releases++;
        // A point near the corner of the screen, away from both pins.
        f.Input.Tap(f.Host.Time.FrameCount, new Vector2(20, 20));
        f.Host.RunFrames(3);
        Assert.Equal(1, releases);
    }

    /// <summary>
    /// The two distances lie on either side of the limit of 100.
    /// </summary>
    [Theory]
    [InlineData(90f, true)]
    [InlineData(110f, false)]
    public void The_controller_picks_a_pin_only_within_100_units_of_the_camera(float distance, bool lifted)
    {
        using var f = new PuzzleFixture(PuzzleFixture.Simple());
        f.BuildLevel();
        f.Manager.MoveController = f.Puzzle.MoveManager;
        f.Puzzle.ManagerObject.AddComponent<LevelTicker>().LevelManager = f.Manager;
        Pin right = f.Named<Pin>("Pin right");
        // The camera backs away along its line to the pin, so the pin stays under the same screen point.
        Vector3 pin = right.Transform.Position;
        Transform camera = f.Puzzle.Camera.Transform;
        // Steps back from the pin along the unit vector that runs from the old camera position to
        // it, so the camera ends up exactly `distance` units away. The screen point must be worked
        // out after this, from the new position.
        camera.Position = pin - Vector3.Normalize(pin - camera.Position) * distance;
        f.Input.Tap(f.Host.Time.FrameCount, f.ScreenOf(pin));
        f.Host.RunFrames(20);
        // A picked pin is lifted toward negative z, to -0.5; one out of reach stays at 0.
        Assert.Equal(lifted ? -0.5f : 0f, right.Transform.Position.Z, 2);
    }

    [Fact]
    public void Tap_controller_lifts_a_pin_on_the_first_tap_and_places_it_on_the_second()
    {
        using var f = new PuzzleFixture(PuzzleFixture.Simple());
        f.BuildLevel();
        // Puts the tap controller in charge in place of dragging.
        f.Manager.MoveController = f.Puzzle.MoveManager;
        f.Puzzle.ManagerObject.AddComponent<LevelTicker>().LevelManager = f.Manager;
        long now = f.Host.Time.FrameCount;
        f.Input.Tap(now, f.ScreenOf(new Vector3(3, 3, 0)));
        f.Host.RunFrames(20);
        Assert.Equal(-0.5f, f.Named<Pin>("Pin right").Transform.Position.Z, 2);
        // The frame count is read anew because 20 frames have passed; `now` would place this tap
        // in the past.
        f.Input.Tap(f.Host.Time.FrameCount, f.ScreenOf(new Vector3(3, -1.5f, 0.35f)));
        f.Host.RunSeconds(1.5);
        Assert.Equal("Spot c", f.Named<Pin>("Pin right").ConnectedSpot!.Name);
        // Placing the pin also has to undo the lift.
        Assert.Equal(0f, f.Named<Pin>("Pin right").Transform.Position.Z, 2);
    }

    /// <summary>
    /// The result 0 stands both for the first point and for no match, which is why "end" and
    /// "missing" expect the same as "start".
    /// </summary>
    [Theory]
    [InlineData("a", 1)]
    [InlineData("b", 2)]
    [InlineData("start", 0)]
    [InlineData("end", 0)] // the last point is never examined: no match
    [InlineData("missing", 0)]
    public void Find_id_gives_the_index_of_a_named_point_but_never_examines_the_last(string id, int expected)
    {
        using var f = new PuzzleFixture(PuzzleFixture.Simple());
        var bp = new RopeBlueprint { Resolution = 4, Thickness = 0.1f };
        string[] names = ["start", "a", "b", "end"];
        for (int i = 0; i < names.Length; i++) bp.Path.AddControlPoint(new RopeControlPoint(new Vector3(i, 0, 0)), names[i]);
        SceneObject o = f.Host.Scene.CreateObject("Rope");
        RopeActor rope = o.AddComponent<RopeActor>();
        rope.Blueprint = bp;
        var resetter = o.AddComponent<global::Game.Utils.Resetter>();
        resetter.Rope = rope;
        Assert.Equal(expected, resetter.FindId(id));
    }

    /// <summary>
    /// Fewer than two pins make no segment, yet the drawn line and the edge collider must both take
    /// the pin count without failing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_pin_line_follows_zero_or_one_pins(int pins)
    {
        using var f = new PuzzleFixture(PuzzleFixture.Simple());
        f.BuildLevel();
        SceneObject o = f.Host.Scene.CreateObject("Pin Line");
        LineRenderer line = o.AddComponent<LineRenderer>();
        var edge = o.AddComponent<Ropefall.Engine.Physics2D.EdgeCollider2D>();
        PinManager manager = o.AddComponent<PinManager>();
        if (pins == 1) manager.Pins.Add(f.Named<Pin>("Pin right"));
        f.Host.RunFrames(2);
        Assert.Equal(pins, line.PositionCount);
        Assert.Equal(pins, edge.PointCount);
    }

    /// <summary>
    /// One row per file name makes each level a test case of its own, so a failure names the level.
    /// Ordinal order keeps the list the same under any culture.
    /// </summary>
    public static TheoryData<string> ShippedLevels()
    {
        var files = new TheoryData<string>();
        foreach (string path in Directory.GetFiles(PuzzleFixture.ContentLevels, "*.json").Order(StringComparer.Ordinal)) files.Add(Path.GetFileName(path));
        return files;
    }

    [Fact]
    public void The_shipped_levels_all_load()
    {
        LevelLibrary lib = LevelLibrary.Load(PuzzleFixture.ContentLevels);
        Assert.Empty(lib.Errors);
        // A wrong or half-empty folder would give no errors either, so the number of levels is
        // checked too.
        Assert.True(lib.Definitions.Count >= 30, $"Only {lib.Definitions.Count} levels.");
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Each_shipped_level_is_proven_by_the_solver(string file)
    {
        LevelDefinition level = LevelFileReader.ReadFile(Path.Combine(PuzzleFixture.ContentLevels, file));
        SolveReport report = new LevelSolver().Solve(level);
        // A level that wins itself is no puzzle, so the solver must find that the balls do not get
        // home untouched. The solution it finds may then be shorter than the level's stated moves,
        // but not longer.
        Assert.False(report.WonWithoutMove, report.ToString());
        Assert.True(report.Solvable, report.ToString());
        Assert.True(report.Solution!.Count <= level.Moves, report.ToString());
    }

    [Fact]
    public void Level_one_is_won_by_one_drag()
    {
        LevelDefinition first = LevelFileReader.ReadFile(Path.Combine(PuzzleFixture.ContentLevels, "01-first-drop.json"));
        SolveReport report = new LevelSolver().Solve(first);
        // Stricter than the check for all levels: exactly one move. With no solution the count is
        // null, which fails here as a plain mismatch.
        Assert.Equal(1, report.Solution?.Count);
    }
}
