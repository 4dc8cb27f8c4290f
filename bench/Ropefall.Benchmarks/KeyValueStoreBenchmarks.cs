using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Ropefall.Engine.Storage;

namespace Ropefall.Benchmarks;

/// <summary>
/// The preferences store on a temp file: a durable integer write (one synced commit) and a
/// cached read. Goals: write under 2 ms, read under 5 µs.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class KeyValueStoreBenchmarks
{
    private string _folder = "";
    private SqliteKeyValueStore _store = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "ropefall-kv-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _store = new SqliteKeyValueStore(Path.Combine(_folder, "prefs.db"));
        // A realistic handful of settings and progress keys around the one being measured.
        for (int i = 0; i < 32; i++) _store.SetString("setting" + i, "value" + i);
        _store.SetInt("CurrentLevelIndex", 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public void DurableSetInt() => _store.SetInt("CurrentLevelIndex", ++_next); // a new value each time, so it really writes

    [Benchmark]
    public int GetInt() => _store.GetInt("CurrentLevelIndex", -1);
}
