using System.Globalization;

namespace Zendrik.UI.Widgets;

/// <summary>The countdown texts for a whole number of seconds left, shared by the text and clock widgets.</summary>
internal static class CountdownFormat
{
    public static string Text(int format, int s) => format switch
    {
        0 => WidgetText.Integer(s),
        1 => s.ToString("D2", CultureInfo.InvariantCulture),
        2 => s.ToString("D3", CultureInfo.InvariantCulture),
        3 => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", s / 60, (s % 60).ToString("D2", CultureInfo.InvariantCulture)),
        4 => (s / 60).ToString("D2", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("D2", CultureInfo.InvariantCulture),
        _ => "",
    };

    /// <summary>The warning pulse for t seconds left: 0 on whole seconds, 1 on half seconds.</summary>
    public static float Pulse(float t) => MathF.Sin((t - MathF.Floor(t)) * MathF.PI);
}
