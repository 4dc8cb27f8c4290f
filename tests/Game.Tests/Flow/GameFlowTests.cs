/*
 * Checks the game flow from loading through menu, gameplay and finish screens, along with stored
 * settings, panels, the debug panel and the frame rate display. The flow tests build their own
 * `FlowHarness`, seed the store before the scene is built if needed, and then press buttons or
 * script input. Virtual time moves only when a test steps the host, so waits can be checked to a
 * fraction of a second. Assertions placed directly after a press, with no frame between, require
 * the change to happen within that call.
 */
using Ropefall.Engine;
using System.Globalization;
using System.Numerics;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Platform;
using Ropefall.Engine.UI;

namespace Ropefall.Game.Tests.Flow;

public class StartUpTests
{
    /// <summary>
    /// The ordinary wait is 3 s; when remote values never arrive, one further wait of the same
    /// length brings the menu at 6 s.
    /// </summary>
    [Theory]
    [InlineData(false, 3.0)]
    [InlineData(true, 6.0)]
    public void Loading_goes_to_the_menu_after_the_wait_and_once_more_without_remote_values(bool remoteNeverArrives, double menuAt)
    {
        using var h = new FlowHarness(configure: s =>
        {
            if (remoteNeverArrives) s.RemoteConfigPlatformTypeName = typeof(NeverFetchedRemoteConfig).FullName!;
        });
        var changes = new List<(GameState, GameState)>();
        // Subscribed before the first frame, so the change from `None` to `Loading` is caught too.
        h.GM.OnGameStateChanged += (o, n) => changes.Add((o, n));

        h.Host.RunSeconds(0.15);
        Assert.Equal([(GameState.None, GameState.Loading)], changes);
        Assert.NotNull(h.LM.CurrentLevel);

        // Brackets the expected moment: for 3.0 the clock stands at about 2.9 s here, still
        // loading, and the 0.2 s below takes it to 3.1 s, in the menu.
        h.Host.RunSeconds(menuAt - 0.15 - 0.1);
        Assert.Equal(GameState.Loading, h.GM.CurrentGameState);
        h.Host.RunSeconds(0.2);
        Assert.Equal(GameState.Menu, h.GM.CurrentGameState);
        // The second wait must extend the loading state and not enter it again, which would raise
        // the event twice.
        Assert.Equal(1, changes.Count(c => c.Item2 == GameState.Loading));
        Assert.Equal(60, h.Runtime.Time.TargetFrameRate);
    }

    [Fact]
    public void An_open_debug_panel_stops_the_loading_wait_but_not_the_level_build()
    {
        using var h = new FlowHarness();
        // One frame lets loading begin before the panel freezes scaled time.
        h.Host.Step();
        DebugPanel.For(h.Runtime).Show();
        Assert.Equal(0f, h.Runtime.Time.TimeScale);
        // Longer than the whole 3 s wait, so a countdown that ignored the time scale would reach
        // the menu here.
        h.Host.RunSeconds(5);
        Assert.NotNull(h.LM.CurrentLevel);
        Assert.Equal(GameState.Loading, h.GM.CurrentGameState);

        DebugPanel.For(h.Runtime).Hide();
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
        // Hardly any of the wait had passed before the freeze, so nearly all 3 s are still to run.
        h.Host.RunSeconds(3.1);
        Assert.Equal(GameState.Menu, h.GM.CurrentGameState);
    }

