/*
 * Builds the root command, which runs when no subcommand is named. Pairs of options that
 * contradict each other are declared as errors first, so the action can assume a consistent set.
 * The action picks a scene, packs the choices into a Launch and hands it to Launcher, headless or
 * windowed. Only the game scene runs under the data folder's lock.
 */
using System.CommandLine;
using Ropefall.Engine.Desktop;
using Ropefall.Engine.Storage;

namespace Ropefall.App.Commands;

/// <summary>
/// `Ropefall`: plays the game in a window, or headless for a number of frames; also shows the
/// renderer's and the interface's test scenes. Options that need a window, or the game, are
/// errors next to the ones that rule them out.
/// </summary>
internal static class PlayCommand
{
    /// <summary>Frames a headless run lasts when --frames is not given.</summary>
    public const int DefaultHeadlessFrames = 600;

    public static RootCommand Create()
    {
        // Has no default value, so Launch receives 0 when the option is not given; 0 cannot be
        // typed, as the range starts at 1.
        var level = new Option<int>("--level") { Description = "Play only level N (1 = first), for trying a level out.", HelpName = "N" }
            .InRange(1, GameScene.ShippedLevelCount);
        Option<string> controls = AppOptions.Controls();
        Option<string?> size = AppOptions.Size();
        Option<string?> dataDir = AppOptions.DataDir();
        Option<bool> headless = AppOptions.Headless("Run the engine without a window (for --frames N, default 600) and print what it did.");
        var frames = new Option<int>("--frames") { Description = "Stop after N frames.", HelpName = "N" }.InRange(1);
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to PATH (with --frames, or when the window closes).", HelpName = "PATH" };
        var testScene = new Option<bool>("--test-scene") { Description = "Show the renderer's still-life test scene instead of the game." };
        var uiTestScene = new Option<bool>("--ui-test-scene") { Description = "Show the interface drawing's test screen (panel, button, text, fills) instead of the game." };
        Option<string[]> postFx = AppOptions.PostFx("Show the still-life test scene through the post-processing stack with these looks");
        var stats = new Option<bool>("--stats") { Description = "At exit, print the frame-time median, p95 and p99 and each phase's share of the time." };

        var root = new RootCommand("Ropefall: balls, ropes and pins. With no command, plays the game.")
        {
            level, controls, size, dataDir, headless, frames, screenshot, testScene, uiTestScene, postFx, stats,
        };
        AppOptions.Exclusive(root, testScene, uiTestScene, "choose one scene");
        AppOptions.Exclusive(root, uiTestScene, postFx, "the looks are shown on the still-life test scene");
        // Three scene options against two game options gives six forbidden pairs. The still-life
        // flag and the looks may be combined, since both lead to the same scene.
        foreach (Option scene in new Option[] { testScene, uiTestScene, postFx })
        {
            AppOptions.Exclusive(root, scene, level, "a level is played in the game, not in a test scene");
            AppOptions.Exclusive(root, scene, controls, "the test scenes have no pins to move");
        }
        // Keep this list in step with windowOnly in Play, which works out from the same three
        // options whether --headless could be added.
        foreach (Option windowOnly in new Option[] { screenshot, size, postFx })
            AppOptions.Exclusive(root, headless, windowOnly, "it needs a window");

        root.SetAction(result =>
        {
            string[] looks = result.GetValue(postFx) ?? [];
            // Looks alone select the still life, even without --test-scene. The order of the tests
            // decides nothing for valid input, because the interface scene is exclusive with both
            // others.
            Scenery scenery = result.GetValue(uiTestScene) ? Scenery.UiTest
                : result.GetValue(testScene) || looks.Length > 0 ? Scenery.StillLife
                : Scenery.Game;
            var launch = new Launch(DataPaths.Resolve(result.GetValue(dataDir)), result.GetValue(controls) == "tap", scenery, result.GetValue(level), looks, result.GetValue(stats));
            // Asks whether the option was given instead of reading its value, which would be 0 if
            // omitted. The -1 then means no limit was typed: a headless run replaces it with 600,
            // a windowed one passes it on as MaxFrames.
            int frameLimit = result.GetResult(frames) is null ? -1 : result.GetValue(frames);
            // The test scenes keep nothing in the data folder; the game does.
            return scenery == Scenery.Game ? OneCopy.Run(launch.DataFolder, Play) : Play();

            int Play()
            {
                if (result.GetValue(headless)) return Launcher.RunHeadless(frameLimit < 0 ? DefaultHeadlessFrames : frameLimit, launch);
                DesktopOptions window = AppOptions.Window(result, size) with { MaxFrames = frameLimit, ScreenshotPath = result.GetValue(screenshot) };
                // A headless alternative exists only if the same line plus --headless would be
                // accepted. For example, `--size 720x1280` makes this true, so no alternative is
                // offered, while `--level 3` leaves it false.
                bool windowOnly = AppOptions.Given(result.RootCommandResult, screenshot) || AppOptions.Given(result.RootCommandResult, size) || looks.Length > 0;
                return Launcher.RunWindow(window, launch, headlessAlternative: !windowOnly);
            }
        });
        return root;
    }
}
