using BenchmarkDotNet.Running;

// Run with: dotnet run -c Release --project bench/Ropefall.Benchmarks -- --filter '*Name*'
// `pair BALLS ...`: ours and the bare physics world frame by frame in one process (PhysicsPairRun)
if (args.Length > 0 && args[0] == "pair") return Ropefall.Benchmarks.PhysicsPairRun.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
