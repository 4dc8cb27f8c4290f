/*
 * Plays the built game from launch to win on a virtual clock and checks what a player would
 * notice: progress kept over a restart, and sounds in a sensible order. Launch builds a host, a
 * stored data folder and the game's flow; an AutoplayDriver then presses and moves through the
 * scripted input while the test steps the host. Both launches of the restart test share one data
 * folder, which is how the second finds the first one's progress.
 */
using Ropefall.Engine;
using Ropefall.Engine.Audio;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Input;
using Ropefall.Engine.Platform;
using Ropefall.Engine.Storage;
using Ropefall.Game.Level.Content;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.GDPR;
using Zendrik.MarketingSDK.Dummy.Utilities;

namespace Ropefall.EndToEnd.Tests;

/// <summary>
/// Answers yes without asking the machine, so the outcome does not depend on the network where the
/// tests run.
/// </summary>
public sealed class ReachableNetwork : INetworkReachability
{
    public bool IsReachable => true;
}

/// <summary>The whole game on the virtual clock: real screens, real buttons pressed by pointer, the solver's moves.</summary>
public sealed class PlayThroughTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the tests do not share saved
    /// progress, but two launches inside one test do.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "ropefall-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was not created also ends up here, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// One level repeated four times lets a single solved plan serve the whole run: three wins,
    /// then one more after the restart.
    /// </summary>
    private static List<LevelDefinition> Levels()
    {
        LevelDefinition gate = LevelFileReader.ReadFile(Path.Combine(AppContext.BaseDirectory, "Levels", "open-the-gate.json"));
        return [gate, gate, gate, gate];
    }

    /// <summary>
    /// The store, settings and network service are put in place before FlowScene.Build, so the game
    /// is built with them. The caller owns the returned host and must dispose it.
    /// </summary>
    private (HeadlessHost, FlowScene, ScriptedInput) Launch(List<LevelDefinition> levels)
    {
        var input = new ScriptedInput();
        var host = new HeadlessHost(1f / 60f, input);
        host.Runtime.Store = KeyValueStores.Open(_dataDir);
        var settings = new Settings { LogLevel = LogLevel.Error };
        new DummySDKPlatformSet().ApplyTo(settings);
        host.Runtime.SetService(settings);
        host.Runtime.SetService<INetworkReachability>(new ReachableNetwork());
        // The consent status is written only when absent, so a second launch on the same folder
        // keeps what the first one stored.
        if (!host.Runtime.Store.HasKey(GDPRController.ConsentStatusPrefsKey))
            host.Runtime.Store.SetInt(GDPRController.ConsentStatusPrefsKey, (int)ConsentStatus.NotRequired);
        return (host, FlowScene.Build(host.Scene, levels), input);
    }

    [Fact]
    public void Three_levels_in_a_row_then_a_restart_continues_at_the_stored_level()
    {
        List<LevelDefinition> levels = Levels();
        AutoplayPlan? plan = AutoplayDriver.SolveAll([levels[0]])[0];
        Assert.NotNull(plan);
        AutoplayPlan?[] plans = [plan, plan, plan, plan];
        var lines = new List<string>();

        var (host, flow, input) = Launch(levels);
        using (host)
        {
            AutoplayDriver driver = AutoplayDriver.Attach(flow, input, levels, plans, 3, lines.Add);
            // Three minutes of virtual time, a limit that stops a stuck game from looping forever.
            // The printed lines then explain the failure.
            double end = 3 * 60;
            while (!driver.Finished && host.Time.UnscaledTimeAsDouble < end) host.Step();
            Assert.True(driver.Finished, string.Join("\n", lines));
            Assert.Equal(3, driver.Won);
            // Start reports the level about to be played, while Success reports the values already
            // moved on: the first win gives progress=1 level=1.
            Assert.Equal(
            [
                "analytics: Start progress=0 level=0", "analytics: Success progress=1 level=1",
                "analytics: Start progress=1 level=1", "analytics: Success progress=2 level=2",
                "analytics: Start progress=2 level=2", "analytics: Success progress=3 level=3",
            ], lines.Where(l => l.StartsWith("analytics:", StringComparison.Ordinal)));
            Assert.Equal("state: None -> Loading", lines[0]);
            Assert.Equal(GameState.FinishSuccess, flow.GameManager.CurrentGameState);
            host.Runtime.Quit();
        }

        // A new process on the same data folder: loading, menu, and the level after the three won.
        var (host2, flow2, input2) = Launch(levels);
        using (host2)
        {
            var lines2 = new List<string>();
            AutoplayDriver driver = AutoplayDriver.Attach(flow2, input2, levels, plans, 1, lines2.Add);
            Assert.True(host2.RunUntil(() => flow2.GameManager.CurrentGameState == GameState.Gameplay, 60 * 10), string.Join("\n", lines2));
            // The label counts from one and the index from zero, so three stored wins show as
            // Level 4 with index 3.
            Assert.Equal("Level 4", flow2.GameplayPanel.levelText.Text);
            Assert.Equal(3, flow2.Puzzle.LevelManager.CurrentLevelIndex);
            Assert.Contains("analytics: Start progress=3 level=3", lines2);
            while (!driver.Finished && host2.Time.UnscaledTimeAsDouble < 60) host2.Step();
            Assert.Equal(1, driver.Won);
            // After the fourth win the level index wraps round the list of four to 0, while
            // progress keeps counting to 4.
            Assert.Equal(0, flow2.Puzzle.LevelManager.CurrentLevelIndex);
            Assert.Equal(4, flow2.Puzzle.LevelManager.CurrentProgressIndex);
        }
    }

    [Fact]
    public void A_level_played_through_is_heard_as_music_pick_up_snap_arrivals_and_the_win_jingle()
    {
        List<LevelDefinition> levels = Levels();
        AutoplayPlan?[] plans = [AutoplayDriver.SolveAll([levels[0]])[0]];
        var (host, flow, input) = Launch(levels);
        using (host)
        {
            flow.Sound.WaitForSounds = true;
            AudioSystem audio = AudioSystem.For(host.Runtime);
            AutoplayDriver driver = AutoplayDriver.Attach(flow, input, levels, plans, 1, _ => { });
            while (!driver.Finished && host.Time.UnscaledTimeAsDouble < 60) host.Step();
            Assert.Equal(1, driver.Won);

            List<(string Name, string Group)> started = audio.Record.Where(e => e.Kind == AudioEventKind.Start).Select(e => (e.Clip.Name, e.Group)).ToList();
            string[] order = ["music-menu", "music-game", "tap", "pick-up", "snap", "arrive", "win"];
            int at = 0;
            // The expected names need only appear in this order, not side by side. The position
            // moves on when the next expected name is met, other sounds in between are skipped,
            // and reaching 7 means the whole list was heard.
            foreach ((string name, _) in started)
                if (at < order.Length && name == order[at]) at++;
            Assert.True(at == order.Length, "heard in order: " + string.Join(", ", started.Select(s => s.Name)));
            // Clips whose names start with "music" belong to the music group and the rest to the
            // sound group, so muting one leaves the other audible.
            Assert.All(started, s => Assert.Equal(s.Name.StartsWith("music", StringComparison.Ordinal) ? AudioMixer.MusicGroup : AudioMixer.SoundGroup, s.Group));
            // Every counted ball arrived, but a pile landing at once is not a machine gun.
            Assert.InRange(started.Count(s => s.Name == "arrive"), 1, flow.Puzzle.LevelManager.CurrentLevel?.BallCount ?? 99);
            Assert.True(audio.Record.Select(e => e.Time).SequenceEqual(audio.Record.Select(e => e.Time).Order()), "the record is in time order");
        }
    }
}
