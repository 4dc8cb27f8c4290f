using Raylib_cs;
using Ropefall.Engine.Desktop.Tests.Support;
using Xunit.Abstractions;
using static Ropefall.Engine.Desktop.Tests.Support.Pixels;

namespace Ropefall.Engine.Desktop.Tests;

/// <summary>
/// Runs the app's sdk-screens tour (on a virtual display when there is none) and checks each
/// of its five pictures by a few pixels and regions: the consent panel's card, buttons and links,
/// the info dialog's toast and text, the banner strip, and the two full-screen placeholder ads.
/// The tour runs once for the class, in a fresh temporary folder, and each picture is one case;
/// the pictures are kept for a look. Skipped when no window can be had here.
/// </summary>
public class SdkScreenshotTests(SdkScreenshotTests.Run run, ITestOutputHelper output) : IClassFixture<SdkScreenshotTests.Run>
{
    /// <summary>The app's sdk-screens run, once for the class.</summary>
    public sealed class Run : IAsyncLifetime
    {
        public string Folder { get; private set; } = "";
        public AppRun? Result { get; private set; }

        public async Task InitializeAsync()
        {
            if (WindowedApp.SkipReason is not null) return;
            Folder = Directory.CreateTempSubdirectory("ropefall-sdk-screens-").FullName;
            Result = await WindowedApp.RunAsync("sdk-screens", Folder, "--size", "720x1280");
        }

        public Task DisposeAsync() => Task.CompletedTask;
    }

    [WindowFact]
    public void Each_screen_is_left_through_its_own_button()
    {
        AppRun result = run.Result!;
        output.WriteLine(result.Stdout + result.Stderr);
        Assert.True(result.ExitCode == 0, $"The app exited with {result.ExitCode}: {result.Stdout} {result.Stderr}");
        Assert.Contains("consent answered accepted", result.Stdout);
        Assert.Contains("interstitial closed True; rewarded reward earned True; time scale 1", result.Stdout);
    }

    [WindowTheory]
    [InlineData("sdk-consent.png")]
    [InlineData("sdk-info.png")]
    [InlineData("sdk-banner.png")]
    [InlineData("sdk-interstitial.png")]
    [InlineData("sdk-rewarded.png")]
    public void Each_screen_looks_like_itself(string file)
    {
        string path = Path.Combine(run.Folder, file);
        Assert.True(File.Exists(path), $"{file} was not written: {run.Result?.Stderr}");
        output.WriteLine($"Screenshot: {path}");
        Image img = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((720, 1280), (img.Width, img.Height));
            Checks[file](img);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static readonly Dictionary<string, Action<Image>> Checks = new()
    {
        ["sdk-consent.png"] = img =>
        {
            // Dimmed game around a white card; Reject and Accept side by side; blue links above them.
            Assert.True(Sum(img, 10, 10) < 300, "The backdrop is not dimmed.");
            AssertNear(img, 60, 640, 0xFF, 0xFF, 0xFF, 6);
            AssertNear(img, 560, 980, 0x2F, 0xB8, 0x5E, 10);
            AssertNear(img, 130, 980, 0xE6, 0xE8, 0xF2, 10);
            AssertNear(img, 300, 200, 0x2F, 0xB8, 0x5E, 10); // the badge on the card's top edge
            int link = Count(img, 100, 820, 620, 880, c => c.B > 180 && c.R < 110);
            Assert.True(link > 400, $"Only {link} link-blue pixels.");
            int title = Count(img, 100, 290, 620, 430, c => c.R < 90 && c.G < 90 && c.B < 120);
            Assert.True(title > 3000, $"Only {title} title pixels.");
        },
        ["sdk-info.png"] = img =>
        {
            // A dark toast across the middle with white text; the sky around it.
            Assert.True(Sum(img, 90, 640) < 200, "No toast in the middle of the screen.");
            Assert.True(Sum(img, 360, 520) > 600, "The sky above the toast is not light.");
            int text = Count(img, 150, 610, 570, 670, c => c.R > 220 && c.G > 220 && c.B > 220);
            Assert.InRange(text, 400, 12000);
        },
        ["sdk-banner.png"] = img =>
        {
            // 150 pixels of dark strip at the bottom with a yellow top edge and badge; sky above.
            AssertNear(img, 360, 1270, 0x1F, 0x24, 0x33, 8);
            AssertNear(img, 360, 1132, 0xFF, 0xC8, 0x2E, 10);
            AssertNear(img, 45, 1205, 0xFF, 0xC8, 0x2E, 10);
            Assert.True(Sum(img, 360, 1100) > 600, "The game above the banner is covered.");
        },
        ["sdk-interstitial.png"] = img =>
        {
            AssertNear(img, 360, 1100, 0x1F, 0x24, 0x33, 8);
            AssertNear(img, 290, 450, 0x4C, 0x8D, 0xFF, 10); // the play disc
            AssertNear(img, 650, 35, 0xEB, 0xEB, 0xEB, 14);  // the close button's disc
            AssertNear(img, 36, 64, 0xFF, 0xC8, 0x2E, 10);   // the AD badge
        },
        ["sdk-rewarded.png"] = img =>
        {
            AssertNear(img, 290, 450, 0xFF, 0xC8, 0x2E, 10); // the reward disc
            AssertNear(img, 190, 1126, 0x2F, 0xB8, 0x5E, 10); // the claim button
            AssertNear(img, 650, 35, 0xEB, 0xEB, 0xEB, 14);
            int label = Count(img, 200, 1090, 520, 1160, c => c.R > 230 && c.G > 230 && c.B > 230);
            Assert.InRange(label, 800, 15000);
        },
    };
}
