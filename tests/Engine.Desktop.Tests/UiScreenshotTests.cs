using Raylib_cs;
using Ropefall.Engine.Desktop.Tests.Support;
using Xunit.Abstractions;
using static Ropefall.Engine.Desktop.Tests.Support.Pixels;

namespace Ropefall.Engine.Desktop.Tests;

/// <summary>
/// Starts the game window on the interface test screen (on a virtual display when there is none)
/// and checks its screenshot region by region: panel, half-filled bar, quarter-filled dial,
/// button with its label, title text and the panel's shadow. The picture is kept in the temp
/// folder for a look. Skipped when no window can be had here.
/// </summary>
public class UiScreenshotTests(ITestOutputHelper output)
{
    [WindowFact]
    public async Task The_interface_test_screen_draws_panel_fills_button_and_text()
    {
        // A folder of its own: two runs at once must not read each other's picture.
        string shot = Path.Combine(Directory.CreateTempSubdirectory("ropefall-ui-test-").FullName, "screen.png");

        (int exitCode, string stdout, string stderr) = await WindowedApp.RunAsync("--ui-test-scene", "--frames", "30", "--screenshot", shot, "--size", "720x1280", "--data-dir", WindowedApp.FreshDataDir());
        output.WriteLine(stdout);
        output.WriteLine(stderr);
        Assert.True(exitCode == 0, $"The app exited with {exitCode}: {stderr}");
        Assert.True(File.Exists(shot), "No screenshot was written.");
        output.WriteLine($"Screenshot: {shot}");

        Image img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((720, 1280), (img.Width, img.Height));
            // Positions below are the screen of a 720 × 1280 window, top-left origin; the canvas
            // centre is (360, 640) and the panel's centre 40 units below it.
            // Sky beside the panel, the white panel itself.
            AssertNear(img, 20, 640, 0xC4, 0xDB, 0xF8, 30);
            AssertNear(img, 630, 760, 0xFF, 0xFF, 0xFF, 6);
            // Bar filled to a half: green on the left, the pale track on the right.
            AssertNear(img, 180, 510, 0x3D, 0xC4, 0x6A, 8);
            AssertNear(img, 340, 510, 0x3D, 0xC4, 0x6A, 8);
            AssertNear(img, 380, 510, 0xE3, 0xE7, 0xF3, 8);
            AssertNear(img, 560, 510, 0xE3, 0xE7, 0xF3, 8);
            // Dial (centre 360, 660; radius 100) filled a quarter clockwise from the top: only the top-right quadrant is red.
            AssertNear(img, 410, 610, 0xFF, 0x4D, 0x6D, 8);
            AssertNear(img, 310, 610, 0xE3, 0xE7, 0xF3, 8);
            AssertNear(img, 410, 710, 0xE3, 0xE7, 0xF3, 8);
            AssertNear(img, 310, 710, 0xE3, 0xE7, 0xF3, 8);
            // Outside the dial's circle is the panel again (the circle sprite's corners are clear).
            AssertNear(img, 270, 570, 0xFF, 0xFF, 0xFF, 6);
            // Button: orange body with a white label and icon inside.
            AssertNear(img, 520, 880, 0xFF, 0x9F, 0x1C, 8);
            int white = Count(img, 180, 810, 460, 895, c => c.R > 240 && c.G > 240 && c.B > 240);
            Assert.InRange(white, 1500, 12000);
            // Title: white letters with a navy outline; the heading in navy inside the panel.
            int titleWhite = Count(img, 160, 110, 560, 230, c => c.R > 245 && c.G > 245 && c.B > 245);
            int titleNavy = Count(img, 160, 110, 560, 230, c => c.R < 80 && c.G < 90 && c.B < 140);
            Assert.True(titleWhite > 3000 && titleNavy > 1500, $"Title: {titleWhite} white and {titleNavy} navy pixels.");
            int heading = Count(img, 150, 360, 570, 420, c => c.R < 120 && c.B < 160);
            Assert.InRange(heading, 1500, 12000);
            // Soft shadow below the panel: darker than the sky further out, fading with distance.
            Raylib_cs.Color near = Raylib.GetImageColor(img, 360, 1068), far = Raylib.GetImageColor(img, 360, 1130);
            Assert.True(near.R + near.G + near.B < far.R + far.G + far.B - 30, $"No shadow under the panel: {near.R},{near.G},{near.B} vs {far.R},{far.G},{far.B}.");
            // Text edges are smooth: the heading has in-between shades, not only ink and paper.
            int edge = Count(img, 150, 360, 570, 420, c => c.R is > 90 and < 220);
            Assert.True(edge > 300, $"Only {edge} anti-aliased pixels on the heading's edges.");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
