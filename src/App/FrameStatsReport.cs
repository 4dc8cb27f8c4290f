using System.Globalization;
using Ropefall.Engine;

namespace Ropefall.App;

/// <summary>What <c>--stats</c> prints when the game exits: frame-time percentiles and each phase's share.</summary>
internal static class FrameStatsReport
{
    public static void Print(Runtime runtime, double? firstFrameAfterLaunch = null, TextWriter? to = null)
    {
        TextWriter w = to ?? Console.Out;
        w.WriteLine("stats: " + runtime.Profiler.Statistics.Summary());
        if (firstFrameAfterLaunch is { } s) w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stats: first frame on screen {s:0.000} s after launch"));
    }
}
