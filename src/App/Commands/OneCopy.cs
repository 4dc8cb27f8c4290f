using Ropefall.Engine.Storage;

namespace Ropefall.App.Commands;

/// <summary>Runs a mode that writes to the data folder only while no other copy uses that folder.</summary>
internal static class OneCopy
{
    /// <summary>Exit code when another copy holds the data folder.</summary>
    public const int AlreadyRunning = 3;

    public static int Run(string dataFolder, Func<int> run)
    {
        using DataFolderLock? held = DataFolderLock.TryAcquire(dataFolder, out string? error);
        if (held is null)
        {
            Console.Error.WriteLine(error);
            return AlreadyRunning;
        }
        return run();
    }
}
