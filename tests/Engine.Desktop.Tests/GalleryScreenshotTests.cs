/*
 * Looks at real screenshots to tell whether the gallery's widgets are drawn. GalleryShots runs the
 * app once for the class and keeps the folder, exit code and log. One test then compares the set
 * of saved files with the families in Checks, and the other loads a family's picture and counts
 * the pixels in given boxes that match a colour test.
 */
using Raylib_cs;
using Ropefall.Engine.Desktop.Tests.Support;
using Xunit.Abstractions;
using static Ropefall.Engine.Desktop.Tests.Support.Pixels;

namespace Ropefall.Engine.Desktop.Tests;

/// <summary>The widget gallery's pictures, taken once for the class in a fresh folder.</summary>
public sealed class GalleryShots : IAsyncLifetime
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("ropefall-gallery-").FullName;
    /// <summary>
    /// Stays at -1 until the app has run, so a run that did not happen cannot pass for exit code 0.
    /// </summary>
    public int ExitCode { get; private set; } = -1;
    public string Log { get; private set; } = "";

    public async Task InitializeAsync()
    {
        // Without a usable window the app is not started, and the window tests are skipped for the
        // same reason.
        if (WindowedApp.SkipReason is not null) return;
        AppRun run = await WindowedApp.RunAsync("gallery", "--shots", Folder, "--size", "720x1280");
        (ExitCode, Log) = (run.ExitCode, run.Stdout + run.Stderr);
    }

    /// <summary>
    /// The folder is left in place, so the picture paths written to the test output can still be
    /// opened.
    /// </summary>
    public Task DisposeAsync() => Task.CompletedTask;
}

/// <summary>
/// Runs `gallery --shots DIR` under a real window and checks each family's picture by the regions
/// where its widgets were laid out (screen pixels from the top-left of a 720 × 1280 window; the page
/// centre is (360, 640)). Each check looks for what only a working widget draws there.
/// </summary>
public class GalleryScreenshotTests(GalleryShots shots, ITestOutputHelper output) : IClassFixture<GalleryShots>
{
    /// <summary>
    /// Corners in picture pixels, from the top-left. Being a record, it prints its numbers in the
    /// failure message.
    /// </summary>
    private readonly record struct Box(int X0, int Y0, int X1, int Y1);

    /// <summary>
    /// The colour tests accept ranges, because smoothing and shading vary the exact colour. Those
    /// for coin, gold, orange and face yellow overlap: (245, 190, 70) passes all four. What tells
    /// such widgets apart is the box that is searched, so moving a widget in the gallery means
    /// moving its box.
    /// </summary>
    private static bool Coin(Raylib_cs.Color c) => c.R > 230 && c.G is > 150 and < 215 && c.B < 90;
    private static bool CheckGreen(Raylib_cs.Color c) => Math.Abs(c.R - 0x3D) < 30 && Math.Abs(c.G - 0xC4) < 30 && Math.Abs(c.B - 0x6A) < 30;
    private static bool KnobBlue(Raylib_cs.Color c) => Math.Abs(c.R - 59) < 25 && Math.Abs(c.G - 130) < 25 && Math.Abs(c.B - 246) < 25;
    private static bool ThemeBlue(Raylib_cs.Color c) => Math.Abs(c.R - 0x4D) < 25 && Math.Abs(c.G - 0x9D) < 25 && c.B > 230;
    private static bool Gold(Raylib_cs.Color c) => c.R > 230 && c.G is > 170 and < 220 && c.B < 80;
    private static bool Orange(Raylib_cs.Color c) => c.R > 230 && c.G is > 130 and < 200 && c.B < 100;
    private static bool Skin(Raylib_cs.Color c) => c.R > 245 && c.G is > 210 and < 235 && c.B is > 180 and < 210;
    private static bool BandGreen(Raylib_cs.Color c) => c.R is > 110 and < 175 && c.G > 190 && c.B < 80;
    /// <summary>
    /// Dark with more blue than red, which leaves out neutral grey and black.
    /// </summary>
    private static bool Ink(Raylib_cs.Color c) => c.R < 120 && c.G < 130 && c.B < 170 && c.B > c.R;
    private static bool FaceYellow(Raylib_cs.Color c) => c.R > 240 && c.G is > 185 and < 225 && c.B < 100;

