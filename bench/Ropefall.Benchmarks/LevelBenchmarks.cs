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

    /// <summary>The heaviest shipped level: 13, whose ×3 gate makes eight balls of two.</summary>
    internal static LevelDefinition Heaviest()
    {
        string? root = AppContext.BaseDirectory;
        while (root is not null && !File.Exists(Path.Combine(root, "Ropefall.sln"))) root = Path.GetDirectoryName(root);
        if (root is null) throw new InvalidOperationException("repository root not found");
        string dir = Path.Combine(root, "src", "App", "Content", "Levels");
        return LevelLibrary.Load(dir).Definitions.First(d => d.File.StartsWith("13-", StringComparison.Ordinal));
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
        _host.Scene.EndOfFrame(); // what the frame's end does: drop the destroyed from the scene's lists
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>
/// Every frame of the heaviest level played from its build to its win (balls falling, gates
/// copying, ropes swinging): the mean cost of one frame over the whole playthrough, no drawing.
/// </summary>
[MemoryDiagnoser]
public class LevelPlaythroughBenchmarks
{
    private const int Frames = 600;
    private HeadlessHost? _host;
    private Ropefall.Engine.Input.ScriptedInput _input = null!;

    [IterationSetup]
    public void Setup()
    {
        Log.MinimumLevel = LogLevel.Warning;
        _host?.Dispose();
        _input = new Ropefall.Engine.Input.ScriptedInput();
        _host = new HeadlessHost(1f / 60f, _input);
        LevelDefinition level = LevelBenchmarks.Heaviest();
        PuzzleScene puzzle = PuzzleScene.Build(_host.Scene, [level]);
        puzzle.ManagerObject.AddComponent<LevelTicker>().LevelManager = puzzle.LevelManager;
        puzzle.LevelManager.Init();
        _host.RunFrames(10);
        // The solution's drag: right pin down to spot c, 3 s after the build.
        var pin = _host.Scene.FindFirst<Pin>(p => p.Owner.Name == "Pin right")!;
        var spot = _host.Scene.FindFirst<Spot>(s => s.Owner.Name == "Spot c")!;
        long start = _host.Time.FrameCount + 180;
        System.Numerics.Vector3 a = puzzle.Camera.WorldToScreenPoint(pin.Transform.Position);
        System.Numerics.Vector3 b = puzzle.Camera.WorldToScreenPoint(spot.Transform.Position with { Z = 0 });
        _input.Drag(new System.Numerics.Vector2(a.X, a.Y), new System.Numerics.Vector2(b.X, b.Y), start, 30);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame()
    {
        for (int i = 0; i < Frames; i++) _host!.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();
}
