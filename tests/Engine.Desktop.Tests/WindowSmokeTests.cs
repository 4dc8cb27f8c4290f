using System.Diagnostics;
using Raylib_cs;
using Xunit.Abstractions;

namespace Ropefall.Engine.Desktop.Tests;

/// <summary>
/// Starts the real game window on the test scene for 120 frames (under xvfb-run when there is
/// no display) and checks its screenshot. Passes with a note when no window can be had here.
/// </summary>
public class WindowSmokeTests(ITestOutputHelper output)
{
    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Ropefall.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Ropefall.sln not found above the test folder.");
    }

    private static string? OnPath(string tool)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    [Fact]
    public async Task The_test_scene_renders_in_a_real_window()
    {
        bool hasDisplay = DesktopHost.DisplayProblem() is null;
        string? xvfb = OnPath("xvfb-run");
        if (!hasDisplay && xvfb is null)
        {
            output.WriteLine("Skipped: no display and no xvfb-run here (the CI script installs xvfb).");
            return;
        }

        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        string app = Path.Combine(RepoRoot(), "src", "App", "bin", config, "net10.0", "Ropefall.dll");
        Assert.True(File.Exists(app), $"The app was not built at {app}.");
        string shot = Path.Combine(Path.GetTempPath(), $"ropefall-smoke-{Environment.ProcessId}.png");
        File.Delete(shot);

        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true };
        if (hasDisplay) psi.FileName = "dotnet";
        else
        {
            psi.FileName = xvfb!;
            foreach (string a in new[] { "-a", "-s", "-screen 0 1280x1400x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        string data = Directory.CreateTempSubdirectory("ropefall-smoke-data-").FullName;
        foreach (string a in new[] { app, "--test-scene", "--frames", "120", "--screenshot", shot, "--size", "720x1280", "--data-dir", data })
            psi.ArgumentList.Add(a);

        using Process p = Process.Start(psi)!;
        Task<string> outTask = p.StandardOutput.ReadToEndAsync(), errTask = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        string stdout = await outTask, stderr = await errTask;
        output.WriteLine(stdout);
        output.WriteLine(stderr);
        Assert.True(p.ExitCode == 0, $"The app exited with {p.ExitCode}: {stderr}");
        Assert.True(File.Exists(shot), "No screenshot was written.");

        CheckScreenshot(shot);
    }

    private static void CheckScreenshot(string shot)
    {
        Image img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((720, 1280), (img.Width, img.Height));
            var colours = new HashSet<int>();
            for (int y = 0; y < img.Height; y += 16)
                for (int x = 0; x < img.Width; x += 16)
                {
                    Raylib_cs.Color c = Raylib.GetImageColor(img, x, y);
                    colours.Add(c.R << 16 | c.G << 8 | c.B);
                }
            Assert.True(colours.Count > 200, $"The frame looks blank: {colours.Count} colours.");

            // Sky gradient: blue at the top, pale pink at the bottom corner.
            AssertNear(img, 360, 6, 0x86, 0xCF, 0xFF, 20);
            AssertNear(img, 8, 1272, 0xFF, 0xE9, 0xF2, 20);
            // The big red ball, left of centre in the upper third.
            Raylib_cs.Color ball = Raylib.GetImageColor(img, 219, 350);
            Assert.True(ball.R > 200 && ball.G < 140 && ball.R > ball.B + 60, $"Expected the red ball at (219, 350), got {ball.R},{ball.G},{ball.B}.");
            // Its soft shadow falls down and to the right on the board: darker than the sky beside it.
            Raylib_cs.Color shade = Raylib.GetImageColor(img, 262, 430), sky = Raylib.GetImageColor(img, 100, 430);
            Assert.True(shade.R + shade.G + shade.B < sky.R + sky.G + sky.B - 60, "No visible shadow below the red ball.");
            // The green finish cup at the bottom.
            Raylib_cs.Color cup = Raylib.GetImageColor(img, 360, 1220);
            Assert.True(cup.G > 200 && cup.R < 170 && cup.B < 190, $"Expected the green cup at (360, 1220), got {cup.R},{cup.G},{cup.B}.");
        }
        finally
        {
            Raylib.UnloadImage(img);
            File.Delete(shot);
        }
    }

    private static void AssertNear(Image img, int x, int y, int r, int g, int b, int tolerance)
    {
        Raylib_cs.Color c = Raylib.GetImageColor(img, x, y);
        Assert.True(Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance,
            $"At ({x}, {y}) expected about {r},{g},{b}, got {c.R},{c.G},{c.B}.");
    }
}
