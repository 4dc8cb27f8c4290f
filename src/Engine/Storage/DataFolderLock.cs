namespace Ropefall.Engine.Storage;

/// <summary>
/// One running copy per data folder: an exclusive lock on a file in the folder, held for the
/// whole run. Two copies would each cache the stores at open and overwrite each other's
/// progress. The operating system drops the lock when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "ropefall.lock";

    private readonly FileStream? _file;

    private DataFolderLock(FileStream? file, string folder)
    {
        _file = file;
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>False when the folder cannot hold a lock file (read-only): then nothing can be written there either.</summary>
    public bool IsHeld => _file is not null;

    /// <summary>The message a second copy prints before it exits.</summary>
    public static string AlreadyRunningMessage(string folder) => $"Ropefall is already running with data folder {folder}";

    /// <summary>
    /// Takes the lock, or returns null with <paramref name="error"/> set when another copy holds it.
    /// A folder where no lock file can be made gives a lock that holds nothing.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder, out string? error)
    {
        folder = Path.GetFullPath(folder);
        error = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            if (new FileInfo(path).LinkTarget is not null)
            {
                error = $"{path} is a symbolic link; remove it and start again";
                return null;
            }
            // FileShare.None takes an exclusive advisory lock (flock) on Unix and a share lock on Windows.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new DataFolderLock(file, folder);
        }
        catch (IOException ex) when (HeldElsewhere(ex))
        {
            error = AlreadyRunningMessage(folder);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A read-only folder or file system: no copy can write there, so there is nothing to guard.
            return new DataFolderLock(null, folder);
        }
    }

    /// <summary>
    /// Whether opening failed because another process holds the lock, not because the file cannot
    /// be made (a read-only file system fails with an IOException too). On Unix the code is errno.
    /// </summary>
    private static bool HeldElsewhere(IOException ex) =>
        OperatingSystem.IsWindows() ? (ex.HResult & 0xFFFF) is 32 or 33 // sharing or lock violation
        : OperatingSystem.IsLinux() ? ex.HResult == 11                   // EWOULDBLOCK
        : ex.HResult == 35;                                             // EWOULDBLOCK on the BSDs and macOS

    public void Dispose() => _file?.Dispose();
}
