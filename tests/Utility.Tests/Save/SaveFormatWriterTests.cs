/*
 * Fixes the exact text the serializer produces: number formats, member order, quoting, and what is
 * left out. Most tests build a fixture, serialize it and compare the whole string, so a change of
 * one character in the format shows up here. Tests with fractional numbers mostly run under a
 * decimal comma culture, where a number formatted with the current culture would put a comma into
 * the text. The last test covers values the writer has to refuse.
 */
using System.Numerics;
using Ropefall.Engine;
using Zendrik.Utility.GenericUtilities;

namespace Zendrik.Utility.Tests.Save;

public class SaveFormatWriterTests
{
    private static T Read<T>(string text) where T : class => (T)SaveSystemDeserializer.Deserialize(text, typeof(T))!;

    /// <summary>
    /// Seven significant digits are kept, so 12345678 becomes 1.234568E+07 while 1234567 stays
    /// plain. Small values change form between 0.0001 and 1E-05. The literal 9999999.5f is already
    /// 10000000 as a float, which has eight digits, hence 1E+07. Negative zero loses its sign.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "0.1")]
    [InlineData(3.14159274f, "3.141593")]
    [InlineData(1234567f, "1234567")]
    [InlineData(12345678f, "1.234568E+07")]
    [InlineData(0.0001f, "0.0001")]
    [InlineData(0.00001f, "1E-05")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(-0f, "0")]
    [InlineData(9999999.5f, "1E+07")]
    [InlineData(1.5e-30f, "1.5E-30")]
    [InlineData(float.NaN, "NaN")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    [InlineData(float.NegativeInfinity, "-Infinity")]
    public void Float_text_is_invariant_with_seven_digits_and_finite_values_read_back_as_the_nearest_float(float value, string expected)
    {
        using var culture = CultureScope.DecimalComma();
        string text = SaveSystemSerializer.Serialize(new FloatBox { Value = value });
        Assert.Equal("{\"Value\":" + expected + "}", text);

        // The value read back is the float nearest to the written text, which may differ from the
        // one stored, so the expected value is parsed from that text.
        var back = Read<FloatBox>(text);
        // Non-finite values are bare tokens that read as text, which a float does not take.
        float want = float.IsFinite(value) ? float.Parse(expected, System.Globalization.CultureInfo.InvariantCulture) : new FloatBox().Value;
        Assert.Equal(want, back.Value);
    }

    /// <summary>
    /// 123456789012345 has exactly fifteen digits and stays plain; 1e15 would need sixteen and
    /// takes an exponent. 1/3 is cut to fifteen digits, so it does not come back as the identical
    /// double.
    /// </summary>
    [Theory]
    [InlineData(0.1, "0.1")]
    [InlineData(1.0 / 3.0, "0.333333333333333")]
    [InlineData(123456789012345.0, "123456789012345")]
    [InlineData(1e15, "1E+15")]
    [InlineData(-0.00001, "-1E-05")]
    [InlineData(double.NegativeInfinity, "-Infinity")]
    public void Double_text_has_fifteen_digits(double value, string expected)
    {
        using var culture = CultureScope.DecimalComma();
        Assert.Equal("{\"Value\":" + expected + "}", SaveSystemSerializer.Serialize(new DoubleBox { Value = value }));
    }

    [Fact]
    public void Object_form_skips_unset_fields_and_writes_vectors_with_a_decimal_point()
    {
        using var culture = CultureScope.DecimalComma();
        var value = new SizeHolder { size = new Vector2(1.5f, -2f) };
        Assert.Equal("{\"size\":{\"x\":1.5,\"y\":-2}}", SaveSystemSerializer.Serialize(value));
    }

    /// <summary>
    /// first is followed by a null field that writes nothing, so a comma put down straight after 1
    /// would be left hanging.
    /// </summary>
    [Fact]
    public void Last_field_holding_nothing_leaves_no_comma_before_the_brace()
    {
        Assert.Equal("{\"first\":1}", SaveSystemSerializer.Serialize(new TailNull()));
        Assert.Equal("{}", SaveSystemSerializer.Serialize(new TextBox()));
    }

    /// <summary>
    /// A null field is skipped, so only the three lists that were set appear. A null inside a list
    /// is written, because dropping it would shift the elements after it. Enums are stored as their
    /// number, here 2 for Cherry.
    /// </summary>
    [Fact]
    public void Empty_collections_and_the_other_kinds_have_their_fixed_forms()
    {
        Assert.Equal("{\"floats\":[],\"ints\":[],\"set\":[]}",
            SaveSystemSerializer.Serialize(new Lists { floats = [], ints = [], set = [] }));
        Assert.Equal("{\"byText\":{}}", SaveSystemSerializer.Serialize(new Maps { byText = [] }));
        Assert.Equal("{\"count\":3}", SaveSystemSerializer.Serialize(new Optionals { count = 3 }));
        Assert.Equal("{\"Value\":2}", SaveSystemSerializer.Serialize(new EnumBox { Value = Fruit.Cherry }));
        Assert.Equal("{\"Value\":\",\"}", SaveSystemSerializer.Serialize(new CharBox { Value = ',' }));
        Assert.Equal("{\"texts\":[\"a\",null]}", SaveSystemSerializer.Serialize(new Lists { texts = ["a", null] }));
    }

    /// <summary>
    /// Bounds are stored as center and extents, not as a size, and a rect as its corner with width
    /// and height.
    /// </summary>
    [Fact]
    public void Engine_structs_use_their_lower_case_member_names()
    {
        var shapes = new Shapes
        {
            v2 = new(1, 2),
            v3 = new(1, 2, 3),
            v4 = new(1, 2, 3, 4),
            q = new(0, 0, 0, 1),
            color = new(1, 0.5f, 0, 1),
            rect = new(1, 2, 3, 4),
            bounds = new() { Center = new Vector3(1, 2, 3), Extents = new Vector3(0.5f) },
        };
        Assert.Equal(
            "{\"v2\":{\"x\":1,\"y\":2},\"v3\":{\"x\":1,\"y\":2,\"z\":3},\"v4\":{\"x\":1,\"y\":2,\"z\":3,\"w\":4}," +
            "\"q\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"color\":{\"r\":1,\"g\":0.5,\"b\":0,\"a\":1}," +
            "\"rect\":{\"x\":1,\"y\":2,\"width\":3,\"height\":4}," +
            "\"bounds\":{\"center\":{\"x\":1,\"y\":2,\"z\":3},\"extents\":{\"x\":0.5,\"y\":0.5,\"z\":0.5}}}",
            SaveSystemSerializer.Serialize(shapes));
    }

    /// <summary>
    /// The hidden base field is written too, so Shared appears twice: 30 from the derived class,
    /// then 20 from the base. The static Counter is included and the constant is not.
    /// </summary>
    [Fact]
    public void Own_fields_come_first_then_inherited_instance_fields_and_constants_are_left_out()
    {
        // Static, so it is set here rather than relying on its initial value.
        DerivedFields.Counter = 5;
        Assert.Equal("{\"Shared\":30,\"Own\":40,\"Counter\":5,\"BaseValue\":10,\"Shared\":20}",
            SaveSystemSerializer.Serialize(new DerivedFields()));
    }

    /// <summary>
    /// A null map value keeps its entry, unlike a null field. Quotes inside a key are escaped as in
    /// any text.
    /// </summary>
    [Fact]
    public void Map_keys_are_always_quoted()
    {
        var maps = new Maps
        {
            byNumber = new() { [1] = "a", [2] = null! },
            counts = new() { ["x\"y"] = 3 },
        };
        Assert.Equal("{\"byNumber\":{\"1\":\"a\",\"2\":null},\"counts\":{\"x\\\"y\":3}}", SaveSystemSerializer.Serialize(maps));
    }

    [Fact]
    public void A_value_that_refers_back_to_itself_is_refused_rather_than_overflowing_the_stack()
    {
        var loop = new SelfReference();
        // Following this loop without a limit would overflow the stack, which ends a .NET process
        // and cannot be caught.
        loop.next = loop;
        var ex = Assert.Throws<SaveFormatException>(() => SaveSystemSerializer.Serialize(loop));
        // The number in the message shows that the depth limit stopped the writer and not some
        // other error.
        Assert.Contains("256", ex.Message);

        // A type with a static field of its own type loops the same way.
        Assert.Throws<SaveFormatException>(() => SaveSystemSerializer.Serialize(new ObjectBox { Value = DateTime.UnixEpoch }));
    }
}
