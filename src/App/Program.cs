using System.CommandLine;
using Ropefall.App;
using Ropefall.Engine.Desktop;
using Ropefall.Engine.Platform;
using Ropefall.Engine.Storage;

// Before any file is touched: past a file-size limit, writes must fail as errors, not kill us.
ProcessSignals.IgnoreFileSizeLimitSignal();

var headless = new Option<bool>("--headless") { Description = "Run the engine without a window and print what it did." };
var frames = new Option<int>("--frames") { Description = "Stop after N frames.", DefaultValueFactory = _ => -1 };
var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the last frame to PATH (needs --frames or closes with the window)." };
var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saves and settings." };
var size = new Option<string?>("--size") { Description = "Window size as WxH (default 720x1280)." };
var controls = new Option<string>("--controls") { Description = "How pins move: drag (default) or tap.", DefaultValueFactory = _ => "drag" };
controls.AcceptOnlyFromAmong("drag", "tap");
var onlyLevel = new Option<int>("--level") { Description = "Play only level N (1 = first), for trying a level out.", DefaultValueFactory = _ => 0 };
var autoplay = new Option<int>("--autoplay") { Description = "Play N levels by itself through the screens, print what happens, exit 0 only when all are won.", DefaultValueFactory = _ => 0, HelpName = "N" };
var solve = new Option<string?>("--solve")
{
    Description = "Prove the shipped levels (or the one named LEVEL, a file name or number) by playing them headless, then exit.",
    Arity = ArgumentArity.ZeroOrOne,
    HelpName = "LEVEL",
};
var events = new Option<bool>("--events") { Description = "Print the recorded analytics and attribution events, then exit." };
var testScene = new Option<bool>("--test-scene") { Description = "Show the renderer's still-life test scene instead of the game." };
var uiTestScene = new Option<bool>("--ui-test-scene") { Description = "Show the interface drawing's test screen (panel, button, text, fills) instead of the game." };
var postFx = new Option<string?>("--post-fx")
{
    Description = "Show the test scene through the post-processing stack with these looks (comma-separated: " + string.Join(", ", PostFxPreview.Looks) + ").",
    HelpName = "LOOKS",
};
var bench = new Option<int>("--bench-render")
{
    Description = "Draw a scripted scene of BALLS balls (default 300) for a few seconds and print frame times.",
    Arity = ArgumentArity.ZeroOrOne,
    DefaultValueFactory = _ => 300,
    HelpName = "BALLS",
};
var sdkScreens = new Option<string?>("--sdk-screens") { Description = "Show the marketing SDK's consent panel, info dialog and placeholder ads one by one, save a PNG of each in DIR, then exit.", HelpName = "DIR" };
var tour = new Option<string?>("--tour")
{
    Description = "Walk the game's screens in a window (loading, menu, settings, gameplay, debug, fail, success) and save a PNG of each in DIR, then exit.",
    HelpName = "DIR",
};
var benchUi = new Option<bool>("--bench-ui") { Description = "Draw an interface of 500 graphics, 50 changing per frame, and print frame times and bytes allocated per frame." };

var root = new RootCommand("Ropefall: balls, ropes and pins.")
{
    headless, frames, screenshot, dataDir, size, controls, onlyLevel, autoplay, solve, events,
    testScene, uiTestScene, postFx, bench, benchUi, tour,
    sdkScreens,
};
root.SetAction(result =>
{
    int width = DesktopOptions.DefaultWidth, height = DesktopOptions.DefaultHeight;
    string? sizeText = result.GetValue(size);
    if (sizeText is not null && !DesktopOptions.TryParseSize(sizeText, out width, out height))
    {
        Console.Error.WriteLine($"--size must look like 720x1280 (64 to 8192 each), not \"{sizeText}\".");
        return 2;
    }
    int autoplayLevels = result.GetValue(autoplay);
    if (autoplayLevels < 0)
    {
        Console.Error.WriteLine("--autoplay needs a number of levels of 0 or more.");
        return 2;
    }
    int frameLimit = result.GetValue(frames);
    string dataFolder = DataPaths.Resolve(result.GetValue(dataDir));
    if (result.GetResult(solve) is { Implicit: false }) return SolveCommand.Run(result.GetValue(solve));
    if (result.GetValue(events)) return EventsCommand.Run(dataFolder);

    bool tap = result.GetValue(controls) == "tap";
    string[] looks = (result.GetValue(postFx) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    Scenery scenery = result.GetValue(uiTestScene) ? Scenery.UiTest
        : result.GetValue(testScene) || looks.Length > 0 ? Scenery.StillLife
        : Scenery.Game;
    var launch = new Launch(dataFolder, tap, scenery, result.GetValue(onlyLevel), looks);

    if (result.GetValue(headless))
    {
        return autoplayLevels > 0 && scenery == Scenery.Game
            ? Autoplay.RunHeadless(autoplayLevels, dataFolder, tap)
            : Launcher.RunHeadless(frameLimit < 0 ? 600 : frameLimit, launch);
    }
    var options = new DesktopOptions
    {
        Width = width,
        Height = height,
        MaxFrames = frameLimit,
        ScreenshotPath = result.GetValue(screenshot),
    };
    if (result.GetResult(bench) is { Implicit: false }) return Launcher.RunBench(options, Math.Max(1, result.GetValue(bench)), looks);
    if (result.GetValue(benchUi)) return Launcher.RunUiBench(options);
    if (result.GetValue(sdkScreens) is { } sdkScreensDir) return SdkScreens.Run(options, sdkScreensDir);
    if (result.GetValue(tour) is { } tourFolder) return Tour.Run(options, tourFolder, dataFolder);
    if (autoplayLevels > 0 && scenery == Scenery.Game) return Autoplay.RunWindow(options, autoplayLevels, dataFolder, tap);
    return Launcher.RunWindow(options, launch);
});
return root.Parse(args).Invoke();
