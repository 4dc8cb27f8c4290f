namespace Ropefall.App.Tests;

/// <summary>What autoplay prints about sound, as `autoplay N --headless` does.</summary>
[Collection(AutoplayCollection.Name)]
public sealed class AutoplaySoundTests
{
    [Fact]
    public void A_won_level_prints_sound_lines_for_pick_up_snap_arrival_and_the_win_jingle_in_that_order()
    {
        using var run = new HeadlessAutoplay();
        AutoplayDriver driver = run.Run(1);
        Assert.Equal(1, driver.Won);

        List<string> sounds = run.Lines.Where(l => l.StartsWith("sound: ", StringComparison.Ordinal)).ToList();
        int at = 0;
        foreach (string wanted in (string[])["sound: pick-up", "sound: snap", "sound: arrive", "sound: win"])
        {
            int found = sounds.IndexOf(wanted, at);
            Assert.True(found >= 0, $"no {wanted} after line {at} in: {string.Join(", ", sounds)}");
            at = found + 1;
        }
        // The music was made before the first frame and cached for the next start.
        Assert.Contains("sound: music-menu", sounds);
        Assert.True(File.Exists(Path.Combine(run.DataFolder, "audio", "music-game.v2.wav")));
    }
}