    /// <summary>
    /// Each key is both the family's name and the end of its file name, widgets-KEY.png. The last
    /// number is the fewest matching pixels that count as drawn, well below the box's area: the
    /// counter's coin needs 1500 of 60 × 80 = 4800. A new family needs an entry here and a row in
    /// Each_family_draws_its_widgets.
    /// </summary>
    private static readonly Dictionary<string, (string What, Box Where, Func<Raylib_cs.Color, bool> Match, int AtLeast)[]> Checks = new()
    {
        ["currency"] = [("the coin on the counter", new(240, 200, 300, 280), Coin, 1500), ("coins in flight", new(0, 380, 720, 940), Coin, 6000)],
        ["stage"] = [("check marks on the passed knobs", new(100, 300, 620, 440), CheckGreen, 800), ("the current knob", new(300, 320, 420, 420), KnobBlue, 1500)],
        ["stars"] = [("the first star full", new(115, 300, 255, 440), Gold, 5000), ("the middle star filling", new(275, 270, 445, 440), Gold, 1500)],
        ["countdowns"] = [("the clock's ring", new(430, 330, 610, 510), ThemeBlue, 2500), ("a popping number", new(130, 470, 270, 630), Orange, 1500)],
        ["progress"] = [("the bar past a quarter", new(250, 320, 330, 370), c => c.G > 150 && c.B < 130 && c.R > 100, 1500), ("the unlock star", new(140, 540, 320, 720), Gold, 4000)],
        ["buttons"] = [("the shine on the rewarded button", new(380, 250, 630, 320), c => c.R > 250 && c.G > 200 && c.B > 120, 200), ("the faded-in link", new(240, 740, 480, 790), Ink, 150)],
        ["tutorial"] = [("six hands", new(0, 150, 720, 900), Skin, 6000)],
        ["input"] = [("the correct band on the bar", new(130, 270, 600, 330), BandGreen, 300), ("the stick's knob", new(200, 500, 600, 900), ThemeBlue, 4000)],
        ["feedback"] = [("emoji particles", new(380, 80, 720, 520), FaceYellow, 2000), ("sun rays", new(60, 180, 340, 460), Gold, 2000)],
    };

    [WindowFact]
    public void The_gallery_saves_a_picture_of_each_family_and_exits()
    {
        output.WriteLine(shots.Log);
        Assert.True(shots.ExitCode == 0, $"The gallery exited with {shots.ExitCode}: {shots.Log}");
        // Both sides are sorted because the file system promises no order. A missing picture
        // fails, and so does an extra one with no entry in Checks.
        Assert.Equal(Checks.Keys.Order(), Directory.GetFiles(shots.Folder, "widgets-*.png").Select(f => Path.GetFileNameWithoutExtension(f)["widgets-".Length..]).Order());
    }

    [WindowTheory]
    [InlineData("currency")]
    [InlineData("stage")]
    [InlineData("stars")]
    [InlineData("countdowns")]
    [InlineData("progress")]
    [InlineData("buttons")]
    [InlineData("tutorial")]
    [InlineData("input")]
    [InlineData("feedback")]
    public void Each_family_draws_its_widgets(string family)
    {
        string path = Path.Combine(shots.Folder, $"widgets-{family}.png");
        Assert.True(File.Exists(path), $"No picture of {family}: {shots.Log}");
        output.WriteLine($"Picture: {path}");
        // The pixels live in raylib's unmanaged memory, so the finally block must release them
        // even when an assertion throws.
        Image img = Raylib.LoadImage(path);
        try
        {
            // The boxes hold fixed pixel positions, so at another size the counts below would mean
            // nothing.
            Assert.Equal((720, 1280), (img.Width, img.Height));
            foreach (var (what, b, match, atLeast) in Checks[family])
            {
                int n = Count(img, b.X0, b.Y0, b.X1, b.Y1, match);
                Assert.True(n >= atLeast, $"{family}: {what}: {n} matching pixels in {b}, expected at least {atLeast}.");
            }
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
