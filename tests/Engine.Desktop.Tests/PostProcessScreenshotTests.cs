/*
 * Launches the app three times on the same scene and judges the looks by sampled pixels, with the
 * plain run as the reference for the other two. Run builds the command line, checks that the app
 * ended well and hands back the picture's path and the log; the screenshot test then loads the
 * pictures and checks vignette, grayscale and log in turn. The shader name test needs no window:
 * it only compares the path CustomShaders.FragmentPath builds with the expected one.
 */
using Raylib_cs;
using Ropefall.Engine.Desktop.Rendering.PostProcessing;
using Ropefall.Engine.Desktop.Tests.Support;
using Xunit.Abstractions;
using static Ropefall.Engine.Desktop.Tests.Support.Pixels;

namespace Ropefall.Engine.Desktop.Tests;

/// <summary>
/// Runs the game's test scene in a real window (on a virtual display when there is none) without
/// post-processing, with a strong black vignette, and with grayscale grading, and compares the
/// screenshots pixel by pixel. Skipped when no window can be had here.
/// </summary>
public class PostProcessScreenshotTests(ITestOutputHelper output)
{
    /// <summary>Runs the app for a few frames with the given looks; the screenshot's path and everything it logged.</summary>
    private async Task<(string Shot, string Log)> Run(string dir, string looks)
    {
        // Each look gets its own file name, so runs sharing a folder don't overwrite each other:
        // "grayscale,missing-shader" is saved as grayscale-missing-shader.png.
        string shot = Path.Combine(dir, (looks.Length == 0 ? "plain" : looks.Replace(',', '-')) + ".png");
        var args = new List<string> { "--test-scene", "--frames", "20", "--screenshot", shot, "--size", "720x1280", "--data-dir", dir };
        if (looks.Length > 0) { args.Add("--post-fx"); args.Add(looks); }
        (int exitCode, string stdout, string stderr) = await WindowedApp.RunAsync([.. args]);
        string log = stdout + stderr;
        output.WriteLine(log);
        // The exit code is checked before the file, so a crash is reported with its log and not
        // just as a missing picture.
        Assert.True(exitCode == 0, $"The app exited with {exitCode}: {log}");
        Assert.True(File.Exists(shot), "No screenshot was written.");
        return (shot, log);
    }

    [WindowFact]
    public async Task Vignette_darkens_the_edges_and_grayscale_grading_removes_colour()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"ropefall-postfx-{Environment.ProcessId}");
        Directory.CreateDirectory(dir);
        (string plainShot, _) = await Run(dir, "");
        (string vignetteShot, _) = await Run(dir, "vignette");
        (string greyShot, string greyLog) = await Run(dir, "grayscale,missing-shader");

        Image plain = Raylib.LoadImage(plainShot), vignette = Raylib.LoadImage(vignetteShot), grey = Raylib.LoadImage(greyShot);
        try
        {
            // Vignette at full intensity, smoothness 0.5: black corners, untouched middle, darker sides.
            foreach ((int x, int y) in new[] { (2, 2), (717, 2), (2, 1277), (717, 1277) })
                Assert.True(Sum(vignette, x, y) < 30, $"Corner ({x}, {y}) should be black, is {Describe(vignette, x, y)}.");
            foreach ((int x, int y) in new[] { (360, 640), (219, 350), (360, 200) })
                AssertSame(plain, vignette, x, y, 3);
            // Measured against the same pixel of the plain picture, so the limit follows the
            // scene's own brightness: more than a quarter must be gone.
            Assert.True(Sum(vignette, 4, 640) < Sum(plain, 4, 640) * 0.75f, "The vignette should darken the middle of the left edge.");

            // Grayscale: every pixel grey, at the luma of the plain picture's pixel.
            int coloured = 0;
            // Samples a grid of 30 columns by 53 rows, 1590 pixels in all.
            for (int y = 8; y < 1280; y += 24)
                for (int x = 8; x < 720; x += 24)
                {
                    Raylib_cs.Color g = Raylib.GetImageColor(grey, x, y), c = Raylib.GetImageColor(plain, x, y);
                    Assert.True(Math.Abs(g.R - g.G) <= 2 && Math.Abs(g.G - g.B) <= 2, $"({x}, {y}) is not grey: {g.R},{g.G},{g.B}.");
                    // Rec. 709 weights, which add up to 1, applied to the stored bytes as they
                    // are. Pure red (255, 0, 0) gives 54.2, so a grey of 52 to 57 passes.
                    float luma = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
                    Assert.True(Math.Abs(g.G - luma) <= 3, $"({x}, {y}) should be about {luma:0}, is {g.G}.");
                    if (Math.Abs(c.R - c.G) > 20 || Math.Abs(c.G - c.B) > 20) coloured++;
                }
            // Without this count, a plain picture that was already grey would pass the whole loop
            // and prove nothing.
            Assert.True(coloured > 200, $"The plain picture should be colourful ({coloured} coloured samples).");

            // The custom effect with a missing shader was reported once and skipped.
            Assert.Equal(1, CountOf(greyLog, "Post-process shader 'Zendrik/PostProcess/DoesNotExist' was not found"));
        }
        finally
        {
            Raylib.UnloadImage(plain);
            Raylib.UnloadImage(vignette);
            Raylib.UnloadImage(grey);
        }
        // Reached only when the checks above pass, so a failed run leaves its screenshots behind.
        Directory.Delete(dir, recursive: true);
    }

    [Theory]
    [InlineData("Zendrik/PostProcess/SobelOutline", "Shaders/Zendrik/PostProcess/SobelOutline.fs")]
    [InlineData("Outline", "Shaders/Outline.fs")]
    [InlineData("../secret", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("A//B", null)]
    [InlineData("A\\B", null)]
    [InlineData("", null)]
    public void Shader_names_map_to_files_under_the_shader_folder(string name, string? expected)
    {
        string? path = CustomShaders.FragmentPath("/content", "Shaders", name);
        // The rows are written with forward slashes and turned into the platform's separator here,
        // so they hold on Windows too.
        Assert.Equal(expected is null ? null : Path.Combine("/content", expected.Replace('/', Path.DirectorySeparatorChar)), path);
    }

    private static string Describe(Image img, int x, int y)
    {
        Raylib_cs.Color c = Raylib.GetImageColor(img, x, y);
        return $"{c.R},{c.G},{c.B}";
    }

    private static void AssertSame(Image a, Image b, int x, int y, int tolerance)
    {
        // The tolerance applies to each channel by itself, not to their sum.
        Raylib_cs.Color p = Raylib.GetImageColor(a, x, y), q = Raylib.GetImageColor(b, x, y);
        Assert.True(Math.Abs(p.R - q.R) <= tolerance && Math.Abs(p.G - q.G) <= tolerance && Math.Abs(p.B - q.B) <= tolerance,
            $"At ({x}, {y}) expected {p.R},{p.G},{p.B} as without post-processing, got {q.R},{q.G},{q.B}.");
    }

    private static int CountOf(string text, string part)
    {
        int n = 0;
        // The search resumes after the whole match, so overlapping matches count once: "aa" is
        // found once in "aaa". The part must not be empty, or the search would not advance.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
