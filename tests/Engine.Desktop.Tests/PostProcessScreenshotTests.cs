using System.Diagnostics;
using Raylib_cs;
using Ropefall.Engine.Desktop.Rendering.PostProcessing;
using Xunit.Abstractions;

namespace Ropefall.Engine.Desktop.Tests;

/// <summary>
/// Runs the game's test scene in a real window (under xvfb-run when there is no display) without
/// post-processing, with a strong black vignette, and with grayscale grading, and compares the
/// screenshots pixel by pixel. Passes with a note when no window can be had here.
/// </summary>
public class PostProcessScreenshotTests(ITestOutputHelper output)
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
            if (File.Exists(Path.Combine(dir, tool))) return Path.Combine(dir, tool);
        return null;
    }

    /// <summary>Runs the app for a few frames with the given looks; the screenshot's path and everything it logged.</summary>
    private async Task<(string Shot, string Log)> Run(string dir, string looks)
    {
        bool hasDisplay = DesktopHost.DisplayProblem() is null;
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        string app = Path.Combine(RepoRoot(), "src", "App", "bin", config, "net10.0", "Ropefall.dll");
        Assert.True(File.Exists(app), $"The app was not built at {app}.");
        string shot = Path.Combine(dir, (looks.Length == 0 ? "plain" : looks.Replace(',', '-')) + ".png");
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true };
        if (hasDisplay) psi.FileName = "dotnet";
        else
        {
            psi.FileName = OnPath("xvfb-run")!;
            foreach (string a in new[] { "-a", "-s", "-screen 0 1280x1400x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        foreach (string a in new[] { app, "--test-scene", "--frames", "20", "--screenshot", shot, "--size", "720x1280", "--data-dir", dir })
            psi.ArgumentList.Add(a);
        if (looks.Length > 0) { psi.ArgumentList.Add("--post-fx"); psi.ArgumentList.Add(looks); }
        using Process p = Process.Start(psi)!;
        Task<string> outTask = p.StandardOutput.ReadToEndAsync(), errTask = p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        string log = await outTask + await errTask;
        output.WriteLine(log);
        Assert.True(p.ExitCode == 0, $"The app exited with {p.ExitCode}: {log}");
        Assert.True(File.Exists(shot), "No screenshot was written.");
        return (shot, log);
    }

    [Fact]
    public async Task Vignette_darkens_the_edges_and_grayscale_grading_removes_colour()
    {
        if (DesktopHost.DisplayProblem() is not null && OnPath("xvfb-run") is null)
        {
            output.WriteLine("Skipped: no display and no xvfb-run here (the CI script installs xvfb).");
            return;
        }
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
            Assert.True(Sum(vignette, 4, 640) < Sum(plain, 4, 640) * 0.75f, "The vignette should darken the middle of the left edge.");

            // Grayscale: every pixel grey, at the luma of the plain picture's pixel.
            int coloured = 0;
            for (int y = 8; y < 1280; y += 24)
                for (int x = 8; x < 720; x += 24)
                {
                    Raylib_cs.Color g = Raylib.GetImageColor(grey, x, y), c = Raylib.GetImageColor(plain, x, y);
                    Assert.True(Math.Abs(g.R - g.G) <= 2 && Math.Abs(g.G - g.B) <= 2, $"({x}, {y}) is not grey: {g.R},{g.G},{g.B}.");
                    float luma = 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
                    Assert.True(Math.Abs(g.G - luma) <= 3, $"({x}, {y}) should be about {luma:0}, is {g.G}.");
                    if (Math.Abs(c.R - c.G) > 20 || Math.Abs(c.G - c.B) > 20) coloured++;
                }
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
        Assert.Equal(expected is null ? null : Path.Combine("/content", expected.Replace('/', Path.DirectorySeparatorChar)), path);
    }

    private static int Sum(Image img, int x, int y)
    {
        Raylib_cs.Color c = Raylib.GetImageColor(img, x, y);
        return c.R + c.G + c.B;
    }

    private static string Describe(Image img, int x, int y)
    {
        Raylib_cs.Color c = Raylib.GetImageColor(img, x, y);
        return $"{c.R},{c.G},{c.B}";
    }

    private static void AssertSame(Image a, Image b, int x, int y, int tolerance)
    {
        Raylib_cs.Color p = Raylib.GetImageColor(a, x, y), q = Raylib.GetImageColor(b, x, y);
        Assert.True(Math.Abs(p.R - q.R) <= tolerance && Math.Abs(p.G - q.G) <= tolerance && Math.Abs(p.B - q.B) <= tolerance,
            $"At ({x}, {y}) expected {p.R},{p.G},{p.B} as without post-processing, got {q.R},{q.G},{q.B}.");
    }

    private static int CountOf(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
