using System.CommandLine;
using Ropefall.App.Gallery;

namespace Ropefall.App.Commands;

/// <summary>`Ropefall gallery [--shots DIR]`: every widget family live with controls, or one picture of each.</summary>
internal static class GalleryCommand
{
    public static Command Create()
    {
        var shots = new Option<string?>("--shots") { Description = "Save one picture per widget family in DIR (widgets-NAME.png), then exit.", HelpName = "DIR" };
        Option<string?> size = AppOptions.Size();
        var command = new Command("gallery", "Show every widget of the library live, each family on a page with controls to drive it.")
        {
            shots, size,
        };
        command.SetAction(result => Gallery.Gallery.Run(AppOptions.Window(result, size), result.GetValue(shots)));
        return command;
    }
}
