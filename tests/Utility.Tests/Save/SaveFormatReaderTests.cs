/*
 * Checks how save text becomes typed values, mostly by reading a short literal text or by writing
 * a value and reading it back. Read and RoundTrip carry nearly all tests; those on static fields,
 * null results and argument errors call SaveSystemDeserializer directly. A recurring rule is that
 * a node which does not fit leaves the field's initial value in place, while list elements, map
 * values and struct members fall back to their type's default. The sample classes at the end hold
 * static fields, so a test sets them before it relies on them.
 */
using System.Collections;
using System.Numerics;
using Ropefall.Engine.Logging;
using Ropefall.Engine;
using Zendrik.Utility.GenericUtilities;

namespace Zendrik.Utility.Tests.Save;

public class SaveFormatReaderTests
{
    private static T Read<T>(string text) where T : class => (T)SaveSystemDeserializer.Deserialize(text, typeof(T))!;

    /// <summary>
    /// Shows only that writer and reader agree with each other. Tests that care about the exact
    /// form compare the text as well.
    /// </summary>
    private static T RoundTrip<T>(T value) where T : class => Read<T>(SaveSystemSerializer.Serialize(value));

    /// <summary>
    /// Structural characters inside quotes must not split the text, and the word null in quotes
    /// must stay a text instead of becoming a null value.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("say \"hi\"")]
    [InlineData("back\\slash\\")]
    [InlineData("\\\"")]
    [InlineData("{[,:]} \"\\n\"")]
    [InlineData("line\nbreak\ttab\r")]
    [InlineData("slash / and unicode é ✓ 🎈")]
    [InlineData("null")]
    public void Text_round_trips_unchanged(string value)
    {
        Assert.Equal(value, RoundTrip(new TextBox { Value = value }).Value);
    }

    [Fact]
    public void Quote_and_backslash_are_escaped_in_the_text()
    {
        Assert.Equal("{\"Value\":\"a\\\"b\\\\c\"}", SaveSystemSerializer.Serialize(new TextBox { Value = "a\"b\\c" }));
    }

    /// <summary>
    /// The writer stores each long in full; the limit lies in the reader. 999999999999999 comes
    /// back, while 1000000000000000 leaves the field at its initial 7.
    /// </summary>
    [Theory]
    [InlineData(999_999_999_999_999L, 999_999_999_999_999L)]
    [InlineData(-999_999_999_999_999L, -999_999_999_999_999L)]
    [InlineData(1_000_000_000_000_000L, 7L)]
    [InlineData(long.MaxValue, 7L)]
    public void Long_reads_back_only_below_ten_to_the_fifteen(long stored, long expected)
    {
        string text = SaveSystemSerializer.Serialize(new LongBox { Value = stored });
        Assert.Equal("{\"Value\":" + stored + "}", text);
        Assert.Equal(expected, Read<LongBox>(text).Value);
    }

    /// <summary>
    /// An expected 9 means the field was left alone: 300 and -1 are out of range, 1.5 is not whole,
    /// and "12" is a text. The form of the number does not matter, so 2.0 gives 2 and 1e2 gives
    /// 100.
    /// </summary>
    [Theory]
    [InlineData("300", 9)]
    [InlineData("-1", 9)]
    [InlineData("1.5", 9)]
    [InlineData("\"12\"", 9)]
    [InlineData("255", 255)]
    [InlineData("2.0", 2)]
    [InlineData("1e2", 100)]
    public void Byte_takes_only_whole_numbers_in_range(string stored, byte expected)
    {
        Assert.Equal(expected, Read<ByteBox>("{\"Value\":" + stored + "}").Value);
    }

    /// <summary>
    /// 2147483648 is one above int.MaxValue and is not taken, while -2147483648 is int.MinValue and
    /// just fits. A null node also leaves the 7.
    /// </summary>
    [Theory]
    [InlineData("2147483648", 7)]
    [InlineData("-2147483648", int.MinValue)]
    [InlineData("true", 7)]
    [InlineData("[1]", 7)]
    [InlineData("null", 7)]
    public void Int_keeps_its_value_when_the_node_does_not_fit(string stored, int expected)
    {
        Assert.Equal(expected, Read<IntBox>("{\"Value\":" + stored + "}").Value);
    }

