/*
 * Builds the autoplay command, whose action resolves the data folder and then plays while holding
 * that folder's lock, either headless or in a window. The exit code is the run's own, or
 * OneCopy.AlreadyRunning (3) when the lock is not obtained.
 */
using System.CommandLine;
using Ropefall.Engine.Storage;

namespace Ropefall.App.Commands;

/// <summary>`Ropefall autoplay N`: the game plays N levels by itself through its screens.</summary>
internal static class AutoplayCommand
{
    public static Command Create()
    {
        var levels = new Argument<int>("N") { Description = "How many levels to play." }.InRange(1);
        Option<bool> headless = AppOptions.Headless("Play on the virtual clock without a window.");
        Option<string> controls = AppOptions.Controls();
        Option<string?> dataDir = AppOptions.DataDir();
        var command = new Command("autoplay", "Play N levels by itself through the screens, print each state change and level event; exit 0 only when all are won.")
        {
            levels, headless, controls, dataDir,
        };
        command.SetAction(result =>
        {
            int n = result.GetValue(levels);
            string dataFolder = DataPaths.Resolve(result.GetValue(dataDir));
            bool tap = result.GetValue(controls) == "tap";
            // The choice is made inside the lambda, so neither kind of run starts before the lock
            // is held. Lock and run must get the same dataFolder, or the folder being written
            // would not be the one guarded.
            return OneCopy.Run(dataFolder, () => result.GetValue(headless)
                ? Autoplay.RunHeadless(n, dataFolder, tap)
                : Autoplay.RunWindow(new Ropefall.Engine.Desktop.DesktopOptions(), n, dataFolder, tap));
        });
        return command;
    }
}
