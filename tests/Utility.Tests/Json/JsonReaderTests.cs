/*
 * Pins down what JsonReader.Parse accepts and how the resulting nodes answer by index, by name and
 * through Value. The reader is lenient: trailing commas, unquoted names, bare values and unclosed
 * containers all give a result. Excess closing brackets, an unfinished quoted string and too much
 * nesting end in a JsonParseException with a fixed message. Most tests go through the Parse
 * helper, while those that expect null or an exception call JsonReader directly.
 */
using Zendrik.Utility.GenericUtilities;

namespace Zendrik.Utility.Tests.Json;

public class JsonReaderTests
{
    /// <summary>
    /// The null-forgiving operator is there because JsonReader.Parse returns null for text that
    /// holds no value, so use this helper only for text that has one.
    /// </summary>
    private static JsonNode Parse(string text) => JsonReader.Parse(text)!;

    [Fact]
    public void Members_keep_document_order_and_a_repeat_replaces_the_value_in_the_first_place()
    {
        var obj = Assert.IsType<JsonObject>(Parse("{\"b\":1,\"a\":2,\"b\":3}"));
        Assert.Equal(2, obj.Count);
        Assert.Equal(("b", "a"), (obj.GetName(0), obj.GetName(1)));
        // The second "b" overwrites the 1 at index 0 instead of adding a third member, so index
        // and name both lead to 3.
        Assert.Equal(3d, ((JsonNumber)obj[0]!).Number);
        Assert.Equal(3d, ((JsonNumber)obj["b"]!).Number);
    }

    [Fact]
    public void Repeats_are_found_in_large_objects_too()
    {
        // The members run from m0 to m49, so each index equals the number in its name. The
        // repeated m7 must therefore show up at index 7 with the count still at 50.
        string members = string.Join(",", Enumerable.Range(0, 50).Select(i => $"\"m{i}\":{i}"));
        var obj = Parse("{" + members + ",\"m7\":\"again\"}");
        Assert.Equal(50, obj.Count);
        Assert.Equal("again", obj[7]!.Value);
        Assert.Equal("again", obj["m7"]!.Value);
    }

    [Fact]
    public void Empty_names_get_distinct_generated_names()
    {
        var obj = Assert.IsType<JsonObject>(Parse("{\"\":1,\"\":2}"));
        Assert.Equal(2, obj.Count);
        Assert.NotEqual(obj.GetName(0), obj.GetName(1));
        // Each empty name is replaced by a fresh Guid text, which is why two of them don't
        // overwrite each other and why looking up "" finds nothing.
        Assert.True(Guid.TryParse(obj.GetName(0), out _));
        Assert.Null(obj[""]);
    }

    [Fact]
    public void Absent_member_is_null_and_present_null_is_a_node()
    {
        var obj = Parse("{\"a\":null}");
        Assert.Same(JsonNull.Instance, obj["a"]);
        Assert.Null(obj["b"]);
        // Only index 0 exists here; an index past the end gives null rather than an exception.
        Assert.Null(obj[1]);
    }

    [Theory]
    [InlineData("[1,2,]", 2)]
    [InlineData("[1,2]", 2)]
    [InlineData("[,]", 0)]
    [InlineData("[]", 0)]
    [InlineData("[\"\",]", 1)]
    [InlineData("{\"a\":1,}", 1)]
    [InlineData("{\"a\":{},}", 1)]
    [InlineData(" [ 1 ,\n\t2 ] ", 2)]
    public void A_comma_before_a_closing_bracket_adds_nothing(string text, int count)
    {
        // Only a missing element is dropped: the quoted empty string in the fifth case still
        // counts as one.
        Assert.Equal(count, Parse(text).Count);
    }

    [Theory]
    [InlineData("true", JsonNodeKind.Boolean, "True")]
    [InlineData("FALSE", JsonNodeKind.Boolean, "False")]
    [InlineData("Null", JsonNodeKind.Null, "null")]
    [InlineData("-12.5e+2", JsonNodeKind.Number, "-1250")]
    [InlineData("0", JsonNodeKind.Number, "0")]
    [InlineData("NaN", JsonNodeKind.String, "NaN")]
    [InlineData("Infinity", JsonNodeKind.String, "Infinity")]
    [InlineData("-Infinity", JsonNodeKind.String, "-Infinity")]
    [InlineData("1.", JsonNodeKind.String, "1.")]
    [InlineData(".5", JsonNodeKind.String, ".5")]
    [InlineData("+5", JsonNodeKind.String, "+5")]
    [InlineData("1e", JsonNodeKind.String, "1e")]
    [InlineData("hello", JsonNodeKind.String, "hello")]
    [InlineData("\"true\"", JsonNodeKind.String, "true")]
    [InlineData("\"12\"", JsonNodeKind.String, "12")]
    public void Unquoted_tokens_are_booleans_null_numbers_or_else_strings(string token, JsonNodeKind kind, string value)
    {
        // The array brackets give every token a terminator, and index 0 then yields the node under
        // test.
        JsonNode node = Parse("[" + token + "]")[0]!;
        Assert.Equal(kind, node.Kind);
        Assert.Equal(value, node.Value);
    }

