using System.Diagnostics;

namespace Ropefall.Engine.Tests.Physics;

/// <summary>
/// The same scene gives the same result bit for bit in two separate processes: hash order and
/// other per-process state are what would make a proven level end differently on the next run.
/// </summary>
public class PhysicsDeterminismTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_same_scene_ends_the_same_in_two_processes(bool multiThreaded)
    {
        string[] first = RunChild(multiThreaded), second = RunChild(multiThreaded);
        Assert.True(first.Length > SceneChild.Balls, $"The child printed {first.Length} positions.");
        Assert.Equal(first, second);
    }

    [Fact]
    public void A_process_of_its_own_agrees_with_this_one()
    {
        Assert.Equal(SceneChild.Lines(SceneChild.Run(multiThreaded: false)), RunChild(multiThreaded: false));
    }

    [Fact]
    public void The_scene_moves_so_the_comparison_means_something()
    {
        // Balls that never fell would agree in any two runs.
        string[] settled = RunChild(multiThreaded: false);
        string[] start = [.. SceneChild.Lines(StartPositions())];
        Assert.NotEqual(start, settled.Take(start.Length));
    }

    private static System.Numerics.Vector3[] StartPositions()
    {
        using var host = new Hosting.HeadlessHost();
        return [.. RopeTests.DropBalls(host, SceneChild.Balls, 2.5f, 0.6f).Select(b => b.Transform.Position)];
    }

    private static string[] RunChild(bool multiThreaded)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(SceneChild).Assembly.Location);
        psi.ArgumentList.Add(SceneChild.Command);
        if (multiThreaded) psi.ArgumentList.Add("--multi-threaded");
        using Process p = Process.Start(psi)!;
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The scene's child process did not finish in 2 minutes.");
        }
        Assert.True(p.ExitCode == 0, $"The child exited with {p.ExitCode}: {stderr.Result}");
        return stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }
}
