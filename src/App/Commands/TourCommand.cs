/*
 * Builds the tour command, which walks the screens in a window while holding the data folder's
 * lock. It returns the tour's exit code, or OneCopy.AlreadyRunning when the lock is not obtained.
 */
using System.CommandLine;
using Ropefall.Engine.Storage;

namespace Ropefall.App.Commands;

/// <summary>`Ropefall tour DIR`: walks the game's screens in a window and saves a picture of each.</summary>
internal static class TourCommand
{
    public static Command Create()
    {
        var folder = new Argument<string>("DIR") { Description = "Folder for the pictures (made if missing)." };
        Option<string?> size = AppOptions.Size();
        Option<string?> dataDir = AppOptions.DataDir();
        var command = new Command("tour", "Walk the game's screens in a window (loading, menu, settings, gameplay, debug, fail, success), save a PNG of each in DIR, then exit.")
        {
            folder, size, dataDir,
        };
        command.SetAction(result =>
        {
            // Resolved once, so the folder that is locked and the one the tour uses are the same.
            string data = DataPaths.Resolve(result.GetValue(dataDir));
            return OneCopy.Run(data, () => Tour.Run(AppOptions.Window(result, size), result.GetValue(folder)!, data));
        });
        return command;
    }
}
