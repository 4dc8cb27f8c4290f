using System.Diagnostics;
using Ropefall.Engine.Desktop.Tests.Support;

namespace Ropefall.Engine.Desktop.Tests.Robustness;

/// <summary>
/// The built app with the shipped settings (no credentials, so no analytics platform ever gets
/// ready), killed with SIGKILL right after its first level: the level's Start and Success calls
/// must already be on disk, waiting for both platforms.
/// </summary>
public sealed class AutoplayKillTests
{
    [Fact]
    public async Task Start_and_Success_survive_a_kill_right_after_the_level()
    {
        string data = Directory.CreateTempSubdirectory("ropefall-kill-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { WindowedApp.AppPath, "autoplay", "6", "--headless", "--data-dir", data }) psi.ArgumentList.Add(a);
            using var guard = new CancellationTokenSource(WindowedApp.Timeout);
            using (Process game = Process.Start(psi)!)
            {
                _ = game.StandardError.ReadToEndAsync(guard.Token);
                string? line;
                do line = await game.StandardOutput.ReadLineAsync(guard.Token);
                while (line is not null && !line.StartsWith("analytics: Success", StringComparison.Ordinal));
                Assert.NotNull(line);
                game.Kill(); // SIGKILL: nothing is flushed or closed on the way out
                await game.WaitForExitAsync(guard.Token);
            }

            AppRun events = await RunEvents(data, guard.Token);
            foreach (string platform in new[] { "Facebook", "GameAnalytics" })
            {
                string[] level = [.. events.Stdout.Split('\n').Where(l => l.Contains("LogLevelEvent") && l.TrimEnd().EndsWith("waiting for " + platform))];
                // A level that ended in a fail first is retried: Start (Fail Start)* Success.
                Assert.True(level.Length >= 2 && level[0].Contains(", Start,") && level[^1].Contains(", Success,"),
                    $"{platform}: {string.Join("\n", level)}\n{events.Stdout}");
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static async Task<AppRun> RunEvents(string data, CancellationToken cancel)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { WindowedApp.AppPath, "events", "--data-dir", data }) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync(cancel), errors = p.StandardError.ReadToEndAsync(cancel);
        await p.WaitForExitAsync(cancel);
        return new AppRun(p.ExitCode, await output, await errors);
    }
}
