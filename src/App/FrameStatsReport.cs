using System.Globalization;
using Ropefall.Engine;

namespace Ropefall.App;

/// <summary>What <c>--stats</c> prints when the game exits: frame-time percentiles and each phase's share.</summary>
internal static class FrameStatsReport
{
    /// <param name="windowOpenAfterLaunch">When the window library had opened the window, the part of the start no game code can shorten.</param>
    public static void Print(Runtime runtime, double? firstFrameAfterLaunch = null, TextWriter? to = null, double? windowOpenAfterLaunch = null)
    {
        TextWriter w = to ?? Console.Out;
        w.WriteLine("stats: " + runtime.Profiler.Statistics.Summary());
        if (firstFrameAfterLaunch is not { } s) return;
        string window = windowOpenAfterLaunch is { } open ? string.Create(CultureInfo.InvariantCulture, $" (the window open at {open:0.000} s)") : "";
        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"stats: first frame on screen {s:0.000} s after launch{window}"));
    }
}