    [Fact]
    public void The_debug_panel_shows_the_recent_frame_times_and_each_phase_share()
    {
        using var h = new FlowHarness();
        // The profiler gets its own hand-driven clock, which makes the frame times exact and
        // independent of the host.
        var clock = new VirtualClock();
        FrameProfiler profiler = h.Runtime.Profiler = new FrameProfiler(clock);
        for (int i = 0; i < 10; i++)
        {
            profiler.BeginFrame(i, FramePhase.Physics);
            // Nine frames take 4 + 6 = 10 ms and the last takes 94 + 6 = 100 ms, so the median is
            // 10 while p95 and p99 both land on the slow frame. Physics adds up to 9 × 4 + 94 =
            // 130 ms of 190, or 68.4 %, and present to 60 ms, or 31.6 %.
            clock.Advance(i == 9 ? 0.094 : 0.004);
            profiler.Switch(FramePhase.Present);
            clock.Advance(0.006);
            profiler.EndFrame();
        }
        DebugPanel.For(h.Runtime).Show();
        Assert.Contains("Last 10 frames: median 10.00 ms, p95 100.00 ms, p99 100.00 ms\n", h.Flow.DebugPanel.Text);
        Assert.Contains("input 0.0 %, update 0.0 %, physics 68.4 %, scene drawing 0.0 %, interface drawing 0.0 %, present 31.6 %, other 0.0 %\n", h.Flow.DebugPanel.Text);
    }

