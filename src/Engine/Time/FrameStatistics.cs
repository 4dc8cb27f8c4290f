using System.Globalization;
using System.Text;

namespace Ropefall.Engine;

/// <summary>Frame-time percentiles and each phase's share of the time, over some frames.</summary>
public readonly record struct FrameSummary(long Frames, double MedianMs, double P95Ms, double P99Ms, double TotalMs, PhaseShares Shares)
{
    /// <summary>"median M ms, p95 P ms, p99 Q ms".</summary>
    public string TimesText => string.Create(CultureInfo.InvariantCulture, $"median {MedianMs:F2} ms, p95 {P95Ms:F2} ms, p99 {P99Ms:F2} ms");

    /// <summary>"input a %, update b %, …, present f %, other g %".</summary>
    public string SharesText
    {
        get
        {
            var sb = new StringBuilder();
            for (int i = 0; i < FramePhases.Count; i++)
                sb.Append(CultureInfo.InvariantCulture, $"{FramePhases.Name((FramePhase)i)} {Shares[i] * 100:F1} %, ");
            return sb.Append(CultureInfo.InvariantCulture, $"other {Shares.Other * 100:F1} %").ToString();
        }
    }

    /// <summary>"frames N: median M ms, p95 P ms, p99 Q ms; input a %, update b %, …".</summary>
    public override string ToString() =>
        TotalMs > 0 ? $"frames {Frames}: {TimesText}; {SharesText}" : $"frames {Frames}: {TimesText}";
}

/// <summary>Each phase's fraction of the frame time; what no phase claimed is <see cref="Other"/>.</summary>
[System.Runtime.CompilerServices.InlineArray(FramePhases.Count)]
public struct PhaseShares
{
    private double _first;

    public readonly double Other
    {
        get
        {
            double sum = 0;
            foreach (double s in this) sum += s;
            return Math.Max(0, 1 - sum);
        }
    }
}

/// <summary>
/// Frame times of a whole run, kept as a histogram (10 µs bins to 100 ms, 1 ms bins to 10 s, so
/// a run of any length costs the same memory and percentiles are within half a bin), and the
/// last <see cref="WindowFrames"/> frames exactly, for a live display.
/// </summary>
public sealed class FrameStatistics
{
    public const int WindowFrames = 240;
    private const int FineBins = 10_000, CoarseBins = 9_900;
    private const double FineMs = 0.01, CoarseMs = 1.0, FineEndMs = FineBins * FineMs;

    private readonly int[] _bins = new int[FineBins + CoarseBins + 1];
    private readonly double[] _phaseMs = new double[FramePhases.Count];
    private double _totalMs;
    private long _frames;

    private readonly float[] _window = new float[WindowFrames];
    private readonly float[] _windowPhases = new float[WindowFrames * FramePhases.Count];
    private readonly float[] _sortScratch = new float[WindowFrames];
    private int _windowNext, _windowCount;

    public long Frames => _frames;

    /// <summary>Adds one frame of <paramref name="frameMs"/> with the time each phase took.</summary>
    public void Add(double frameMs, ReadOnlySpan<double> phaseMs)
    {
        if (!(frameMs >= 0) || double.IsInfinity(frameMs)) return;
        _bins[Bin(frameMs)]++;
        _frames++;
        _totalMs += frameMs;
        int w = _windowNext * FramePhases.Count;
        for (int i = 0; i < FramePhases.Count; i++)
        {
            _phaseMs[i] += phaseMs[i];
            _windowPhases[w + i] = (float)phaseMs[i];
        }
        _window[_windowNext] = (float)frameMs;
        _windowNext = (_windowNext + 1) % WindowFrames;
        if (_windowCount < WindowFrames) _windowCount++;
    }

    public void Clear()
    {
        Array.Clear(_bins);
        Array.Clear(_phaseMs);
        _totalMs = 0;
        _frames = 0;
        _windowNext = _windowCount = 0;
    }

    /// <summary>The whole run so far.</summary>
    public FrameSummary Summary()
    {
        var shares = new PhaseShares();
        for (int i = 0; i < FramePhases.Count; i++) shares[i] = _totalMs > 0 ? _phaseMs[i] / _totalMs : 0;
        return new FrameSummary(_frames, Percentile(0.50), Percentile(0.95), Percentile(0.99), _totalMs, shares);
    }

    /// <summary>The last <see cref="WindowFrames"/> frames (fewer at the start); allocates nothing.</summary>
    public FrameSummary Recent()
    {
        int n = _windowCount;
        var shares = new PhaseShares();
        if (n == 0) return new FrameSummary(0, 0, 0, 0, 0, shares);
        double total = 0;
        Span<double> phases = stackalloc double[FramePhases.Count];
        for (int f = 0; f < n; f++)
        {
            total += _window[f];
            for (int i = 0; i < FramePhases.Count; i++) phases[i] += _windowPhases[f * FramePhases.Count + i];
        }
        for (int i = 0; i < FramePhases.Count; i++) shares[i] = total > 0 ? phases[i] / total : 0;
        Span<float> sorted = _sortScratch.AsSpan(0, n);
        _window.AsSpan(0, n).CopyTo(sorted);
        sorted.Sort();
        return new FrameSummary(n, Rank(sorted, 0.50), Rank(sorted, 0.95), Rank(sorted, 0.99), total, shares);
    }

    // Nearest rank: the smallest time that at least q of the frames do not exceed.
    private static double Rank(ReadOnlySpan<float> sorted, double q) => sorted[RankIndex(sorted.Length, q)];

    private static int RankIndex(long n, double q) => (int)Math.Clamp((long)Math.Ceiling(q * n) - 1, 0, n - 1);

    private double Percentile(double q)
    {
        if (_frames == 0) return 0;
        long target = RankIndex(_frames, q) + 1, seen = 0;
        for (int b = 0; b < _bins.Length; b++)
        {
            seen += _bins[b];
            if (seen >= target) return BinCentre(b);
        }
        return BinCentre(_bins.Length - 1);
    }

    private static int Bin(double ms) =>
        ms < FineEndMs ? (int)(ms / FineMs) : Math.Min(FineBins + (int)((ms - FineEndMs) / CoarseMs), FineBins + CoarseBins);

    private static double BinCentre(int b) =>
        b < FineBins ? (b + 0.5) * FineMs : FineEndMs + (b - FineBins + 0.5) * CoarseMs;
}
