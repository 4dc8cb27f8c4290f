/*
 * Tests that DataFolderLock admits one process per data folder, using real child processes because
 * the lock has to end with its holder. A child started with --lock prints "locked" once it has the
 * lock and exits when its standard input closes. The in-process tests cover the cases around that:
 * a read-only file system, which is not an error, and a lock file that is a symbolic link, which
 * is.
 */
using System.Diagnostics;
using Ropefall.Engine.Storage;
using Ropefall.Tests.Shared;
using Ropefall.Engine.Tests.Storage;

namespace Ropefall.Engine.Tests.Robustness;

/// <summary>Two processes on one data folder: the second is turned away with a clear message.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private Process StartHolder() => StoreWriterProcess.Start("--lock", _folder.Path);

    [ReadOnlyMountTheory]
    [InlineData(true)]  // left by an earlier run
    [InlineData(false)] // never made
    public void A_read_only_file_system_is_not_taken_for_a_second_copy(bool lockFileThere)
    {
        if (lockFileThere) File.WriteAllText(_folder.File(DataFolderLock.FileName), "");
        using ReadOnlyMount mount = ReadOnlyMount.TryOf(_folder.Path)!;
        using DataFolderLock? held = DataFolderLock.TryAcquire(mount.Path, out string? error);
        Assert.Null(error);
        Assert.NotNull(held);
        // The caller gets an object and no error, so it can carry on, but IsHeld says that nothing
        // was actually locked.
        Assert.False(held.IsHeld);
    }

    [Fact]
    public async Task A_second_process_is_refused_until_the_first_one_is_gone()
    {
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        using Process first = StartHolder();
        // Waiting for this line ensures that the first process owns the lock before the second one
        // starts; otherwise either could win.
        Assert.Equal("locked", await first.StandardOutput.ReadLineAsync(guard.Token));

        using (Process second = StartHolder())
        {
            // With its input closed, a second process that wrongly got the lock would exit with 0
            // and fail the assertion instead of waiting.
            second.StandardInput.Close();
            string errors = await second.StandardError.ReadToEndAsync(guard.Token);
            await second.WaitForExitAsync(guard.Token);
            Assert.NotEqual(0, second.ExitCode);
            Assert.Contains(DataFolderLock.AlreadyRunningMessage(_folder.Path), errors);
        }

        first.Kill(); // kill -9: the lock must not outlive its holder
        await first.WaitForExitAsync(guard.Token);

        using Process third = StartHolder();
        Assert.Equal("locked", await third.StandardOutput.ReadLineAsync(guard.Token));
        third.StandardInput.Close();
        await third.WaitForExitAsync(guard.Token);
        Assert.Equal(0, third.ExitCode);
    }

    [Fact]
    public void A_symlinked_lock_file_is_refused()
    {
        string outside = _folder.File("elsewhere");
        File.WriteAllText(outside, "");
        string inner = Path.Combine(_folder.Path, "data");
        Directory.CreateDirectory(inner);
        // The target exists and is an ordinary empty file, so the link itself is the only reason
        // to refuse.
        File.CreateSymbolicLink(Path.Combine(inner, DataFolderLock.FileName), outside);
        Assert.Null(DataFolderLock.TryAcquire(inner, out string? error));
        Assert.Contains("symbolic link", error);
    }
}
