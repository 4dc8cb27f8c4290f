using BenchmarkDotNet.Attributes;
using Ropefall.Engine;
using Ropefall.Engine.Tweening;

namespace Ropefall.Benchmarks;

/// <summary>
/// The tween system's per-frame cost with many live tweens, and the cost of building and
/// starting tweens once the pool is warm.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 10_000;
    private const int Batch = 1_000;

    private sealed class Holder
    {
        public float Value;
    }

    private Runtime _runtime = null!;
    private TweenSystem _tweens = null!;
    private Holder[] _holders = null!;
    private Runtime _poolRuntime = null!;
    private TweenSystem _poolTweens = null!;

    [GlobalSetup]
    public void Setup()
    {
        _holders = new Holder[Count];
        for (int i = 0; i < Count; i++) _holders[i] = new Holder();

        _runtime = new Runtime();
        _tweens = Tweens.For(_runtime);
        for (int i = 0; i < Count; i++)
        {
            _tweens.To(_holders[i], static h => h.Value, static (h, v) => h.Value = v, 1f, 0.5f + (i % 7) * 0.1f)
                .SetEase(Ease.InOutQuad)
                .SetLoops(-1, LoopType.Yoyo);
        }
        _tweens.Update(0f, 0f); // starts them all

        _poolRuntime = new Runtime();
        _poolTweens = Tweens.For(_poolRuntime);
        _poolTweens.Prewarm(Batch);
        BuildAndStart(); // warm-up round
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _poolRuntime.Dispose();
    }

    /// <summary>One frame of 10,000 float tweens (getter/setter, in-out-quad, endless yoyo).</summary>
    [Benchmark]
    public void Update10000FloatTweens() => _tweens.Update(1f / 60f, 1f / 60f);

    /// <summary>Per tween: build from the pool, start on an update, then kill back into the pool.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public void BuildStartAndRecycleFromPool() => BuildAndStart();

    private void BuildAndStart()
    {
        TweenSystem tweens = _poolTweens;
        Holder[] holders = _holders;
        for (int i = 0; i < Batch; i++)
            tweens.To(holders[i], static h => h.Value, static (h, v) => h.Value = v, 1f, 1f).SetEase(Ease.OutBack).SetDelay(0.1f);
        tweens.Update(1f / 60f, 1f / 60f);
        tweens.KillAll();
        tweens.Update(0f, 0f);
    }
}
