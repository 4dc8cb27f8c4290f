/*
 * Builds the events command, which resolves the data folder and prints its outbox to standard
 * output. It takes no OneCopy lock, so another copy holding the folder does not stop it, and
 * returns 0 once printing ends.
 */
using System.CommandLine;
using Ropefall.Engine.Storage;
using Zendrik.MarketingSDK.Production.Utilities;

namespace Ropefall.App.Commands;

/// <summary>`Ropefall events`: prints the outbox of recorded service calls.</summary>
internal static class EventsCommand
{
    public static Command Create()
    {
        Option<string?> dataDir = AppOptions.DataDir();
        var command = new Command("events", "Print the recorded analytics and attribution events, then exit.") { dataDir };
        command.SetAction(result =>
        {
            OutboxPrinter.Print(Console.Out, DataPaths.Resolve(result.GetValue(dataDir)));
            return 0;
        });
        return command;
    }
}