    [Fact]
    public void F1_and_the_corner_button_toggle_the_debug_panel()
    {
        using var h = new FlowHarness();
        h.RunToMenu();
        long f = h.Runtime.Time.FrameCount;
        // Press and release fall on successive frames, and the two frames run below process both.
        h.Input.KeyDown(f, Ropefall.Engine.Input.Key.F1).KeyUp(f + 1, Ropefall.Engine.Input.Key.F1);
        h.Host.RunFrames(2);
        Assert.True(h.Flow.DebugPanel.IsVisible);
        Assert.Contains("State: Menu", h.Flow.DebugPanel.Text);
        Assert.Contains("Time scale: 0", h.Flow.DebugPanel.Text);

        // Taps through the pointer at the button's place on screen instead of calling `Press`, so
        // hit testing is covered as well, and with the time scale at 0.
        h.Input.Tap(h.Runtime.Time.FrameCount, AutoplayDriver.ScreenCentre(h.Flow.DebugPanel.cornerButton));
        h.Host.RunFrames(3);
        Assert.False(h.Flow.DebugPanel.IsVisible);
        Assert.Equal(1f, h.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Hiding_the_opener_hides_the_corner_button_with_its_shadows()
    {
        using var h = new FlowHarness();
        h.RunToMenu();
        SceneObject panelRoot = h.Flow.DebugPanel.Owner;
        // Matches by name prefix so that the shadow images count along with the button. One match
        // is enough, so the result is false only when the search returns none of them.
        static bool Shown(SceneObject root) => root.GetComponentsInChildren<Image>().Any(i => i.Owner.Name.StartsWith("Corner Button", StringComparison.Ordinal));
        Assert.True(Shown(panelRoot));
        h.Flow.DebugPanel.ShowOpener(false);
        Assert.False(Shown(panelRoot));
        h.Flow.DebugPanel.ShowOpener(true);
        Assert.True(Shown(panelRoot));
    }
}

public class LevelRoadTests
{
    [Fact]
    public void A_won_level_logs_Start_then_Success_with_the_advanced_indices_and_buzzes_success()
    {
        // Starts on the last of five levels, so that winning it shows the level index wrapping
        // round while progress goes on counting.
        using var h = new FlowHarness(levelCount: 5, beforeBuild: rt =>
        {
            rt.Store.SetInt(LevelManager.CurrentLevelIndexKey, 4);
            rt.Store.SetInt(LevelManager.CurrentProgressIndexKey, 4);
        });
        h.RunToMenu();
        h.Flow.MenuPanel.startButton.Press();
        Assert.Equal(GameState.Gameplay, h.GM.CurrentGameState);
        Assert.True(h.Flow.GameplayController.IsActive);
        // The caption counts from one: progress index 4 reads as level 5.
        Assert.Equal("Level 5", h.Flow.GameplayPanel.levelText.Text);

        h.CompleteLevel();
        h.Host.RunFrames(2);
        Assert.Equal(GameState.FinishSuccess, h.GM.CurrentGameState);
        Assert.False(h.Flow.GameplayController.IsActive);
        // Start is logged with the old indices and Success with the advanced ones: progress goes
        // from 4 to 5, while the level index goes past the fifth level and returns to 0.
        Assert.Equal(["Start(4,4,0,null)", "Success(5,0,0,null)"], h.LevelEvents);
        Assert.Equal([HapticPreset.Success], h.HapticsCalls.Played);
    }

    [Fact]
    public void The_done_button_requests_the_interstitial_and_shows_the_menu_in_the_same_frame()
    {
        using var h = new FlowHarness();
        h.RunToMenu();
        h.Flow.MenuPanel.startButton.Press();
        h.CompleteLevel();
        // Kept so that the assertions at the end can tell a newly built level from the finished
        // one.
        global::Level? finished = h.LM.CurrentLevel;
        using CaptureSink cap = Log.Capture();

        h.Flow.FinishSuccessPanel.doneButton.Press();
        Assert.Equal(GameState.Menu, h.GM.CurrentGameState);
        // The first letter is left out so that the ordinal comparison accepts both `Interstitial`
        // and `interstitial`.
        Assert.Contains(cap.Messages, m => m.Contains("nterstitial", StringComparison.Ordinal));
        Assert.True(h.Flow.MenuPanel.IsShown);
        Assert.False(h.Flow.FinishSuccessPanel.IsShown);

        // The state changes at once, but the replacement level is built over later frames, so time
        // has to pass before it is checked.
        h.Host.RunSeconds(0.15);
        Assert.NotNull(h.LM.CurrentLevel);
        Assert.NotSame(finished, h.LM.CurrentLevel);
        Assert.False(h.Flow.GameplayController.IsActive);
    }

    [Fact]
    public void A_lost_ball_ends_in_the_fail_screen_and_retry_rebuilds_the_level_and_plays_on()
    {
        using var h = new FlowHarness();
        h.RunToMenu();
        h.Flow.MenuPanel.startButton.Press();
        global::Level? first = h.LM.CurrentLevel;

        // No frame runs between this call and the assertions, so state, controller and haptics
        // must all have changed within it.
        h.FailLevel();
        Assert.Equal(GameState.FinishFail, h.GM.CurrentGameState);
        Assert.False(h.Flow.GameplayController.IsActive);
        Assert.Equal([HapticPreset.Failure], h.HapticsCalls.Played);

        h.Flow.FinishFailPanel.retryButton.Press();
        Assert.Equal(GameState.Gameplay, h.GM.CurrentGameState);
        Assert.True(h.Flow.GameplayController.IsActive);
        // Gives the old level time to be removed and the new one to be built before the references
        // are compared.
        h.Host.RunSeconds(0.6);
        Assert.NotNull(h.LM.CurrentLevel);
        Assert.NotSame(first, h.LM.CurrentLevel);
        h.Host.RunFrames(2);
        // A failure leaves both indices at 0, and the retry logs a second Start for the same
        // level.
        Assert.Equal(["Start(0,0,0,null)", "Fail(0,0,0,null)", "Start(0,0,0,null)"], h.LevelEvents);
    }

    [Fact]
    public void The_restart_button_rebuilds_a_stalled_level_without_leaving_gameplay()
    {
        using var h = new FlowHarness();
        h.RunToMenu();
        h.Flow.MenuPanel.startButton.Press();
        global::Level? first = h.LM.CurrentLevel;
        h.Flow.GameplayPanel.restartButton!.Press();
        h.Host.RunSeconds(0.6);
        // A different instance proves a rebuild; the state check that follows shows that no finish
        // screen or menu was left open on the way.
        Assert.NotSame(first, h.LM.CurrentLevel);
        Assert.Equal(GameState.Gameplay, h.GM.CurrentGameState);
        Assert.True(h.Flow.GameplayController.IsActive);
    }

    [Fact]
    public void The_caption_after_twelve_completed_levels_reads_level_13()
    {
        // There is only one level here, so a caption of 13 must come from the progress index, 12 +
        // 1, and not from the level index.
        using var h = new FlowHarness(beforeBuild: rt => rt.Store.SetInt(LevelManager.CurrentProgressIndexKey, 12));
        h.RunToMenu();
        h.Flow.MenuPanel.startButton.Press();
        Assert.Equal("Level 13", h.Flow.GameplayPanel.levelText.Text);
    }
}

public class SettingsTests
{
    /// <summary>
    /// With nothing stored the setting defaults to on. The value 2 shows that the test is for
    /// exactly 1, not for anything other than zero.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_stored_vibration_value_reads_on_only_at_1_and_the_same_value_writes_nothing(int? stored, bool expected)
    {
        using var h = new FlowHarness(beforeBuild: rt =>
        {
            if (stored is { } v) rt.Store.SetInt(StoreKeys.IsVibrationEnabled, v);
        });
        h.Host.Step();
        Assert.Equal(expected, h.GM.IsVibrationEnabled);
        // Start-up passes the setting to the haptics backend exactly once.
        Assert.Equal([expected ? "SetActive(True)" : "SetActive(False)"], h.HapticsCalls.Calls);

        h.GM.IsVibrationEnabled = expected;
        // Assigning the current value must not create the key: in the null case it is still
        // missing afterwards.
        Assert.Equal(stored is not null, h.Runtime.Store.HasKey(StoreKeys.IsVibrationEnabled));
        Assert.Single(h.HapticsCalls.Calls);

        h.GM.IsVibrationEnabled = !expected;
        // A real change writes 0 or 1, so a stored 2 becomes 1. The fallback of -1 keeps a missing
        // key from passing as 0.
        Assert.Equal(expected ? 0 : 1, h.Runtime.Store.GetInt(StoreKeys.IsVibrationEnabled, -1));
        Assert.Equal(2, h.HapticsCalls.Calls.Count);
    }

    [Fact]
    public void The_popup_shows_the_stored_setting_without_writing_and_the_toggle_stores_at_once()
    {
        using var h = new FlowHarness(beforeBuild: rt => rt.Store.SetInt(StoreKeys.IsVibrationEnabled, 0));
        h.RunToMenu();
        // Start-up has already made calls of its own, so the count is taken here and compared
        // after the popup opens.
        int calls = h.HapticsCalls.Calls.Count;
        SettingsPopup popup = h.Flow.SettingsPopup;
        Assert.False(popup.IsShown);

        h.Flow.MenuPanel.settingsButton.Press();
        Assert.True(popup.IsShown);
        Assert.False(popup.vibrationToggle.IsOn);
        Assert.Equal(0, h.Runtime.Store.GetInt(StoreKeys.IsVibrationEnabled, -1));
        Assert.Equal(calls, h.HapticsCalls.Calls.Count);

        // Set directly on the toggle; the stored value is checked before the popup closes, so
        // saving can't depend on closing it.
        popup.vibrationToggle.IsOn = true;
        Assert.Equal(1, h.Runtime.Store.GetInt(StoreKeys.IsVibrationEnabled, -1));
        popup.closeButton.Press();
        Assert.False(popup.IsShown);
        Assert.Equal(0f, popup.CanvasGroup.Alpha);
    }
}

public class PanelTests
{
    [Fact]
    public void Every_panel_starts_hidden_and_inert_and_only_the_state_panel_shows()
    {
        using var h = new FlowHarness();
        // The order matters: the list of flags compared below has its `true` in the first place,
        // for the loading panel.
        UIPanel[] panels = [h.Flow.LoadingPanel, h.Flow.MenuPanel, h.Flow.GameplayPanel, h.Flow.FinishSuccessPanel, h.Flow.FinishFailPanel];
        foreach (UIPanel p in panels)
        {
            Assert.False(p.IsShown);
            Assert.Equal(0f, p.CanvasGroup.Alpha);
            Assert.False(p.CanvasGroup.Interactable);
            Assert.False(p.CanvasGroup.BlocksRaycasts);
        }
        // The first frame enters the loading state, which is what brings up its panel.
        h.Host.Step();
        Assert.Equal([true, false, false, false, false], panels.Select(p => p.IsShown));
        Assert.Equal(1f, h.Flow.LoadingPanel.CanvasGroup.Alpha);
    }

    [Fact]
    public void Hidden_events_come_only_from_shown_panels()
    {
        using var h = new FlowHarness();
        h.RunToMenu();
        var hidden = new List<string>();
        // Subscribed once the menu is up, so the hiding of the loading panel is not recorded.
        // After the press, a panel that was already hidden must stay silent.
        foreach (UIPanel p in h.Flow.UIManager.allPanels) p.OnPanelHidden += () => hidden.Add(p.GetType().Name);
        h.Flow.MenuPanel.startButton.Press();
        Assert.Equal(["MenuPanel"], hidden);
    }

    [Fact]
    public void Showing_a_finish_panel_again_restarts_its_animation_and_a_hide_mid_animation_restores_the_emoji()
    {
        using var h = new FlowHarness();
        h.RunToMenu();
        h.Flow.MenuPanel.startButton.Press();
        h.CompleteLevel();
        FinishSuccessPanel panel = h.Flow.FinishSuccessPanel;
        Ropefall.Engine.Transform emoji = panel.emojiImage.Transform;
        // `CompleteLevel` stops on the frame that first shows the success state, so this is the
        // emoji's place before the animation has lifted it.
        Vector3 rest = emoji.LocalPosition;

        h.Host.RunSeconds(0.7);
        Assert.True(emoji.LocalPosition.Y > rest.Y + 50f);
        Assert.True(panel.confettiEffect.IsParticleEmitting);
        Assert.Contains(panel.confettiEffect.ParticleSystems, ps => ps.ParticleCount > 0);

        // Hidden with the emoji well above its rest position, so the equalities below hold only if
        // hiding puts back position, rotation and scale.
        h.Flow.FinishSuccessPanel.HidePanel();
        Assert.Equal(rest, emoji.LocalPosition);
        Assert.Equal(Quaternion.Identity, emoji.LocalRotation);
        Assert.Equal(Vector3.One, emoji.LocalScale);
        Assert.False(panel.confettiEffect.IsPlayActive);
        Assert.All(panel.confettiEffect.ParticleSystems, ps => Assert.False(ps.IsEmitting));

        // An animation still running after the hide would move the emoji during this half second.
        h.Host.RunSeconds(0.5);
        Assert.Equal(rest, emoji.LocalPosition);
        panel.ShowPanel();
        h.Host.RunSeconds(0.25);
        float y = emoji.LocalPosition.Y - rest.Y;
        // A quarter of a second after the second show, the emoji must be partway up again, between
        // 20 and 80 units above rest, so the animation has started anew.
        Assert.InRange(y, 20f, 80f);
    }
}

public class FpsDisplayTests
{
    [Fact]
    public void A_steady_60_fps_reads_60_00_FPS_16_7_ms()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        // The expected text has a decimal point, which a culture with decimal commas would turn
        // into `60,00`.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var host = new Ropefall.Engine.Hosting.HeadlessHost(1f / 60f);
            var o = host.Scene.CreateObject("FPS");
            TextLabel label = o.AddComponent<TextLabel>();
            FPSDisplay fps = o.AddComponent<FPSDisplay>();
            host.RunSeconds(0.55);
            // One frame of 1/60 s is 16.67 ms, shown rounded to 16.7.
            Assert.Equal("60.00 FPS (16.7 ms)", label.Text);
            Assert.Equal(60f, fps.CurrentFPS, 2);

            // A paused game still measures the frames it draws.
            host.Runtime.Time.TimeScale = 0f;
            host.RunSeconds(1.1);
            Assert.Equal(60f, fps.CurrentFPS, 2);
        }
        finally
        {
            // Restored even when an assertion throws, because the culture would otherwise carry
            // over to whatever runs next in this context.
            CultureInfo.CurrentCulture = saved;
        }
    }
}
