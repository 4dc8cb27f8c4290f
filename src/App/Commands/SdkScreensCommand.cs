using System.CommandLine;

namespace Ropefall.App.Commands;

/// <summary>`Ropefall sdk-screens DIR`: shows the marketing SDK's screens one by one and saves a picture of each.</summary>
internal static class SdkScreensCommand
{
    public static Command Create()
    {
        var folder = new Argument<string>("DIR") { Description = "Folder for the pictures (made if missing)." };
        Option<string?> size = AppOptions.Size();
        var command = new Command("sdk-screens", "Show the marketing SDK's consent panel, info dialog and placeholder ads one by one, save a PNG of each in DIR, then exit.")
        {
            folder, size,
        };
        command.SetAction(result => SdkScreens.Run(AppOptions.Window(result, size), result.GetValue(folder)!));
        return command;
    }
}
