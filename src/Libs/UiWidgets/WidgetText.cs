using System.Globalization;

namespace Zendrik.UI.Widgets;

/// <summary>
/// Integer texts without a string per frame: the widgets show counters that change every frame
/// (currency count-ups, countdown seconds, percentages), so each value's text is made once and kept.
/// </summary>
internal static class WidgetText
{
    private const int Cached = 10000;
    private static readonly string?[] Plain = new string?[Cached];
    private static readonly string?[] Percent = new string?[101];

    public static string Integer(int value)
    {
        if ((uint)value >= Cached) return value.ToString(CultureInfo.InvariantCulture);
        return Plain[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"{0}%".</summary>
    public static string Percentage(int value)
    {
        if ((uint)value > 100) return string.Format(CultureInfo.InvariantCulture, "{0}%", value);
        return Percent[value] ??= string.Format(CultureInfo.InvariantCulture, "{0}%", value);
    }
}
