using System.Diagnostics;
using Ropefall.PhysicsReplay;

namespace Ropefall.Engine.Tests.Physics;

/// <summary>
/// Levels are proven by replaying them, so a scene must end the same way in every process, on one
/// thread or on the worker threads: hash-ordered work inside one process would pass an in-process
/// comparison and still differ from the next run of the program.
/// </summary>
public class CrossProcessDeterminismTests
{
    // Minutes, not seconds: on a loaded machine a child that takes a second alone may take far longer.
    private static readonly TimeSpan ChildLimit = TimeSpan.FromMinutes(3);

    private static async Task<string> RunChild(bool threads)
    {
        var start = new ProcessStartInfo(Ropefall.Tests.Shared.StoreWriterProcess.DotnetHost(), threads ? new[] { ReplayDll(), "--threads" } : new[] { ReplayDll() })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using Process child = Process.Start(start) ?? throw new InvalidOperationException("replay did not start");
        // Both pipes at once: a child filling one while we wait on the other would hang both.
        Task<string> output = child.StandardOutput.ReadToEndAsync(), errors = child.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(ChildLimit);
        try
        {
            await child.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            child.Kill(entireProcessTree: true);
            await child.WaitForExitAsync();
            Assert.Fail($"replay{(threads ? " --threads" : "")} did not exit within {ChildLimit}: {await output} {await errors}");
        }
        string text = await output;
        Assert.True(child.ExitCode == 0, $"replay exited with {child.ExitCode}: {await errors}");
        // the hash is the line of 64 hex digits; log lines may come before it
        string[] hashes = [.. text.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.Length == 64 && l.All(Uri.IsHexDigit))];
        Assert.True(hashes.Length == 1, $"replay printed {hashes.Length} hash lines: {text} {await errors}");
        return hashes[0];
    }

    private static string ReplayDll()
    {
        var tfm = new DirectoryInfo(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory));
        DirectoryInfo config = tfm.Parent!;
        DirectoryInfo tests = config.Parent!.Parent!.Parent!;
        string dll = Path.Combine(tests.FullName, "PhysicsReplay", "bin", config.Name, tfm.Name, "Ropefall.PhysicsReplay.dll");
        Assert.True(File.Exists(dll), $"replay child not built at {dll}");
        return dll;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Two_processes_and_this_one_end_the_scene_bit_for_bit_alike(bool workerThreads)
    {
        Task<string> first = RunChild(workerThreads);
        Task<string> second = RunChild(workerThreads);
        string here = ReplayScene.Run(workerThreads);
        Assert.Equal(here, await first);
        Assert.Equal(here, await second);
    }

    [Fact]
    public void The_worker_threads_change_nothing_but_the_time()
    {
        Assert.Equal(ReplayScene.Run(multiThreaded: false), ReplayScene.Run(multiThreaded: true));
    }
}
