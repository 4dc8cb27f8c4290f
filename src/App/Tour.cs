/*
 * Drives the real game through its screens with scripted input and saves a picture and layout data
 * for each. Run opens the host, storage, input and scene, then hands them to a TourGuide whose
 * Walk routine advances while the host runs. Walk repeats one pattern: cause a change, wait for
 * the state it should bring, pause for the screen to settle, then take a shot. Shots go through
 * ScreenCamera.Pending, which the guide sets and the camera clears once the frame is saved. Done
 * and Step tell Run afterwards whether the walk finished and, if not, where it stopped.
 */
using System.Collections;
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Desktop;
using Ropefall.Engine.Input;
using Ropefall.Engine.Routines;
using Ropefall.Engine.UI;
using Ropefall.Engine.UI.Kit;

namespace Ropefall.App;

/// <summary>
/// `tour DIR`: opens the game on a fresh data folder and walks its screens by scripted taps
/// (loading, menu, settings, gameplay, the debug panel, a lost level, a won level), saving one PNG of each.
/// Beside the pictures, layout.tsv gives where each screen's named parts were drawn, so a check of
/// a picture can name what it looks at.
/// </summary>
internal static class Tour
{
    /// <summary>
    /// Supplies the count in the closing message and does not steer Walk, so a screen added there
    /// must be added here too. The consent shot is left out because it is taken only if the panel
    /// appears.
    /// </summary>
    public static readonly string[] Screens = ["loading", "menu", "settings", "gameplay", "debug", "fail", "success"];

    /// <summary>Frames after which a tour that has not finished gives up.</summary>
    private const int MaxFrames = 5000;

    public static int Run(DesktopOptions options, string folder, string dataFolder)
    {
        // A positive frame limit from the caller wins, otherwise the constant applies. The host's
        // own screenshot is turned off, since the pictures come from the camera.
        options = options with { MaxFrames = options.MaxFrames > 0 ? options.MaxFrames : MaxFrames, ScreenshotPath = null };
        using DesktopHost? host = Launcher.Open(options);
        if (host is null) return 1;
        // Storage comes before the scene is built, so the game starts on the tour's data folder.
        Launcher.OpenStorage(host.Runtime, dataFolder);
        // Given the same size as the window, so that taps and drawn controls share one set of
        // coordinates.
        var input = new ScriptedInput { ScreenWidth = options.Width, ScreenHeight = options.Height };
        host.Runtime.Input.Source = input;
        FlowScene? flow = GameScene.Build(host.Scene, tapControls: false);
        if (flow is null) return 1;
        var camera = new ScreenCamera();
        host.Runtime.AddSystem(camera);
        TourGuide guide = host.Scene.CreateObject("Screen Tour").AddComponent<TourGuide>();
        // The folder must exist before the routine writes its first layout or picture.
        Directory.CreateDirectory(folder);
        guide.Begin(flow, input, camera, new TourLayout(Path.Combine(folder, TourLayout.FileName), options.Height));
        host.Run();
        // The host also stops at the frame limit, so only Done proves that the walk reached its
        // end. If the menu never came up, the message would name "menu".
        if (!guide.Done)
        {
            Console.Error.WriteLine($"tour: stopped at \"{guide.Step}\" before the last screen.");
            return 1;
        }
        Console.WriteLine($"tour: {Screens.Length} screens saved in {Path.GetFullPath(folder)}");
        return 0;
    }

    private sealed class TourGuide : Component
    {
        /// <summary>
        /// These fields are null until Begin fills them, which it does before starting the routine
        /// that reads them.
        /// </summary>
        private FlowScene _flow = null!;
        private ScriptedInput _input = null!;
        private ScreenCamera _camera = null!;
        private TourLayout _layout = null!;

        public bool Done { get; private set; }
        public string Step { get; private set; } = "start";

        public void Begin(FlowScene flow, ScriptedInput input, ScreenCamera camera, TourLayout layout)
        {
            _flow = flow;
            _input = input;
            _camera = camera;
            _layout = layout;
            StartRoutine(Walk());
        }

