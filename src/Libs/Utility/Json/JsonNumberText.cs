using System.Globalization;

namespace Zendrik.Utility.GenericUtilities;

/// <summary>
/// JSON number syntax, -?digits(.digits)?([eE][+-]?digits)?, read into the double that
/// double.Parse gives. Most save numbers take the exact short path: up to 19 digits whose
/// value is below 2^53 and a power of ten up to 22, where one multiplication or division
/// rounds once and so gives the correctly rounded result; the rest go to double.Parse.
/// </summary>
internal static class JsonNumberText
{
    private const ulong ExactMantissa = 1UL << 53;

    private static readonly double[] PowersOfTen =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    public static bool TryParse(ReadOnlySpan<char> s, out double value)
    {
        value = 0;
        int i = 0;
        bool negative = i < s.Length && s[i] == '-';
        if (negative) i++;
        ulong mantissa = 0;
        int digits = 0, scale = 0;
        int start = i;
        for (; i < s.Length && char.IsAsciiDigit(s[i]); i++) Accumulate(s[i], ref mantissa, ref digits);
        if (i == start) return false;
        if (i < s.Length && s[i] == '.')
        {
            start = ++i;
            for (; i < s.Length && char.IsAsciiDigit(s[i]); i++)
            {
                Accumulate(s[i], ref mantissa, ref digits);
                scale--;
            }
            if (i == start) return false;
        }
        int exponent = 0;
        if (i < s.Length && (s[i] == 'e' || s[i] == 'E'))
        {
            i++;
            bool negativeExponent = i < s.Length && s[i] == '-';
            if (i < s.Length && (s[i] == '+' || s[i] == '-')) i++;
            start = i;
            for (; i < s.Length && char.IsAsciiDigit(s[i]); i++)
            {
                if (exponent < 10_000) exponent = exponent * 10 + (s[i] - '0');
            }
            if (i == start) return false;
            if (negativeExponent) exponent = -exponent;
        }
        if (i != s.Length) return false;
        int power = scale + exponent;
        if (digits <= 19 && mantissa <= ExactMantissa && power is >= -22 and <= 22)
        {
            double m = mantissa;
            value = power >= 0 ? m * PowersOfTen[power] : m / PowersOfTen[-power];
            if (negative) value = -value;
            return true;
        }
        value = double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        return true;
    }

    // Leading zeros add no digit; past 19 digits the short path is off and the sum no longer matters.
    private static void Accumulate(char c, ref ulong mantissa, ref int digits)
    {
        if (mantissa == 0 && c == '0') return;
        if (++digits <= 19) mantissa = mantissa * 10 + (ulong)(c - '0');
    }
}
