using Ropefall.Engine.Hosting;
using Ropefall.Engine.Input;
using Ropefall.Game.Level.Solver;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.GDPR;

namespace Ropefall.App.Tests;

/// <summary>What autoplay prints about sound, as `autoplay N --headless` does.</summary>
public sealed class AutoplaySoundTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("ropefall-autoplay-sound-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void A_won_level_prints_sound_lines_for_pick_up_snap_arrival_and_the_win_jingle_in_that_order()
    {
        var input = new ScriptedInput();
        using var host = new HeadlessHost(LevelSolver.FrameDelta, input);
        host.Runtime.Store.SetInt(GDPRController.ConsentStatusPrefsKey, (int)ConsentStatus.NotRequired);
        var lines = new List<string>();
        AutoplayDriver? driver = Autoplay.Prepare(host.Scene, input, levels: 1, tap: false, quit: false, _data, lines.Add);
        Assert.NotNull(driver);
        while (!driver.Finished && host.Time.UnscaledTimeAsDouble < 120) host.Step();
        Assert.Equal(1, driver.Won);

        List<string> sounds = lines.Where(l => l.StartsWith("sound: ", StringComparison.Ordinal)).ToList();
        int at = 0;
        foreach (string wanted in (string[])["sound: pick-up", "sound: snap", "sound: arrive", "sound: win"])
        {
            int found = sounds.IndexOf(wanted, at);
            Assert.True(found >= 0, $"no {wanted} after line {at} in: {string.Join(", ", sounds)}");
            at = found + 1;
        }
        // The music was made before the first frame and cached for the next start.
        Assert.Contains("sound: music-menu", sounds);
        Assert.True(File.Exists(Path.Combine(_data, "audio", "music-game.v2.wav")));
    }
}
