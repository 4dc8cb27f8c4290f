using Raylib_cs;
using Ropefall.Engine.Desktop.Tests.Support;
using Xunit.Abstractions;
using static Ropefall.Engine.Desktop.Tests.Support.Pixels;

namespace Ropefall.Engine.Desktop.Tests;

/// <summary>
/// Checks each screen of the game's screen tour (run once for the class, see <see cref="ScreenTour"/>)
/// by named parts of its layout: the loading title, the menu's play and settings buttons over a
/// visible level, the settings card with its switch, the gameplay top bar, the debug sheet, the lost
/// and won screens with their faces, ribbons and confetti. Skipped when no window can be had here.
/// </summary>
public class ScreenTourTests(ScreenTour tour, ITestOutputHelper output) : IClassFixture<ScreenTour>
{
    [WindowFact]
    public void The_tour_walks_every_screen_and_exits_cleanly()
    {
        output.WriteLine(tour.Log);
        Assert.True(tour.ExitCode == 0, $"The tour exited with {tour.ExitCode}: {tour.Log}");
        output.WriteLine($"Screenshots: {tour.Folder}");
    }

    [WindowTheory]
    [InlineData("loading")]
    [InlineData("menu")]
    [InlineData("settings")]
    [InlineData("gameplay")]
    [InlineData("debug")]
    [InlineData("fail")]
    [InlineData("success")]
    public void Each_screen_looks_like_itself(string screen)
    {
        string path = Path.Combine(tour.Folder, screen + ".png");
        Assert.True(File.Exists(path), $"No {screen} screenshot was written: {tour.Log}");
        output.WriteLine($"Screenshot: {path}");
        Image img = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((720, 1280), (img.Width, img.Height));
            Checks[screen](img, tour.Layout(screen));
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static readonly Dictionary<string, Action<Image, ScreenLayout>> Checks = new()
    {
        ["loading"] = (img, at) =>
        {
            // Sky-blue at the top of the sky, pink at its foot; the white title with its navy outline.
            AssertNear(img, ScreenLayout.Width / 2, 8, 0x86, 0xCF, 0xFF, 24);
            AssertNear(img, 250, ScreenLayout.Height - 6, 0xFF, 0xC9, 0xE0, 24);
            Region title = at["text:Ropefall"];
            int white = title.Count(img, IsWhite), navy = title.Count(img, IsNavy);
            Assert.True(white > 8000 && navy > 3000, $"Title: {white} white and {navy} navy pixels.");
        },
        ["menu"] = (img, at) =>
        {
            AssertGreenButton(img, at["play button"]);
            // The level shows through between the title and the play button: light and blue.
            (int x, int y) middle = (ScreenLayout.Width / 2, (at["text:Ropefall"].Bottom + at["play button"].Top) / 2);
            Raylib_cs.Color sky = Raylib.GetImageColor(img, middle.x, middle.y);
            Assert.True(sky.B > 220 && sky.R > 150, $"The level is hidden behind the menu: {sky.R},{sky.G},{sky.B}.");
            // The round blue settings button with a white gear inside.
            Region settings = at["settings button"];
            Raylib_cs.Color disc = Raylib.GetImageColor(img, settings.Left + 16, settings.Top + 22);
            Assert.True(disc.B > 200 && disc.R < 140, $"No blue settings button: {disc.R},{disc.G},{disc.B}.");
            Assert.InRange(settings.Inset(24).Count(img, IsWhite), 300, 2300);
        },
        ["settings"] = (img, at) =>
        {
            Region card = at["card"];
            // The white card under a blue header.
            AssertNear(img, card.Left + 20, at["text:About"].CentreY, 0xFF, 0xFF, 0xFF, 6);
            AssertNear(img, card.Left + 40, at["text:Settings"].CentreY, 0x4D, 0x9D, 0xFF, 12);
            // Sound, music and vibration switches, each on: green track, white knob at the right end.
            foreach (string name in (string[])["sound switch", "music switch", "switch"])
            {
                Region toggle = at[name], knob = at[name + " knob"];
                AssertNear(img, toggle.Left + 17, toggle.CentreY, 0x4C, 0xD1, 0x6E, 16);
                Assert.True(knob.CentreX > toggle.CentreX, $"The {name}'s knob is not on the right: it shows off.");
                AssertNear(img, knob.CentreX, knob.CentreY, 0xFF, 0xFF, 0xFF, 8);
            }
            // The menu behind the card is dimmed.
            Raylib_cs.Color dim = Raylib.GetImageColor(img, 30, Math.Min(ScreenLayout.Height - 40, card.Bottom + 110));
            Assert.True(dim.R + dim.G + dim.B < 420, $"The backdrop is not dimmed: {dim.R},{dim.G},{dim.B}.");
        },
        ["gameplay"] = (img, at) =>
        {
            // The white level pill with navy text, the orange restart button, the level in full view.
            Region level = at["level text"];
            AssertNear(img, level.Left + 20, level.CentreY, 0xFF, 0xFF, 0xFF, 16);
            Assert.InRange(level.Inset(50, 16).Count(img, IsNavy), 1500, 8000);
            Region restart = at["restart button"];
            Raylib_cs.Color orange = Raylib.GetImageColor(img, restart.Left + 16, restart.Top + 28);
            Assert.True(orange.R > 220 && orange.G is > 120 and < 200 && orange.B < 110, $"No orange restart button: {orange.R},{orange.G},{orange.B}.");
            AssertNear(img, ScreenLayout.Width / 2, 680, 0xC4, 0xDB, 0xF8, 40);
        },
        ["debug"] = (img, at) =>
        {
            // A dark sheet over the paused level with the yellow title and white lines of state.
            Region lines = at["state text"];
            Raylib_cs.Color sheet = Raylib.GetImageColor(img, lines.CentreX, lines.Bottom - 275);
            Assert.True(sheet.R + sheet.G + sheet.B < 200, $"No dark debug sheet: {sheet.R},{sheet.G},{sheet.B}.");
            Assert.True(at["text:Debug"].Count(img, IsFaceYellow) > 400, "No debug title.");
            Assert.True(new Region(lines.Left, lines.Top, lines.Right, lines.Top + 195).Count(img, IsWhite) > 3000, "No state lines.");
        },
        ["fail"] = (img, at) =>
        {
            Assert.True(at["face"].Count(img, IsFaceYellow) > 30000, "No sad face.");
            Region ribbon = at["text:A ball got away"];
            AssertNear(img, ribbon.Left + 30, ribbon.CentreY, 0xFF, 0x5C, 0x8A, 16);
            Region retry = at["retry button"];
            AssertNear(img, retry.Left + 30, retry.CentreY + 10, 0xFF, 0x9F, 0x1C, 16);
        },
        ["success"] = (img, at) =>
        {
            Assert.True(at["face"].Count(img, IsFaceYellow) > 30000, "No happy face.");
            Region ribbon = at["text:Awesome!"];
            AssertNear(img, ribbon.Left + 30, ribbon.CentreY, 0xFF, 0xC8, 0x3D, 16);
            AssertGreenButton(img, at["done button"]);
            // Confetti: paper of at least four of the five colours in the air above the ribbon.
            (int R, int G, int B)[] paper = [(0xFF, 0x4D, 0x6D), (0x4D, 0x9D, 0xFF), (0x5C, 0xD6, 0x7A), (0xB0, 0x7C, 0xFF), (0xFF, 0x8F, 0x5A)];
            var air = new Region(0, 0, ScreenLayout.Width, ribbon.Top - 26);
            int colours = paper.Count(c => air.Count(img, px => Math.Abs(px.R - c.R) < 30 && Math.Abs(px.G - c.G) < 30 && Math.Abs(px.B - c.B) < 30) > 60);
            Assert.True(colours >= 4, $"Only {colours} confetti colours on the win screen.");
        },
    };

    private static void AssertGreenButton(Image img, Region button)
    {
        // The big green button, white caption inside.
        AssertNear(img, button.Left + 30, button.CentreY + 40, 0x4C, 0xD1, 0x6E, 16);
        Assert.InRange(button.Inset(60, 35).Count(img, IsWhite), 3000, 20000);
    }

    private static bool IsWhite(Raylib_cs.Color c) => c.R > 240 && c.G > 240 && c.B > 240;
    private static bool IsNavy(Raylib_cs.Color c) => c.R < 70 && c.G < 80 && c.B is > 60 and < 130;
    private static bool IsFaceYellow(Raylib_cs.Color c) => c.R > 235 && c.G > 180 && c.B < 140;
}
