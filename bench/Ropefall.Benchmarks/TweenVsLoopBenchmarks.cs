/*
 * Compares the tween system with hand-written loops over struct arrays, once for floats set
 * through a delegate and once for transform positions. Setup gives both sides the same durations,
 * end values and easing but separate targets, and starts the tweens before anything is timed. Each
 * benchmark call then moves its own side on by one 1/60 s step. Elapsed time carries over from
 * call to call, so the motion runs on endlessly.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ropefall.Engine;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Tweening;

namespace Ropefall.Benchmarks;

/// <summary>
/// One update of 32,000 endless out-quad yoyo tweens against a plain loop that does the same
/// sums and calls the same setter, over an array of structs: what the tween system's
/// bookkeeping costs on top of the work itself. Floats through a setter, then world positions.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class TweenVsLoopBenchmarks
{
    private const int Count = 32_000;
    private const float Dt = 1f / 60f;

    private sealed class Holder
    {
        public float Value;
    }

    private struct PlainFloat
    {
        public Holder Target;
        public Action<Holder, float> Setter;
        /// <summary>
        /// Summed as a double so that many small steps add up with little rounding error; Eased
        /// narrows it to float only for the curve.
        /// </summary>
        public double Elapsed;
        public float Duration, From, To;
    }

    private struct PlainMove
    {
        public Transform Target;
        public double Elapsed;
        public float Duration;
        public Vector3 From, To;
    }

    private HeadlessHost _host = null!;
    private TweenSystem _tweens = null!;
    /// <summary>
    /// A second host gives the move tweens their own system, so updating one kind does not advance
    /// the other.
    /// </summary>
    private HeadlessHost _moveHost = null!;
    private TweenSystem _moveTweens = null!;
    private PlainFloat[] _plain = null!;
    private PlainMove[] _plainMoves = null!;

    /// <summary>
    /// Gives seven durations from 0.5 s (i = 0) to 1.1 s (i = 6), then repeats, so the tweens do
    /// not all turn round on the same frame.
    /// </summary>
    private static float Duration(int i) => 0.5f + (i % 7) * 0.1f;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _tweens = Tweens.For(_host.Runtime);
        _tweens.Prewarm(Count);
        _plain = new PlainFloat[Count];
        Action<Holder, float> setter = static (h, v) => h.Value = v;
        for (int i = 0; i < Count; i++)
        {
            var h = new Holder();
            _tweens.To(h, static h => h.Value, static (h, v) => h.Value = v, 1f, Duration(i))
                .SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
            // The loop writes to its own Holder, not to h, so the two sides never touch the same
            // object.
            _plain[i] = new PlainFloat { Target = new Holder(), Setter = setter, Duration = Duration(i), From = 0f, To = 1f };
        }
        _tweens.Update(0f, 0f); // starts them all

        _moveHost = new HeadlessHost();
        _moveTweens = Tweens.For(_moveHost.Runtime);
        _moveTweens.Prewarm(Count);
        _plainMoves = new PlainMove[Count];
        var end = new Vector3(3f, 2f, 0f);
        for (int i = 0; i < Count; i++)
        {
            Transform a = _moveHost.Scene.CreateObject("a").Transform;
            Transform b = _moveHost.Scene.CreateObject("b").Transform;
            a.MoveTo(end, Duration(i)).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
            _plainMoves[i] = new PlainMove { Target = b, Duration = Duration(i), From = b.Position, To = end };
        }
        _moveTweens.Update(0f, 0f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _moveHost.Dispose();
    }

    // Endless yoyo position: which cycle, where in it, backwards on odd cycles; then out-quad.
    private static float Eased(double elapsed, float d)
    {
        float t = (float)elapsed;
        int loop = (int)(t / d);
        // The Min keeps p from passing 1 when rounding leaves the remainder slightly above d.
        float p = MathF.Min(t - loop * d, d) / d;
        if ((loop & 1) == 1) p = 1f - p;
        // For example, elapsed 0.6 with d 0.5 is in cycle 1 with p about 0.2; the odd cycle flips
        // it to 0.8, and the curve gives 1 - 0.2 * 0.2 = 0.96.
        return 1f - (1f - p) * (1f - p);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Float")]
    public void PlainFloatLoop()
    {
        PlainFloat[] a = _plain;
        for (int i = 0; i < a.Length; i++)
        {
            // Taken by ref so that the new Elapsed lands in the array; a copy of the struct would
            // lose it and the value would stand still.
            ref PlainFloat x = ref a[i];
            x.Elapsed += Dt;
            x.Setter(x.Target, x.From + (x.To - x.From) * Eased(x.Elapsed, x.Duration));
        }
    }

    [Benchmark, BenchmarkCategory("Float")]
    public void FloatTweens() => _tweens.Update(Dt, Dt);

    [Benchmark(Baseline = true), BenchmarkCategory("Move")]
    public void PlainMoveLoop()
    {
        PlainMove[] a = _plainMoves;
        for (int i = 0; i < a.Length; i++)
        {
            ref PlainMove x = ref a[i];
            x.Elapsed += Dt;
            x.Target.Position = x.From + (x.To - x.From) * Eased(x.Elapsed, x.Duration);
        }
    }

    [Benchmark, BenchmarkCategory("Move")]
    public void TransformMoveTweens() => _moveTweens.Update(Dt, Dt);
}
