using Ropefall.Engine.Logging;
using Zendrik.Utility.GenericUtilities;

namespace Zendrik.Utility.Tests.Save;

/// <summary>
/// Texts the writer does not produce but old or damaged saves hold: repeated names, cut-off
/// text, malformed text. The reader keeps one rule for each whatever the target.
/// </summary>
public class SaveFormatTextShapeTests
{
    private static T Read<T>(string text) where T : class => (T)SaveSystemDeserializer.Deserialize(text, typeof(T))!;

    [Theory]
    // The last value counts, even when it gives nothing and an earlier one would have.
    [InlineData("{\"Value\":5,\"Value\":\"x\"}", 7)]
    [InlineData("{\"Value\":5,\"Value\":6}", 6)]
    [InlineData("{\"Value\":{},\"Value\":8,\"Other\":1}", 8)]
    public void Repeated_member_takes_its_last_value(string text, int expected)
    {
        Assert.Equal(expected, Read<IntBox>(text).Value);
    }

    [Fact]
    public void Earlier_value_of_a_repeated_member_is_never_read()
    {
        using CaptureSink log = Log.Capture();
        // Read on its own, the first value fails the whole read.
        Assert.Equal(Fruit.Banana, Read<EnumBox>("{\"Value\":\"Durian\",\"Value\":1}").Value);
        Assert.False(log.Contains(LogLevel.Error, "Durian"));
    }

    [Fact]
    public void Hidden_base_field_written_after_its_namesake_is_read_into_the_derived_one()
    {
        // As the writer writes it: own fields, then the base's.
        var back = Read<DerivedFields>("{\"Shared\":31,\"Own\":41,\"BaseValue\":11,\"Shared\":21}");
        // The base field keeps its default (20): the one member named Shared went to the derived field.
        Assert.Equal((21, 20, 11), (back.Shared, ((BaseFields)back).Shared, back.BaseValue));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(30)]
    public void Map_keeps_each_name_once_in_its_first_place_with_its_last_value(int names)
    {
        var members = Enumerable.Range(0, names).Select(i => $"\"k{i}\":{i}").ToList();
        members.Add("\"k0\":-1");
        members.Add("\"k1\":\"not a number\"");
        var counts = Read<Maps>("{\"counts\":{" + string.Join(",", members) + "}}").counts!;

        Assert.Equal(Enumerable.Range(0, names).Select(i => "k" + i), counts.Keys);
        Assert.Equal(-1, counts["k0"]);
        Assert.Equal(0, counts["k1"]);
        Assert.Equal(names - 1, counts["k" + (names - 1)]);
    }

    [Fact]
    public void Constructor_takes_each_repeated_name_once_by_position()
    {
        // By position, not by name: Y (its last value, 2) comes first, then X. Two members for two parameters: no fill by name.
        var pair = Read<Pair>("{\"Y\":9,\"X\":1,\"Y\":2}");
        Assert.Equal((2, 1, 0), (pair.X, pair.Y, pair.Extra));
    }

    [Fact]
    public void Cut_off_text_sets_what_was_complete_and_open_containers_as_far_as_they_go()
    {
        var holder = Read<SizeHolder>("{\"label\":\"box\",\"size\":{\"x\":3,\"y\":4");
        Assert.Equal("box", holder.label);
        Assert.Equal(new System.Numerics.Vector2(3, 0), holder.size);

        // A value with nothing after it is not complete.
        Assert.Equal(1, Read<TailNull>("{\"first\":1,\"last\":\"x\"").first);
        Assert.Null(Read<TailNull>("{\"first\":2,\"last\":\"x\"").last);
        Assert.Equal(1, Read<TailNull>("{\"first\":2").first);
    }

    [Theory]
    [InlineData("{\"Coins\":99,\"Name\":\"cut")]
    [InlineData("{\"Coins\":99}}")]
    [InlineData("{\"Coins\":99,\"Name\":\"x\\")]
    public void Malformed_text_fails_before_any_field_changes(string text)
    {
        StaticTarget.Coins = 1;
        StaticTarget.Name = "kept";
        Assert.Throws<JsonParseException>(() => SaveSystemDeserializer.Deserialize(text, typeof(StaticTarget)));
        Assert.Equal((1, "kept"), (StaticTarget.Coins, StaticTarget.Name));
    }

    [Theory]
    [InlineData("{\"Value\":\"a\" \"b\"}", "ab")]
    [InlineData("{\"Value\":a\"b\"c}", "abc")]
    [InlineData("{\"Value\": 1 2 }", "12")]
    [InlineData("{\"Value\":\"q\\u0041\\\"\"}", "qA\"")]
    [InlineData("{\"x\":\"Value\":\"late name\"}", "late name")]
    public void Pieces_of_one_token_join_into_one_value(string text, string expected)
    {
        Assert.Equal(expected, Read<TextBox>(text).Value);
    }
}

public class StaticTarget
{
    public static int Coins;
    public static string? Name;
}
