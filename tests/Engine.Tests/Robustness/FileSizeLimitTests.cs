using System.Diagnostics;
using Ropefall.Engine.Storage;
using Ropefall.Tests.Shared;
using Ropefall.Engine.Tests.Storage;

namespace Ropefall.Engine.Tests.Robustness;

/// <summary>
/// A child process under a file-size limit of zero blocks (<c>ulimit -f 0</c>): it can create
/// no page of the store's shared-memory index and write no byte. It must neither die from
/// SIGXFSZ nor forget the saved values.
/// </summary>
public sealed class FileSizeLimitTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [PosixShellFact]
    public async Task Under_a_zero_file_size_limit_saved_values_load_and_changes_stay_in_memory()
    {
        string path = _folder.File("prefs.db");
        using (var store = new SqliteKeyValueStore(path))
        {
            store.SetInt("level", 5);
        }

        string command = $"ulimit -f 0 && exec \"{StoreWriterProcess.DotnetHost()}\" \"{StoreWriterProcess.WriterDll()}\" --bump \"{path}\"";
        var start = new ProcessStartInfo("/bin/sh", ["-c", command])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            // The runtime's double-mapped code pages need a file it could not grow under the limit.
            Environment = { ["DOTNET_EnableWriteXorExecute"] = "0" },
        };
        using Process child = Process.Start(start)!;
        Task<string> output = child.StandardOutput.ReadToEndAsync();
        Task<string> errors = child.StandardError.ReadToEndAsync();
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await child.WaitForExitAsync(guard.Token);
        string stdout = await output, stderr = await errors;

        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode} (153 is SIGXFSZ)\n{stdout}\n{stderr}");
        Assert.Contains("loaded 5", stdout);
        Assert.Contains("now 6", stdout);
        Assert.Contains("cannot be written", stdout + stderr);

        using var reopened = new SqliteKeyValueStore(path);
        Assert.Equal(5, reopened.GetInt("level", 0));
    }
}

/// <summary>A fact that needs /bin/sh (for ulimit): skipped where there is none.</summary>
public sealed class PosixShellFactAttribute : FactAttribute
{
    public PosixShellFactAttribute()
    {
        if (OperatingSystem.IsWindows() || !File.Exists("/bin/sh")) Skip = "needs a POSIX shell with ulimit";
    }
}
