using Raylib_cs;
using Ropefall.Engine.Desktop.Tests.Support;
using Xunit.Abstractions;
using static Ropefall.Engine.Desktop.Tests.Support.Pixels;

namespace Ropefall.Engine.Desktop.Tests;

/// <summary>
/// Runs the game's screen tour in a real window (under xvfb-run when there is no display) and
/// checks each saved screen by a few regions: the loading sky and title, the menu's play button
/// over a visible level, the settings card with its switch, the gameplay top bar, the lost and
/// won screens with their faces, ribbons and confetti. The pictures stay in the temp folder for a
/// look. Passes with a note when no window can be had here.
/// </summary>
public class ScreenTourTests(ITestOutputHelper output)
{
    [Fact]
    public async Task The_tour_saves_every_screen_and_each_looks_like_itself()
    {
        if (WindowedApp.TrySkip(output)) return;

        string folder = Path.Combine(Path.GetTempPath(), "ropefall-tour");
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);

        (int exitCode, string stdout, string stderr) = await WindowedApp.RunAsync("tour", folder, "--size", "720x1280", "--data-dir", WindowedApp.FreshDataDir());
        output.WriteLine(stdout);
        output.WriteLine(stderr);
        Assert.True(exitCode == 0, $"The tour exited with {exitCode}: {stderr}");
        output.WriteLine($"Screenshots: {folder}");

        // Positions are a 720 × 1280 window's, top-left origin.
        Check(folder, "loading", img =>
        {
            AssertNear(img, 360, 8, 0x86, 0xCF, 0xFF, 24);
            AssertNear(img, 250, 1274, 0xFF, 0xC9, 0xE0, 24);
            int white = Count(img, 100, 360, 620, 510, IsWhite);
            int navy = Count(img, 100, 360, 620, 510, IsNavy);
            Assert.True(white > 8000 && navy > 3000, $"Title: {white} white and {navy} navy pixels.");
        });
        Check(folder, "menu", img =>
        {
            AssertGreenButton(img);
            // The level shows through: its sky in the middle is light and blue.
            Raylib_cs.Color sky = Raylib.GetImageColor(img, 360, 680);
            Assert.True(sky.B > 220 && sky.R > 150, $"The level is hidden behind the menu: {sky.R},{sky.G},{sky.B}.");
            // The round blue settings button, white gear inside.
            Raylib_cs.Color gear = Raylib.GetImageColor(img, 612, 50);
            Assert.True(gear.B > 200 && gear.R < 140, $"No blue settings button: {gear.R},{gear.G},{gear.B}.");
            Assert.InRange(Count(img, 620, 54, 668, 102, IsWhite), 300, 2300);
        });
        Check(folder, "settings", img =>
        {
            AssertNear(img, 80, 760, 0xFF, 0xFF, 0xFF, 6);
            AssertNear(img, 100, 300, 0x4D, 0x9D, 0xFF, 12);
            // Sound, music and vibration switches, all on: green tracks, white knobs on the right.
            foreach (int y in (int[])[430, 556, 682])
            {
                AssertNear(img, 462, y, 0x4C, 0xD1, 0x6E, 16);
                AssertNear(img, 556, y, 0xFF, 0xFF, 0xFF, 8);
            }
            // The menu behind is dimmed.
            Raylib_cs.Color dim = Raylib.GetImageColor(img, 30, 1200);
            Assert.True(dim.R + dim.G + dim.B < 420, $"The backdrop is not dimmed: {dim.R},{dim.G},{dim.B}.");
        });
        Check(folder, "gameplay", img =>
        {
            // The white level pill with navy text, the orange restart button, the level in full view.
            AssertNear(img, 240, 78, 0xFF, 0xFF, 0xFF, 16);
            Assert.InRange(Count(img, 270, 50, 450, 106, IsNavy), 1500, 8000);
            Raylib_cs.Color restart = Raylib.GetImageColor(img, 614, 60);
            Assert.True(restart.R > 220 && restart.G is > 120 and < 200 && restart.B < 110, $"No orange restart button: {restart.R},{restart.G},{restart.B}.");
            AssertNear(img, 360, 680, 0xC4, 0xDB, 0xF8, 40);
        });
        Check(folder, "debug", img =>
        {
            // A dark sheet over the paused level with the yellow title and white lines of state.
            Raylib_cs.Color sheet = Raylib.GetImageColor(img, 360, 760);
            Assert.True(sheet.R + sheet.G + sheet.B < 200, $"No dark debug sheet: {sheet.R},{sheet.G},{sheet.B}.");
            Assert.True(Count(img, 20, 40, 170, 90, IsFaceYellow) > 400, "No debug title.");
            Assert.True(Count(img, 20, 105, 700, 300, IsWhite) > 3000, "No state lines.");
        });
        Check(folder, "fail", img =>
        {
            Assert.True(Count(img, 180, 200, 540, 820, IsFaceYellow) > 30000, "No sad face.");
            AssertNear(img, 150, 876, 0xFF, 0x5C, 0x8A, 16);
            AssertNear(img, 140, 1060, 0xFF, 0x9F, 0x1C, 16);
        });
        Check(folder, "success", img =>
        {
            Assert.True(Count(img, 160, 200, 560, 820, IsFaceYellow) > 30000, "No happy face.");
            AssertNear(img, 190, 876, 0xFF, 0xC8, 0x3D, 16);
            AssertGreenButton(img);
            // Confetti: paper of at least four of the six colours in the air above the button.
            (int R, int G, int B)[] paper = [(0xFF, 0x4D, 0x6D), (0x4D, 0x9D, 0xFF), (0x5C, 0xD6, 0x7A), (0xB0, 0x7C, 0xFF), (0xFF, 0x8F, 0x5A)];
            int colours = paper.Count(c => Count(img, 0, 0, 720, 800, px => Math.Abs(px.R - c.R) < 30 && Math.Abs(px.G - c.G) < 30 && Math.Abs(px.B - c.B) < 30) > 60);
            Assert.True(colours >= 4, $"Only {colours} confetti colours on the win screen.");
        });
    }

    private void Check(string folder, string screen, Action<Image> checks)
    {
        string path = Path.Combine(folder, screen + ".png");
        Assert.True(File.Exists(path), $"No {screen} screenshot was written.");
        Image img = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((720, 1280), (img.Width, img.Height));
            checks(img);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static void AssertGreenButton(Image img)
    {
        // The big green button near the bottom, white caption inside.
        AssertNear(img, 170, 1090, 0x4C, 0xD1, 0x6E, 16);
        Assert.InRange(Count(img, 200, 1010, 520, 1090, IsWhite), 3000, 20000);
    }

    private static bool IsWhite(Raylib_cs.Color c) => c.R > 240 && c.G > 240 && c.B > 240;
    private static bool IsNavy(Raylib_cs.Color c) => c.R < 70 && c.G < 80 && c.B is > 60 and < 130;
    private static bool IsFaceYellow(Raylib_cs.Color c) => c.R > 235 && c.G > 180 && c.B < 140;
}
