namespace Zendrik.Utility.GenericUtilities;

/// <summary>A uniform random source: integer draws exclude the upper end, float draws include both ends.</summary>
internal interface IRandomSource
{
    /// <summary>An integer in [0, maxExclusive).</summary>
    int Next(int maxExclusive);

    /// <summary>A float in [0, 1], both ends possible.</summary>
    float Value();
}

/// <summary>The shared generator the helpers draw from; tests swap in a scripted one.</summary>
internal static class SharedRandom
{
    private sealed class SystemSource : IRandomSource
    {
        // 2^24 + 1 steps so that 1 itself can come up, as a float draw may return both ends.
        private const int Steps = 1 << 24;

        public int Next(int maxExclusive) => System.Random.Shared.Next(maxExclusive);

        public float Value() => System.Random.Shared.Next(Steps + 1) / (float)Steps;
    }

    internal static readonly IRandomSource Default = new SystemSource();

    internal static IRandomSource Source { get; set; } = Default;
}
