using Ropefall.Engine;

namespace Ropefall.App;

/// <summary>What <c>--stats</c> prints when the game exits: frame-time percentiles and each phase's share.</summary>
internal static class FrameStatsReport
{
    public static void Print(Runtime runtime, TextWriter? to = null) =>
        (to ?? Console.Out).WriteLine("stats: " + runtime.Profiler.Statistics.Summary());
}
