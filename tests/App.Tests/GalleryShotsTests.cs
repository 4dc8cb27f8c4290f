/*
 * Checks that gallery pictures repeat, by fixing what could vary: the frame time, the clock and
 * the random seed. The scene tests build the gallery on a headless host and call MakeRepeatable
 * before showing a page, so clock and seed are in place when its demo runs. They then advance game
 * time and compare the label text or the layout of the widgets.
 */
using Ropefall.App.Gallery;
using Ropefall.Engine;
using Ropefall.Engine.Desktop;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.UI;

namespace Ropefall.App.Tests;

/// <summary>The gallery's saved pictures depend on neither the machine's speed nor the day.</summary>
public class GalleryShotsTests
{
    [Fact]
    public void Shots_step_a_fixed_frame_time_unless_one_is_given()
    {
        DesktopOptions shots = Gallery.Gallery.ForShots(new DesktopOptions { ScreenshotPath = "last.png" });
        // ForShots fills in 1/60 s, clears the caller's screenshot path and sets a frame limit; a
        // frame time the caller gives, such as 0.05, is kept.
        Assert.Equal((1.0 / 60, (string?)null), (shots.FixedFrameDelta, shots.ScreenshotPath));
        Assert.True(shots.MaxFrames > 0);
        Assert.Equal(0.05, Gallery.Gallery.ForShots(new DesktopOptions { FixedFrameDelta = 0.05 }).FixedFrameDelta);
    }

    [Theory]
    [InlineData(10, "02:35")]
    [InlineData(40, "02:34")] // 2 h 35 min 30 s to go, 40 s later
    public void The_real_clock_countdown_counts_down_with_the_game_from_a_set_moment(double seconds, string shown)
    {
        using var host = new HeadlessHost();
        GalleryScene gallery = GalleryScene.Build(host.Scene);
        gallery.MakeRepeatable(new GameTimeClock(host.Runtime.Time, new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero)), seed: 1);
        int index = gallery.Pages.ToList().FindIndex(p => p.Name == "countdowns");
        gallery.ShowPage(index);
        host.Step();
        gallery.Pages[index].Demo();

        // At 10 s, 2:35:20 remains and shows as 02:35; at 40 s, 2:34:50 remains and shows as
        // 02:34, so the seconds are cut off, not rounded.
        host.RunSeconds(seconds);

        TextLabel text = gallery.Pages[index].Root.GetComponentsInChildren<TextLabel>(includeInactive: true).Single(l => l.Owner.Name == "Real Clock Text");
        Assert.Equal(shown, text.Text);
    }

    private static string PagesAfterTheirDemos(int seed)
    {
        // A new host and gallery per call keep one run's state out of the next, so the seed is the
        // only input that differs between calls.
        using var host = new HeadlessHost();
        GalleryScene gallery = GalleryScene.Build(host.Scene);
        gallery.MakeRepeatable(new GameTimeClock(host.Runtime.Time, DateTimeOffset.UnixEpoch), seed);
        var seen = new System.Text.StringBuilder();
        for (int i = 0; i < gallery.Pages.Count; i++)
        {
            gallery.ShowPage(i);
            host.Step();
            gallery.Pages[i].Demo();
            host.RunSeconds(0.5);
            // Names, positions and scales are taken half a second into the demo, so a widget that
            // moves or grows differently changes the text.
            foreach (RectTransform t in gallery.Pages[i].Root.GetComponentsInChildren<RectTransform>())
                seen.Append(System.Globalization.CultureInfo.InvariantCulture, $"{t.Owner.Name} {t.AnchoredPosition3D} {t.Owner.Transform.LocalScale}\n");
        }
        return seen.ToString();
    }

    [Fact]
    public void Every_page_plays_its_demonstration_the_same_way_twice_with_one_seed()
    {
        string first = PagesAfterTheirDemos(seed: 1);
        string again = PagesAfterTheirDemos(seed: 1);
        Assert.Equal(first, again);
        Assert.NotEqual(first, PagesAfterTheirDemos(seed: 2)); // the seed reaches the random widgets
    }
}