    /// <summary>
    /// The text names no type, so the target field alone decides whether "1" becomes the int 1 or
    /// stays a text.
    /// </summary>
    [Fact]
    public void Int_keyed_map_is_written_with_quoted_keys_and_reads_as_ints_or_texts()
    {
        string text = SaveSystemSerializer.Serialize(new IntKeyed { map = new() { [1] = "a", [2] = "b" } });
        Assert.Equal("{\"map\":{\"1\":\"a\",\"2\":\"b\"}}", text);

        Assert.Equal(new Dictionary<int, string> { [1] = "a", [2] = "b" }, Read<IntKeyed>(text).map);
        Assert.Equal(new Dictionary<string, string> { ["1"] = "a", ["2"] = "b" }, Read<TextKeyed>(text.Replace("IntKeyed", "TextKeyed")).map);
    }

    /// <summary>
    /// The entry "x" goes together with its value, and the entries around it survive. A sign is
    /// allowed, so "-3" is kept.
    /// </summary>
    [Fact]
    public void Int_keyed_map_drops_names_that_are_not_integers()
    {
        var map = Read<IntKeyed>("{\"map\":{\"1\":\"a\",\"x\":\"b\",\"-3\":\"c\"}}").map;
        Assert.Equal(new Dictionary<int, string> { [1] = "a", [-3] = "c" }, map);
    }

    /// <summary>
    /// The new key cannot be predicted, so the test only asks that it parse as a GUID and then
    /// finds the value through it.
    /// </summary>
    [Fact]
    public void Map_entry_under_the_empty_key_comes_back_under_a_generated_key()
    {
        var map = Read<TextKeyed>(SaveSystemSerializer.Serialize(new TextKeyed { map = new() { [""] = "v" } })).map!;
        string key = Assert.Single(map.Keys);
        Assert.True(Guid.TryParse(key, out _));
        Assert.Equal("v", map[key]);
    }