        /// <summary>
        /// The pauses use unscaled time, so they still elapse while the debug panel holds game time
        /// still.
        /// </summary>
        private IEnumerator Walk()
        {
            GameManager gm = _flow.GameManager;
            yield return Until("loading", () => gm.CurrentGameState == GameState.Loading);
            // Without a network the consent question comes up at once: show it, then answer it
            // as a player would.
            double askBy = Time.UnscaledTimeAsDouble + 1.0;
            // Waits for the consent button for at most one second. If none appears, the walk
            // carries on with the loading shot.
            yield return Wait.Until(() => ConsentAccept() is not null || Time.UnscaledTimeAsDouble >= askBy);
            if (ConsentAccept() is { } accept)
            {
                yield return Wait.UnscaledSeconds(0.3f);
                yield return Shot("consent", accept, ("accept button", accept));
                Tap(accept);
                // The panel must be gone first, or it would cover the loading screen in the next
                // picture.
                yield return Until("consent answered", () => ConsentAccept() is null);
            }
            yield return Wait.UnscaledSeconds(0.4f);
            yield return Shot("loading", _flow.LoadingPanel);

            yield return Until("menu", () => gm.CurrentGameState == GameState.Menu);
            yield return Wait.UnscaledSeconds(0.8f);
            yield return Shot("menu", _flow.MenuPanel, ("play button", _flow.MenuPanel.startButton), ("settings button", _flow.MenuPanel.settingsButton));

            Tap(_flow.MenuPanel.settingsButton);
            yield return Until("settings", () => _flow.SettingsPopup.IsShown);
            yield return Wait.UnscaledSeconds(0.4f);
            SettingsPopup settings = _flow.SettingsPopup;
            // The card has no field of its own, so it is reached as the image on the vibration
            // switch's parent. A lookup that finds nothing passes null, which Shot's regions
            // allow.
            yield return Shot("settings", settings, ("card", settings.vibrationToggle.Owner.Transform.Parent?.Object.GetComponent<Image>()),
                ("switch", settings.vibrationToggle), ("switch knob", settings.vibrationToggle.GetComponent<ToggleKnob>()?.knob),
                ("sound switch", settings.soundToggle), ("sound switch knob", settings.soundToggle.GetComponent<ToggleKnob>()?.knob),
                ("music switch", settings.musicToggle), ("music switch knob", settings.musicToggle.GetComponent<ToggleKnob>()?.knob),
                ("close button", settings.closeButton));
            Tap(_flow.SettingsPopup.closeButton);
            yield return Until("settings closed", () => !_flow.SettingsPopup.IsShown);
            yield return Wait.UnscaledSeconds(0.3f);

            Tap(_flow.MenuPanel.startButton);
            yield return Until("gameplay", () => gm.CurrentGameState == GameState.Gameplay);
            yield return Wait.UnscaledSeconds(0.8f);
            yield return Shot("gameplay", _flow.GameplayPanel, ("level text", _flow.GameplayPanel.levelText), ("restart button", _flow.GameplayPanel.restartButton));

            // The debug panel stops game time while open; it is opened and closed from its corner button.
            Tap(_flow.DebugPanel.cornerButton);
            yield return Until("debug", () => _flow.DebugPanel.IsVisible);
            yield return Wait.UnscaledSeconds(0.6f);
            yield return Shot("debug", _flow.DebugPanel, ("state text", _flow.DebugPanel.infoText), ("close button", _flow.DebugPanel.closeButton));
            Tap(_flow.DebugPanel.closeButton);
            yield return Until("debug closed", () => !_flow.DebugPanel.IsVisible);
            yield return Wait.UnscaledSeconds(0.3f);

            // A lost ball ends the level as a failure; the tour ends it the same way.
            _flow.GameplayController.FinishGameplay(false);
            yield return Until("fail", () => gm.CurrentGameState == GameState.FinishFail);
            yield return Wait.UnscaledSeconds(1.0f);
            yield return Shot("fail", _flow.FinishFailPanel, ("face", _flow.FinishFailPanel.emojiImage), ("retry button", _flow.FinishFailPanel.retryButton));

            Tap(_flow.FinishFailPanel.retryButton);
            // The retry has to bring gameplay back before the level can be finished a second time,
            // now as a win.
            yield return Until("retry", () => gm.CurrentGameState == GameState.Gameplay);
            yield return Wait.UnscaledSeconds(0.8f);
            _flow.GameplayController.FinishGameplay(true);
            yield return Until("success", () => gm.CurrentGameState == GameState.FinishSuccess);
            yield return Wait.UnscaledSeconds(0.7f);
            yield return Shot("success", _flow.FinishSuccessPanel, ("face", _flow.FinishSuccessPanel.emojiImage), ("done button", _flow.FinishSuccessPanel.doneButton));

            Step = "done";
            // Set before quitting, because Run reads it as soon as the host returns.
            Done = true;
            Runtime.Quit();
        }

        /// <summary>
        /// Returns the accept button only while it can be pressed, and null when the panel, the
        /// button or its active state is missing. It searches afresh on each call, so the same test
        /// serves to wait for the panel and to wait for it to go.
        /// </summary>
        private Ropefall.Engine.UI.Button? ConsentAccept()
        {
            var panel = Scene.FindFirst<Zendrik.MarketingSDK.Core.UI.PrivacyPolicyPanel>();
            Ropefall.Engine.UI.Button? accept = panel?.MainPanelAcceptButton;
            return accept is not null && accept.IsActiveAndEnabled ? accept : null;
        }

        /// <summary>
        /// Records the step name at the call, before the wait begins, so a walk that gets stuck
        /// here reports this step.
        /// </summary>
        private WaitUntil Until(string step, Func<bool> condition)
        {
            Step = step;
            return Wait.Until(condition);
        }

        /// <summary>
        /// Writes the layout and requests the picture at once, then returns a wait that ends when
        /// the camera has cleared Pending. Callers must yield it: a tap made earlier could change
        /// the screen before it is saved, and a second shot would replace the pending path. The
        /// name "menu" gives menu.png.
        /// </summary>
        private WaitUntil Shot(string name, Component screen, params (string Region, Component? Part)[] regions)
        {
            Step = name + " screenshot";
            _layout.Write(name, screen, regions);
            _camera.Pending = Path.Combine(_layout.Folder, name + ".png");
            return Wait.Until(() => _camera.Pending is null);
        }

        private void Tap(Component control)
        {
            Vector2 at = AutoplayDriver.ScreenCentre(control);
            // The tap is scheduled for the next frame, so at frame 120 it is set for 121. Nothing
            // has changed yet when this returns, which is why callers follow it with Until.
            _input.Tap(Time.FrameCount + 1, at);
        }
    }
}
