using Raylib_cs;
using Ropefall.Engine.Desktop.Tests.Support;
using Xunit.Abstractions;
using static Ropefall.Engine.Desktop.Tests.Support.Pixels;

namespace Ropefall.Engine.Desktop.Tests;

/// <summary>
/// Starts the real game window on the test scene for 120 frames (on a virtual display when there is
/// none) and checks its screenshot. Skipped when no window can be had here.
/// </summary>
public class WindowSmokeTests(ITestOutputHelper output)
{
    [WindowFact]
    public async Task The_test_scene_renders_in_a_real_window()
    {

        string shot = Path.Combine(Path.GetTempPath(), $"ropefall-smoke-{Environment.ProcessId}.png");
        File.Delete(shot);

        (int exitCode, string stdout, string stderr) = await WindowedApp.RunAsync("--test-scene", "--frames", "120", "--screenshot", shot, "--size", "720x1280", "--data-dir", WindowedApp.FreshDataDir());
        output.WriteLine(stdout);
        output.WriteLine(stderr);
        Assert.True(exitCode == 0, $"The app exited with {exitCode}: {stderr}");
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
}
