using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Logging;
using Ropefall.Game.Level;
using Ropefall.Game.Level.Content;
using Ropefall.Game.Level.Solver;

namespace Ropefall.Benchmarks;

/// <summary>
/// The heaviest shipped level (most balls after its gates) at its peak: every per-frame call and
/// physics, no drawing; and building a level from its template.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Percentiles))]
public class LevelBenchmarks
{
    private sealed class Percentiles : ManualConfig
    {
        public Percentiles() => AddColumn(StatisticColumn.Median, StatisticColumn.P95);
    }

    private HeadlessHost _host = null!;
    private PuzzleScene _puzzle = null!;

    private static LevelDefinition Heaviest()
    {
        string dir = Path.Combine(Root(), "src", "App", "Content", "Levels");
        return LevelLibrary.Load(dir).Definitions.First(d => d.File.StartsWith("13-", StringComparison.Ordinal));
    }

    private static string Root()
    {
        string? d = AppContext.BaseDirectory;
        while (d is not null && !File.Exists(Path.Combine(d, "Ropefall.sln"))) d = Path.GetDirectoryName(d);
        return d ?? throw new InvalidOperationException("repository root not found");
    }

    [GlobalSetup(Target = nameof(FrameAtPeak))]
    public void SetupPeak()
    {
        Log.MinimumLevel = LogLevel.Warning;
        LevelDefinition level = Heaviest();
        var solver = new LevelSolver();
        // Play the solution until the balls pour through the gate, then hold the scene there.
        solver.Play(level, [new PinMove("right", "c")], 0f, -1, out HeadlessHost? host, keepHost: true);
        _host = host!;
        _host.RunFrames(30);
    }

    [Benchmark]
    public void FrameAtPeak() => _host.Step();

    [GlobalSetup(Target = nameof(BuildLevel))]
    public void SetupBuild()
    {
        Log.MinimumLevel = LogLevel.Warning;
        _host = new HeadlessHost();
        _puzzle = PuzzleScene.Build(_host.Scene, [Heaviest()]);
        _host.Step();
    }

    [Benchmark]
    public void BuildLevel()
    {
        global::Level template = _puzzle.LevelManager.Levels[0];
        global::Level level = _host.Scene.Clone(template);
        level.Init(_host.Scene.FindAll<Ball>());
        _host.Scene.DestroyImmediate(level.Owner);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