    [Fact]
    public void Maps_of_every_supported_shape_round_trip()
    {
        var back = RoundTrip(new Maps
        {
            byNumber = new() { [5] = "five" },
            counts = new() { ["a"] = 1, ["b"] = -2 },
            viaInterface = new Dictionary<string, float> { ["pi"] = 3.5f },
            table = new Hashtable { ["k"] = "v" },
        });
        Assert.Equal("five", back.byNumber![5]);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = -2 }, back.counts);
        Assert.Equal(3.5f, back.viaInterface!["pi"]);
        Assert.Equal("v", back.table!["k"]);
    }

    /// <summary>
    /// "VALUE" matches neither field, so Value keeps its 1 and only the exact name value is set, to
    /// 6.
    /// </summary>
    [Fact]
    public void Member_names_match_exactly_and_unknown_members_are_ignored()
    {
        var box = Read<CaseBox>("{\"VALUE\":5,\"value\":6,\"nothing\":7}");
        Assert.Equal(1, box.Value);
        Assert.Equal(6, box.value);
    }

    [Fact]
    public void Reference_field_holding_an_object_is_filled_in_place()
    {
        var original = new Inner { A = 1, B = 2 };
        // Deserialize takes no existing instance. A static field lets the test put an object in
        // place beforehand and check afterwards that the same one is still there.
        FillInPlaceSample.Shared = original;
        SaveSystemDeserializer.Deserialize("{\"Shared\":{\"A\":5}}", typeof(FillInPlaceSample));
        Assert.Same(original, FillInPlaceSample.Shared);
        // Only A was in the text, so B keeps its 2.
        Assert.Equal((5, 2), (original.A, original.B));

        // Without an object there, one is built from the node.
        var built = Read<Outer>("{\"inner\":{\"B\":8}}").inner!;
        Assert.Equal((0, 8), (built.A, built.B));
    }

    [Fact]
    public void Struct_field_is_replaced_from_its_node()
    {
        var holder = Read<StructHolder>("{\"plain\":{\"b\":\"x\"}}");
        Assert.Equal(0, holder.plain.a);
        Assert.Equal("x", holder.plain.b);
    }

    [Fact]
    public void Engine_structs_round_trip_and_bounds_keep_center_and_extents()
    {
        var shapes = new Shapes
        {
            v2 = new(1, -2),
            v3 = new(1, 2, 3),
            v4 = new(1, 2, 3, 4),
            q = new(0.5f, 0.5f, 0.5f, 0.5f),
            color = new(1, 0.5f, 0.25f, 0.125f),
            rect = new(1, 2, 3, 4),
            bounds = new() { Center = new Vector3(1, 2, 3), Extents = new Vector3(0.5f) },
        };
        var back = RoundTrip(shapes);
        Assert.Equal((shapes.v2, shapes.v3, shapes.v4, shapes.q), (back.v2, back.v3, back.v4, back.q));
        Assert.Equal((shapes.color, shapes.rect), (back.color, back.rect));
        Assert.Equal(new Vector3(1, 2, 3), back.bounds.Center);
        // The size is twice the extents, so extents of 0.5 give a size of 1 on each axis.
        Assert.Equal(Vector3.One, back.bounds.Size);
    }

    /// <summary>
    /// A text counts as a number for a named member, so "1.5" gives 1.5 and "oops" gives 0. Inside
    /// an array the text "2" gives 0, hence (1, 0, 3). The bounds array holds the center and then
    /// the extents, whose missing y and z are 0.
    /// </summary>
    [Fact]
    public void Engine_struct_reads_positions_from_an_array_and_numbers_from_texts()
    {
        var shapes = Read<Shapes>(
            "{\"v3\":[1,\"2\",3],\"v2\":{\"x\":\"1.5\",\"y\":\"oops\"},\"q\":{\"w\":\"NaN\"},\"bounds\":[[1,2,3],{\"x\":1}]}");
        Assert.Equal(new Vector3(1, 0, 3), shapes.v3);
        Assert.Equal(new Vector2(1.5f, 0), shapes.v2);
        Assert.True(float.IsNaN(shapes.q.W));
        Assert.Equal(new Bounds { Center = new Vector3(1, 2, 3), Extents = new Vector3(1, 0, 0) }, shapes.bounds);
    }

    /// <summary>
    /// Names match in any case, and a quoted integer works like a bare one. 1.5 and true are
    /// neither a name nor an integer, so the initial Banana stays.
    /// </summary>
    [Theory]
    [InlineData("\"cherry\"", Fruit.Cherry)]
    [InlineData("\"APPLE\"", Fruit.Apple)]
    [InlineData("\"2\"", Fruit.Cherry)]
    [InlineData("0", Fruit.Apple)]
    [InlineData("1.5", Fruit.Banana)]
    [InlineData("true", Fruit.Banana)]
    public void Enum_reads_from_a_name_or_an_integer(string stored, Fruit expected)
    {
        Assert.Equal(expected, Read<EnumBox>("{\"Value\":" + stored + "}").Value);
    }

    [Fact]
    public void Enum_list_round_trips()
    {
        Assert.Equal([Fruit.Cherry, Fruit.Apple], RoundTrip(new EnumListBox { Values = [Fruit.Cherry, Fruit.Apple] }).Values);
    }

    /// <summary>
    /// An unknown name does not fall back to the initial value as 1.5 does: it stops the whole
    /// read. The logged error carries the same message as the exception.
    /// </summary>
    [Fact]
    public void Enum_text_naming_no_member_is_logged_and_fails_the_read()
    {
        using CaptureSink log = Log.Capture();
        var ex = Assert.Throws<SaveFormatException>(() => Read<EnumBox>("{\"Value\":\"Durian\"}"));
        Assert.Contains("Durian", ex.Message);
        Assert.True(log.Contains(LogLevel.Error, ex.Message));
    }

    /// <summary>
    /// Each character of the loop's string is tried alone, including the quote and the backslash
    /// that need escaping. A text of two characters is no single character and gives '\0'.
    /// </summary>
    [Fact]
    public void Character_round_trips_even_when_it_is_a_structural_one()
    {
        foreach (char c in "\",:{}[] a\\")
        {
            Assert.Equal(c, RoundTrip(new CharBox { Value = c }).Value);
        }
        Assert.Equal('\0', Read<CharBox>("{\"Value\":\"ab\"}").Value);
    }

    [Fact]
    public void Lists_round_trip_and_elements_without_a_value_become_defaults()
    {
        var lists = new Lists
        {
            floats = [.. Enumerable.Range(0, 100).Select(i => i * 0.5f)],
            texts = ["a", null, ""],
            points = [new(1, 2, 3)],
            optionals = [1, null, 3],
        };
        var back = RoundTrip(lists);
        Assert.Equal(lists.floats, back.floats);
        Assert.Equal(lists.texts, back.texts);
        Assert.Equal(lists.points, back.points);
        Assert.Equal(lists.optionals, back.optionals);

        // "x", 2.5 and null are no ints, but each still takes its place as 0, so the 4 stays at
        // index 4. An object node gives an empty list, and the HashSet field is not filled at all.
        var odd = Read<Lists>("{\"ints\":[1,\"x\",2.5,null,4],\"floats\":{},\"set\":[1,2]}");
        Assert.Equal([1, 0, 0, 0, 4], odd.ints!);
        Assert.Empty(odd.floats!);
        Assert.Null(odd.set);
    }

    /// <summary>
    /// With no declared element type the node decides: 1 becomes the double 1, an array an object
    /// array and an object a dictionary. A declared ArrayList or List&lt;object?&gt; keeps its own
    /// type and holds the same kinds of elements.
    /// </summary>
    [Fact]
    public void Untyped_values_read_as_doubles_texts_booleans_arrays_and_text_keyed_maps()
    {
        var back = Read<ObjectBox>("{\"Value\":[1,\"two\",true,null,{\"k\":[]}]}");
        object?[] items = Assert.IsType<object?[]>(back.Value);
        Assert.Equal(1d, items[0]);
        Assert.Equal("two", items[1]);
        Assert.Equal(true, items[2]);
        Assert.Null(items[3]);
        var map = Assert.IsType<Dictionary<string, object?>>(items[4]);
        Assert.Empty(Assert.IsType<object?[]>(map["k"]));

        var untyped = Read<Lists>("{\"untyped\":[1,\"a\"],\"anything\":[2]}");
        Assert.Equal(new ArrayList { 1d, "a" }, untyped.untyped);
        Assert.Equal([2d], untyped.anything!);
    }

    /// <summary>
    /// Turning a number into a text uses the current culture, so 1.5 becomes "1,5" here, although
    /// save text itself has a decimal point. An array gives an empty text.
    /// </summary>
    [Fact]
    public void Text_field_takes_numbers_in_the_device_format_and_booleans_as_words()
    {
        using var culture = CultureScope.DecimalComma();
        Assert.Equal("1,5", Read<TextBox>("{\"Value\":1.5}").Value);
        Assert.Equal("True", Read<TextBox>("{\"Value\":true}").Value);
        Assert.Equal("", Read<TextBox>("{\"Value\":[1]}").Value);
    }

    /// <summary>
    /// Two members match the two constructor parameters, so they are passed in the order they stand
    /// in, and an array works the same way without names.
    /// </summary>
    [Fact]
    public void First_constructor_takes_children_by_position_and_extra_members_then_fill()
    {
        var pair = Read<Pair>("{\"X\":1,\"Y\":2}");
        Assert.Equal((1, 2, 0), (pair.X, pair.Y, pair.Extra));

        pair = Read<Pair>("[4,5]");
        Assert.Equal((4, 5), (pair.X, pair.Y));

        // Three members against two parameter names: the members fill the new value by name.
        pair = Read<Pair>("{\"Y\":2,\"X\":1,\"Extra\":3}");
        Assert.Equal((1, 2, 3), (pair.X, pair.Y, pair.Extra));
    }

    /// <summary>
    /// A null optional writes no member, so an object with two of them gives an empty pair of
    /// braces.
    /// </summary>
    [Fact]
    public void Optional_fields_round_trip_and_are_left_out_when_empty()
    {
        var back = RoundTrip(new Optionals { count = 4, point = new Vector3(1, 2, 3) });
        Assert.Equal(4, back.count);
        Assert.Equal(new Vector3(1, 2, 3), back.point);
        Assert.Equal("{}", SaveSystemSerializer.Serialize(new Optionals()));
    }

    [Fact]
    public void Everything_round_trips()
    {
        using var culture = CultureScope.DecimalComma();
        var original = new Everything();
        string text = SaveSystemSerializer.Serialize(original);
        var back = Read<Everything>(text);
        // Compares texts because some values change on the way: an int inside anything returns as
        // a double, and 1/3 keeps only fifteen digits. Both still give the same text when written
        // again.
        Assert.Equal(text, SaveSystemSerializer.Serialize(back));
    }

    /// <summary>
    /// The text has neither the constant Version nor the instance field NotSaved.
    /// </summary>
    [Fact]
    public void Save_class_text_holds_its_own_static_fields_and_loading_sets_them()
    {
        SaveClassSample.Coins = 12;
        SaveClassSample.Name = "Ann";
        SaveClassSample.Position = new Vector2(1, 2);
        string text = SaveSystemSerializer.SerializeType(typeof(SaveClassSample));
        Assert.Equal("{\"Coins\":12,\"Name\":\"Ann\",\"Position\":{\"x\":1,\"y\":2}}", text);

        // Clearing the fields first shows that the values checked below come from the load. Coins
        // holds the only "12" in the text, so the replacement touches nothing else.
        SaveClassSample.Coins = 0;
        SaveClassSample.Name = null;
        SaveSystemDeserializer.Deserialize(text.Replace("12", "13"), typeof(SaveClassSample));
        Assert.Equal((13, "Ann", new Vector2(1, 2)), (SaveClassSample.Coins, SaveClassSample.Name, SaveClassSample.Position));
    }

    /// <summary>
    /// A static readonly field cannot be set once its type is initialized. The failed store ends
    /// the read with an error, unlike a node that merely does not fit.
    /// </summary>
    [Fact]
    public void Value_that_cannot_be_stored_is_an_error()
    {
        Assert.Throws<SaveFormatException>(() => SaveSystemDeserializer.Deserialize("{\"Fixed\":4}", typeof(ReadOnlyStatic)));
        Assert.Equal(3, ReadOnlyStatic.Fixed);
    }

    /// <summary>
    /// The parameter name tells the two cases apart: a null text is refused at once, while a text
    /// of only blanks and separators parses to no node.
    /// </summary>
    [Fact]
    public void Missing_or_empty_text_is_an_argument_error()
    {
        Assert.Equal("jsonString", Assert.Throws<ArgumentNullException>(() => SaveSystemDeserializer.Deserialize(null!, typeof(IntBox))).ParamName);
        Assert.Equal("node", Assert.Throws<ArgumentNullException>(() => SaveSystemDeserializer.Deserialize(" ,: ", typeof(IntBox))).ParamName);
    }

    /// <summary>
    /// An interface and the abstract Stream have nothing to construct, so the result is null, not
    /// an exception. The text null gives null even for IntBox, which could be built.
    /// </summary>
    [Fact]
    public void Types_that_cannot_be_built_give_no_value()
    {
        Assert.Null(SaveSystemDeserializer.Deserialize("{\"a\":1}", typeof(IDisposable)));
        Assert.Null(SaveSystemDeserializer.Deserialize("[1]", typeof(IList<int>)));
        Assert.Null(SaveSystemDeserializer.Deserialize("{}", typeof(Stream)));
        Assert.Null(SaveSystemDeserializer.Deserialize("null", typeof(IntBox)));
    }
}

public class FillInPlaceSample
{
    public static Inner? Shared;
}

/// <summary>
/// Only the public static fields that are not constants belong to the saved text, in the order
/// declared here.
/// </summary>
public class SaveClassSample
{
    public static int Coins;
    public static string? Name;
    public static Vector2 Position;
    public const int Version = 1;
    public int NotSaved = 3;
}
