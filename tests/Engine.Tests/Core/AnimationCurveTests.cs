/*
 * Pins down how animation curves evaluate, order their keys, pass through JSON and behave in a hot
 * loop. The evaluation cases name a curve that Curve builds, so the test data stays made of plain
 * strings and numbers. The remaining tests build their own curves.
 */
using System.Text.Json;

namespace Ropefall.Engine.Tests;

public class AnimationCurveTests
{
    /// <summary>
    /// Rows are curve name, time and expected value. For the eased curve at 0.25, 3t² - 2t³ gives
    /// 0.1875 - 0.03125 = 0.15625.
    /// </summary>
    public static TheoryData<string, float, float> Cases => new()
    {
        // Flat tangents: a smoothstep between the keys.
        { "ease", 0.5f, 0.5f },
        { "ease", 0.25f, 0.15625f },
        // Before the first and after the last key the end values hold.
        { "ease", -3f, 0f },
        { "ease", 9f, 1f },
        // Tangents equal to the slope give a straight line.
        { "linear", 0.25f, 0.5f },
        { "polyline", 1.5f, 1.5f },
        { "polyline", 0.5f, 1f },
        // An infinite out-tangent holds the left value up to the next key.
        { "step", 0.99f, 2f },
        { "step", 1f, 5f },
        { "single", 7f, 3f },
        { "empty", 0.5f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluates_as_a_hermite_curve_between_keys(string curve, float time, float expected) =>
        Assert.Equal(expected, Curve(curve).Evaluate(time), 4);

    /// <summary>
    /// A name without its own arm, such as "empty", gives a curve with no keys, which evaluates to
    /// 0.
    /// </summary>
    private static AnimationCurve Curve(string name) => name switch
    {
        "ease" => AnimationCurve.EaseInOut(0, 0, 1, 1),
        "linear" => AnimationCurve.Linear(0, 0, 1, 2),
        "polyline" => AnimationCurve.Polyline((0, 0), (1, 2), (2, 1)),
        "step" => new AnimationCurve(new Keyframe(0, 2, 0, float.PositiveInfinity), new Keyframe(1, 5)),
        "single" => new AnimationCurve(new Keyframe(2, 3)),
        _ => new AnimationCurve(),
    };

    [Fact]
    public void Keys_added_out_of_order_are_kept_sorted()
    {
        var c = new AnimationCurve();
        c.AddKey(1, 10);
        c.AddKey(0, 0);
        // The return value is the index the key landed at after sorting: between 0 and 1.
        Assert.Equal(1, c.AddKey(0.5f, 5));
        Assert.Equal([0f, 0.5f, 1f], c.Keys.Select(k => k.Time));
    }

    [Fact]
    public void Round_trips_through_content_json_and_names_a_bad_key()
    {
        var c = new AnimationCurve(new Keyframe(0, 1, 0, -2), new Keyframe(0.5f, 0, -2, 0));
        string json = JsonSerializer.Serialize(c);
        // Tangents of zero are left out of the JSON, so reading has to restore them as 0 for the
        // curves to match.
        Assert.Equal("""[{"time":0,"value":1,"outTangent":-2},{"time":0.5,"value":0,"inTangent":-2}]""", json);
        AnimationCurve back = JsonSerializer.Deserialize<AnimationCurve>(json)!;
        Assert.Equal(c.Evaluate(0.2f), back.Evaluate(0.2f), 6);

        // The second key lacks its value; the message counts keys from 0.
        var ex = Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<AnimationCurve>("""[{"time":0,"value":1},{"time":1}]"""));
        Assert.Contains("key 1", ex.Message);
    }

    [Fact]
    public void Evaluating_allocates_nothing()
    {
        var c = AnimationCurve.Polyline((0, 0), (0.3f, 1), (1, 0));
        // The first call runs before the measurement so that one-time set-up costs are not counted
        // as allocations of the loop.
        c.Evaluate(0.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = 0;
        for (int i = 0; i < 1000; i++) sum += c.Evaluate(i / 1000f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0);
    }
}