    [Fact]
    public void Numbers_parse_invariantly_and_show_in_the_device_format()
    {
        using var culture = Save.CultureScope.DecimalComma();
        var number = Assert.IsType<JsonNumber>(Parse("[1.25]")[0]);
        Assert.Equal(1.25, number.Number);
        Assert.Equal("1,25", number.Value);
        // Seventeen threes go in and fifteen come out, so Value shows 15 significant digits and
        // must not be used where the full number is needed.
        Assert.Equal("0,333333333333333", Parse("[0.33333333333333333]")[0]!.Value);
    }

    [Theory]
    [InlineData(@"a\""b", "a\"b")]
    [InlineData(@"a\\b", @"a\b")]
    [InlineData(@"\/", "/")]
    [InlineData(@"\b\f\n\r\t", "\b\f\n\r\t")]
    [InlineData(@"\u00e9\u263A", "é☺")]
    [InlineData(@"\q\'", "q'")]
    [InlineData(@"\u12", "u12")]
    [InlineData(@"\uZZZZ", "uZZZZ")]
    [InlineData("raw\nline", "raw\nline")]
    [InlineData("{[,:]}", "{[,:]}")]
    public void Escapes_are_decoded_and_an_unknown_escape_stands_for_its_character(string quoted, string expected)
    {
        Assert.Equal(expected, Parse("[\"" + quoted + "\"]")[0]!.Value);
    }

    [Theory]
    [InlineData("{}}", JsonReader.TooManyClosingBracketsMessage)]
    [InlineData("]", JsonReader.TooManyClosingBracketsMessage)]
    [InlineData("[1]]", JsonReader.TooManyClosingBracketsMessage)]
    [InlineData("{\"a", JsonReader.QuotationMarksMessage)]
    [InlineData("[\"abc\\\"]", JsonReader.QuotationMarksMessage)]
    [InlineData("\"", JsonReader.QuotationMarksMessage)]
    public void Malformed_text_fails_with_the_reader_message(string text, string message)
    {
        // In the fifth case the backslash escapes the second quotation mark, so the string never
        // closes and swallows the bracket. That makes it a quotation error, not a bracket error.
        Assert.Equal(message, Assert.Throws<JsonParseException>(() => JsonReader.Parse(text)).Message);
    }

    [Fact]
    public void Nesting_is_limited()
    {
        int max = JsonReader.MaxDepth;
        JsonNode? node = JsonReader.Parse(new string('[', max) + new string(']', max));
        // The root is already level one, so max - 1 steps down reach the innermost array, which is
        // empty.
        for (int i = 1; i < max; i++) node = node![0];
        Assert.Equal(0, node!.Count);

        // The missing closing brackets are not what fails here, because unclosed containers are
        // accepted; only the extra level is.
        var ex = Assert.Throws<JsonParseException>(() => JsonReader.Parse(new string('[', max + 1)));
        Assert.Equal(JsonReader.TooDeepMessage, ex.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \n")]
    [InlineData(",,:")]
    public void Text_without_a_value_gives_no_node(string text)
    {
        Assert.Null(JsonReader.Parse(text));
    }

    [Fact]
    public void Unclosed_containers_return_what_was_read()
    {
        var root = Parse("{\"a\":1,\"b\":{\"c\":2,\"d\":3");
        Assert.Equal(2, root.Count);
        // The inner object is attached to the root although it was never closed, but "d" is not
        // counted: its 3 runs into the end of the text with nothing after it to end the token.
        Assert.Equal(1, root["b"]!.Count);
    }

    [Fact]
    public void Bare_values_and_unquoted_names_are_accepted()
    {
        Assert.Equal(5d, ((JsonNumber)Parse(" 5 ")).Number);
        Assert.Equal("x", Parse("\"x\"").Value);
        Assert.Equal(1d, ((JsonNumber)Parse("{a:1}")["a"]!).Number);
    }
}
