/*
 * Holds JsonNumberText.TryParse to the results of double.Parse, called with the invariant culture
 * as the reference. Accepted text goes through both parsers and the two doubles are compared bit
 * by bit, first for chosen edge cases and then for 200,000 generated numbers. A separate theory
 * lists text that TryParse must refuse, including forms such as "+1" and "1." that double.Parse
 * itself would take.
 */
using System.Globalization;
using System.Text;
using Zendrik.Utility.GenericUtilities;

namespace Zendrik.Utility.Tests.Json;

public class JsonNumberTextTests
{
    private static double Parsed(string text) => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    [Theory]
    [InlineData("0")]
    [InlineData("-0")]
    [InlineData("007")]
    [InlineData("0.1")]
    [InlineData("0.30000000000000004")]
    [InlineData("9007199254740993")]
    [InlineData("9007199254740992e1")]
    [InlineData("1e22")]
    [InlineData("1e23")]
    [InlineData("123456789012345678901234567890")]
    [InlineData("1e-400")]
    [InlineData("-1e400")]
    [InlineData("2.2250738585072014e-308")]
    [InlineData("0.000000000000000000000000000001e30")]
    [InlineData("12.345")]
    public void Gives_the_double_that_double_parse_gives(string text)
    {
        Assert.True(JsonNumberText.TryParse(text, out double value));
        // Comparing bits keeps -0 apart from 0, which an ordinary comparison of doubles treats as
        // equal.
        Assert.Equal(BitConverter.DoubleToInt64Bits(Parsed(text)), BitConverter.DoubleToInt64Bits(value));
    }

    [Fact]
    public void Agrees_with_double_parse_on_generated_numbers_of_every_shape()
    {
        // The fixed seed repeats the same sequence on each run, so a failing text can be
        // reproduced.
        var random = new Random(7);
        var text = new StringBuilder();
        for (int n = 0; n < 200_000; n++)
        {
            text.Clear();
            if (random.Next(4) == 0) text.Append('-');
            // Every third round draws up to 24 digits, more than a double can hold exactly; the
            // others stop at 10. Leading zeros are possible and must be accepted.
            AppendDigits(text, random, 1 + random.Next(n % 3 == 0 ? 24 : 10));
            if (random.Next(2) == 0) AppendDigits(text.Append('.'), random, 1 + random.Next(12));
            if (random.Next(3) == 0)
            {
                text.Append(random.Next(2) == 0 ? 'e' : 'E').Append(new[] { "", "+", "-" }[random.Next(3)]);
                text.Append(random.Next(40));
            }
            string s = text.ToString();
            Assert.True(JsonNumberText.TryParse(s, out double value), s);
            Assert.True(BitConverter.DoubleToInt64Bits(Parsed(s)) == BitConverter.DoubleToInt64Bits(value), s);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("-")]
    [InlineData("+1")]
    [InlineData("1.")]
    [InlineData(".5")]
    [InlineData("1e")]
    [InlineData("1e+")]
    [InlineData("1x")]
    [InlineData("NaN")]
    [InlineData("0x10")]
    public void Text_outside_the_number_syntax_is_no_number(string text)
    {
        Assert.False(JsonNumberText.TryParse(text, out _));
    }

    private static void AppendDigits(StringBuilder text, Random random, int count)
    {
        for (int i = 0; i < count; i++) text.Append((char)('0' + random.Next(10)));
    }
}
