/*
 * Exercises the general helpers: mapping and geometry, shuffling and Gaussian draws, array copies,
 * creation by type name, debug drawing and bounds. Random results become predictable by putting a
 * scripted or seeded source into SharedRandom.Source, and drawing is observed by putting a
 * LineRecorder into EditorDrawing.Sink. Both are static, so Dispose resets them after each test
 * and the class belongs to the collection that does not run in parallel. Tests that need scene
 * objects create their own headless host and dispose it.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Logging;
using Zendrik.Utility.GenericUtilities;
using static Zendrik.Utility.GenericUtilities.VorraHelpers;

namespace Zendrik.Utility.Tests.Helpers;

[Collection(ClassWideStateCollection.Name)]
public sealed class HelperTests : IDisposable
{
    /// <summary>Hands out scripted draws and keeps the bounds it was asked for.</summary>
    private sealed class ScriptedRandom(int[]? ints = null, float[]? floats = null) : IRandomSource
    {
        /// <summary>
        /// Whole numbers and fractions have separate cursors. Drawing past the end of a script
        /// throws, so a helper that draws more often than expected fails its test.
        /// </summary>
        private int _i, _f;
        public readonly List<int> Requested = [];

        public int Next(int maxExclusive)
        {
            Requested.Add(maxExclusive);
            return ints![_i++];
        }

        public float Value() => floats![_f++];
    }

    private sealed class SeededRandom(int seed) : IRandomSource
    {
        private readonly System.Random _random = new(seed);

        public int Next(int maxExclusive) => _random.Next(maxExclusive);

        /// <summary>
        /// Draws a whole number from 0 to 2^24 and divides by 2^24. Both 0 and 1 can come up, and
        /// each numerator fits a float exactly.
        /// </summary>
        public float Value() => _random.Next((1 << 24) + 1) / (float)(1 << 24);
    }

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so this runs
    /// between cases even when an assertion has failed.
    /// </summary>
    public void Dispose()
    {
        SharedRandom.Source = SharedRandom.Default;
        EditorDrawing.Sink = null;
    }

    /// <summary>
    /// The value's share of the old range is applied to the new one: 15 in 0..10 is 1.5, giving 100
    /// + 1.5 × 100 = 250. In the falling range 2 of 4 is 0.5, giving 10 − 0.5 × 10 = 5.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 100f, 200f, 150f)]
    [InlineData(15f, 0f, 10f, 100f, 200f, 250f)] // no clamping
    [InlineData(-5f, 0f, 10f, 100f, 200f, 50f)]
    [InlineData(2f, 0f, 4f, 10f, 0f, 5f)] // a falling target range
    public void ReMap_maps_linearly_without_clamping(float value, float min, float max, float newMin, float newMax, float expected) =>
        Assert.Equal(expected, VorraHelpers.Math.ReMap(value, min, max, newMin, newMax), 1e-4f);

    /// <summary>
    /// The points fit x = 2·sin(2πt) and y = −sin(4πt) for the size (2, 1). At t = 0.125 that is
    /// 2·sin 45° ≈ 1.414 and −sin 90° = −1; the curve passes through the centre at 0, 0.5 and 1.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 1.41421354f, -1f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.25f, 2f, 0f)]
    public void SampleFromEightShape_traces_a_figure_eight(float factor, float x, float y)
    {
        Vector2 p = VorraHelpers.Vector.SampleFromEightShape(new Vector2(2, 1), factor);
        Assert.Equal(x, p.X, 1e-5f);
        Assert.Equal(y, p.Y, 1e-5f);
    }

    /// <summary>
    /// Each row holds the two ends of segment a, the two ends of b, whether they meet, and the
    /// point. A miss must give the zero vector. In the third row the lines meet at x = z = 1.5
    /// while a ends at 1; in the fourth they meet at 2 while b ends at x = 1.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, bool, Vector3> Crossings => new()
    {
        { new(0, 5, 0), new(2, 5, 2), new(0, 0, 2), new(2, 0, 0), true, new(1, 5, 1) }, // y from segment a
        { new(0, 0, 0), new(2, 0, 0), new(0, 0, 1), new(2, 0, 1), false, Vector3.Zero }, // parallel
        { new(0, 0, 0), new(1, 0, 1), new(3, 0, 0), new(2, 0, 1), false, Vector3.Zero }, // lines cross beyond a
        { new(0, 0, 0), new(4, 0, 4), new(0, 0, 4), new(1, 0, 3), false, Vector3.Zero }, // lines cross beyond b
        { new(0, 0, 0), new(2, 0, 0), new(2, 0, -1), new(2, 0, 1), true, new(2, 0, 0) }, // touching at an end
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void LineLineIntersection_in_the_xz_plane(Vector3 a1, Vector3 a2, Vector3 b1, Vector3 b2, bool expected, Vector3 hit)
    {
        Assert.Equal(expected, VorraHelpers.Physics.LineLineIntersection(a1, a2, b1, b2, out Vector3 at));
        Assert.Equal(hit, at, new Vector3Comparer(1e-5f));
    }

    [Fact]
    public void Shuffle_swaps_from_the_end_with_one_draw_per_position()
    {
        // The first three draws serve the list and the last two the array. The list goes a b c d,
        // d b c a, c b d a, b c d a.
        var random = new ScriptedRandom(ints: [0, 0, 0, 0, 1]);
        SharedRandom.Source = random;
        List<string> list = ["a", "b", "c", "d"];
        string[] array = ["a", "b", "c"];

        list.Shuffle();
        array.Shuffle();

        // n = 4: swap 0↔3, then 0↔2, then 0↔1.
        Assert.Equal(["b", "c", "d", "a"], list);
        // n = 3: swap 0↔2, then 1↔1.
        Assert.Equal(["c", "b", "a"], array);
        // The bound shrinks with the part still to be shuffled, and position 0 needs no draw: 4,
        // 3, 2 for the list, then 3, 2 for the array.
        Assert.Equal([4, 3, 2, 3, 2], random.Requested);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Shuffling_fewer_than_two_elements_draws_nothing(int count)
    {
        // The script is empty, so a single draw would throw before the assertion is reached.
        var random = new ScriptedRandom(ints: []);
        SharedRandom.Source = random;
        var list = Enumerable.Range(0, count).ToList();

        list.Shuffle();
        list.ToArray().Shuffle();

        Assert.Empty(random.Requested);
    }

    [Fact]
    public void Gaussian_range_stays_inside_with_the_middle_as_mean_and_a_seventh_as_sigma()
    {
        // A fixed seed makes the statistics repeatable. A range of 0 to 7 has its middle at 3.5
        // and a sigma of 1, so the limits lie 3.5 sigmas out and cut off too little to shift the
        // spread noticeably. With 20000 samples the mean's standard error is about 0.007, well
        // inside the 0.03 tolerance.
        SharedRandom.Source = new SeededRandom(1234);
        var samples = new double[20000];
        for (int i = 0; i < samples.Length; i++) samples[i] = VorraHelpers.Random.GetGaussianDistributedRange(0f, 7f);

        double mean = samples.Average();
        double sd = System.Math.Sqrt(samples.Select(s => (s - mean) * (s - mean)).Average());
        Assert.All(samples, s => Assert.InRange(s, 0.0, 7.0));
        Assert.Equal(3.5, mean, 0.03);
        Assert.Equal(1.0, sd, 0.03);
    }

    [Fact]
    public void Gaussian_uses_the_first_draw_of_an_accepted_pair_and_redraws_a_zero_radius()
    {
        // (0.5, 0.5) is the centre: s = 0 would give NaN, so it is drawn again like s ≥ 1.
        SharedRandom.Source = new ScriptedRandom(floats: [1f, 1f, 0.5f, 0.5f, 0.75f, 0.5f]);

        float value = VorraHelpers.Random.GetGaussianDistributedRandom(10f, 2f);

        float u = 0.5f, s = 0.25f;
        // The polar method scales u by √(−2·ln s / s), here about 3.33, so the result is 0.5 ×
        // 3.33 × 2 + 10 ≈ 13.33.
        Assert.Equal(u * MathF.Sqrt(-2f * MathF.Log(s) / s) * 2f + 10f, value, 1e-5f);
    }

    [Fact]
    public void Row_and_column_copies_of_a_three_by_four_array()
    {
        // Unequal side lengths expose swapped dimensions, and each cell spells out its own row and
        // column, so 12 can only come from row 1, column 2.
        int[,] grid = new int[3, 4];
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 4; c++) grid[r, c] = r * 10 + c;

        int[] row = grid.GetRowCopy(1);
        int[] column = grid.GetColumnCopy(2);
        row[0] = -1;

        Assert.Equal([-1, 11, 12, 13], row);
        Assert.Equal([2, 12, 22], column);
        Assert.Equal(10, grid[1, 0]); // a copy, not a view
    }

    [Fact]
    public void Instances_are_created_by_full_name_with_arguments_or_from_the_fallback()
    {
        const string cat = "Zendrik.Utility.Tests.Helpers.Cat";

        Assert.Equal("cat", Reflection.CreateInstanceFromTypeName<Creature>(cat) is Cat c ? c.Name : null);
        // The second argument is the fallback type name. It has to be filled, here with an empty
        // string, before constructor arguments can follow.
        Assert.Equal("tom", Reflection.CreateInstanceFromTypeName<Cat>(cat, "", "tom")!.Name);
        Assert.Null(Reflection.CreateInstanceFromTypeName<Creature>("Nowhere.Cat"));
        Assert.Null(Reflection.CreateInstanceFromTypeName<Creature>("Nowhere.Cat", ""));
        Assert.Null(Reflection.CreateInstanceFromTypeName<Creature>("zendrik.utility.tests.helpers.cat")); // exact case only
        Assert.IsType<Cat>(Reflection.CreateInstanceFromTypeName<Creature>("Nowhere.Cat", cat));
        // The fallback counts only when the first name is not found, so Cat wins although Duck
        // exists too.
        Assert.IsType<Cat>(Reflection.CreateInstanceFromTypeName<Creature>(cat, "Zendrik.Utility.Tests.Helpers.Duck"));
    }

    [Fact]
    public void A_class_of_another_kind_is_refused_before_its_constructor_runs()
    {
        // The counter is static and may not start at zero, so the test compares it with its
        // earlier value.
        int before = LoudStone.Constructed;

        Assert.Throws<InvalidCastException>(() => Reflection.CreateInstanceFromTypeName<Creature>("Zendrik.Utility.Tests.Helpers.LoudStone"));

        Assert.Equal(before, LoudStone.Constructed);
    }

    [Fact]
    public void Inherited_classes_are_listed_once_per_base_they_derive_from()
    {
        // The search can return types from elsewhere, so the result is narrowed to the fixtures'
        // namespace.
        List<Type> found = Reflection.GetInheritedClassTypes(typeof(Creature), typeof(ISwimmer))
            .Where(t => t.Namespace == typeof(Creature).Namespace).ToList();

        // The abstract Walker is listed but Creature itself is not. Duck appears twice because it
        // matches both Creature and ISwimmer.
        Assert.Equal([typeof(Walker), typeof(Cat), typeof(Duck), typeof(Duck)], found);
    }

    [Fact]
    public void DestroyAllChildren_schedules_every_child_for_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        SceneObject parent = host.Scene.CreateObject("parent");
        for (int i = 0; i < 3; i++) host.Scene.CreateObject("child " + i, parent.Transform);

        parent.Transform.DestroyAllChildren();
        // The children are still attached here, because removal waits for the frame to end. Code
        // that needs an empty parent has to let a step pass first.
        Assert.Equal(3, parent.Transform.ChildCount);
        host.Step();

        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(parent.Exists());
    }

    [Fact]
    public void Debug_drawing_constructs_its_lines_only_when_an_editor_listens()
    {
        VorraHelpers.Debug.DrawBounds(new Bounds(Vector3.Zero, Vector3.One), Color.Red); // no editor: nothing happens
        var sink = new LineRecorder();
        EditorDrawing.Sink = sink;

        VorraHelpers.Debug.DrawBounds(new Bounds(Vector3.Zero, new Vector3(2, 4, 6)), Color.Red, 3f);
        // A box has 12 edges, and the differing side lengths 2, 4 and 6 keep the three directions
        // distinct.
        Assert.Equal(12, sink.Debug.Count);
        Assert.All(sink.Debug, l => Assert.Equal((Color.Red, 3f), (l.Color, l.Duration)));
        Assert.All(sink.Debug, l => Assert.Equal(1, CountDiffering(l.From, l.To))); // every edge is axis-aligned

        VorraHelpers.Gizmo.DrawCircle(new Vector3(1, 2, 3), Vector3.UnitY, 2f, segmentCount: 8);
        Assert.Equal(8, sink.Gizmo.Count);
        Assert.All(sink.Gizmo, l => Assert.Equal(2f, Vector3.Distance(l.From, new Vector3(1, 2, 3)), 1e-5f));
        Assert.All(sink.Gizmo, l => Assert.Equal(2f, l.From.Y, 1e-5f)); // in the plane with normal up
        // Zero segments must draw nothing and not fail, so the count stays at the 8 lines of the
        // circle before.
        VorraHelpers.Gizmo.DrawCircle(Vector3.Zero, Vector3.UnitY, 1f, segmentCount: 0);
        Assert.Equal(8, sink.Gizmo.Count);
    }

    [Fact]
    public void An_arrow_whose_tip_is_longer_than_itself_logs_an_error_and_draws_nothing()
    {
        var sink = new LineRecorder();
        EditorDrawing.Sink = sink;
        using CaptureSink log = Log.Capture();

        // The arrow is 1 long and its tip 2, which cannot fit. The helper reports this through the
        // log instead of throwing.
        VorraHelpers.Debug.DrawArrow(Vector3.Zero, Vector3.UnitX, 1f, 2f, Color.White);

        Assert.Empty(sink.Debug);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Cumulative_bounds_enclose_the_active_colliders_and_renderers_or_are_empty()
    {
        using var host = new HeadlessHost();
        SceneObject root = host.Scene.CreateObject("root");
        // With nothing to enclose, the result is the default bounds.
        Assert.Equal(default, root.Transform.CalculateCumulativeBoundsByRenderer());
        Assert.Equal(default, root.Transform.CalculateCumulativeBoundsByCollider());

        SceneObject a = host.Scene.CreateObject("a", root.Transform);
        a.Transform.Position = new Vector3(-2, 0, 0);
        a.AddComponent<Ropefall.Engine.Physics.BoxCollider>();
        a.AddComponent<Ropefall.Engine.Rendering.MeshFilter>().Use(Ropefall.Engine.Rendering.PrimitiveType.Box);
        a.AddComponent<Ropefall.Engine.Rendering.MeshRenderer>();
        SceneObject b = host.Scene.CreateObject("b", root.Transform);
        b.Transform.Position = new Vector3(3, 1, 0);
        b.Transform.LocalScale = new Vector3(1, 4, 1);
        b.AddComponent<Ropefall.Engine.Physics.BoxCollider>();
        b.AddComponent<Ropefall.Engine.Rendering.MeshFilter>().Use(Ropefall.Engine.Rendering.PrimitiveType.Box);
        b.AddComponent<Ropefall.Engine.Rendering.MeshRenderer>();
        SceneObject hidden = host.Scene.CreateObject("hidden", root.Transform);
        // If the inactive object were counted, the maximum x would be 50.5 instead of 3.5.
        hidden.Transform.Position = new Vector3(50, 0, 0);
        hidden.AddComponent<Ropefall.Engine.Physics.BoxCollider>();
        hidden.SetActive(false);
        host.Step();

        // Box a spans x from −2.5 to −1.5. Box b is centred at (3, 1, 0) and stretched to height
        // 4, so it spans x from 2.5 to 3.5 and y from −1 to 3. The union of the two is the
        // expected box.
        var expected = Bounds.FromMinMax(new Vector3(-2.5f, -1f, -0.5f), new Vector3(3.5f, 3f, 0.5f));
        var near = new Vector3Comparer(1e-3f);
        Bounds byCollider = root.Transform.CalculateCumulativeBoundsByCollider();
        Bounds byRenderer = root.Transform.CalculateCumulativeBoundsByRenderer();
        Assert.Equal(expected.Min, byCollider.Min, near);
        Assert.Equal(expected.Max, byCollider.Max, near);
        Assert.Equal(expected.Min, byRenderer.Min, near);
        Assert.Equal(expected.Max, byRenderer.Max, near);
    }

    /// <summary>
    /// A line parallel to an axis gives 1. The comparison is exact, so the corners of an edge must
    /// share their other two coordinates bit for bit.
    /// </summary>
    private static int CountDiffering(Vector3 a, Vector3 b) =>
        (a.X != b.X ? 1 : 0) + (a.Y != b.Y ? 1 : 0) + (a.Z != b.Z ? 1 : 0);
}
