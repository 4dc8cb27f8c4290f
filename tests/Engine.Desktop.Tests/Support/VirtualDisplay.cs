using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Ropefall.Engine.Desktop.Tests.Support;

/// <summary>
/// A private X server for one windowed run. The server picks its own free display number and
/// reports it (-displayfd), so runs started at the same moment never race for a number the way
/// several `xvfb-run -a` do (the loser's app finds no display and fails). Servers are started one
/// at a time and stopped politely, so none leaves a stale lock or socket behind: the servers'
/// own check of each other's lock files is not safe against several starting at once over
/// stale ones.
/// </summary>
public sealed partial class VirtualDisplay : IAsyncDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(10);
    private static readonly SemaphoreSlim Starting = new(1, 1);
    private readonly Process _server;
    private readonly System.Text.StringBuilder _messages;

    /// <summary>The value for DISPLAY, such as ":3".</summary>
    public string Name { get; }

    private VirtualDisplay(Process server, string name, System.Text.StringBuilder messages)
    {
        _server = server;
        Name = name;
        _messages = messages;
    }

    /// <summary>Whether the server still runs and what it printed, for a failed run's message.</summary>
    public string Report()
    {
        string state = _server.HasExited ? $"exited with {_server.ExitCode}" : "running";
        lock (_messages) return $"X server {Name}: {state}; it printed: {_messages}";
    }

    /// <summary>Starts an Xvfb server with one screen of the given size and depth 24.</summary>
    public static async Task<VirtualDisplay> StartAsync(string xvfb, int width, int height)
    {
        await Starting.WaitAsync();
        try
        {
            return await StartOneAsync(xvfb, width, height);
        }
        finally
        {
            Starting.Release();
        }
    }

    private static async Task<VirtualDisplay> StartOneAsync(string xvfb, int width, int height)
    {
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var messages = new System.Text.StringBuilder();
        Process server = new() { StartInfo = psi };
        server.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (messages) messages.AppendLine(e.Data); };
        server.Start();
        server.BeginErrorReadLine();
        using var cts = new CancellationTokenSource(StartTimeout);
        string? line = null;
        try
        {
            line = await server.StandardOutput.ReadLineAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
        }
        if (!int.TryParse(line, out int number))
        {
            if (!server.HasExited) server.Kill();
            await server.WaitForExitAsync();
            server.Dispose();
            lock (messages) throw new InvalidOperationException($"Xvfb did not report a display within {StartTimeout.TotalSeconds} s: {messages}");
        }
        return new VirtualDisplay(server, ":" + number, messages);
    }

    public async ValueTask DisposeAsync()
    {
        // SIGTERM lets the server remove its lock file and socket; SIGKILL only if it hangs.
        if (!_server.HasExited && Kill(_server.Id, 15) == 0)
        {
            using var cts = new CancellationTokenSource(StopTimeout);
            try
            {
                await _server.WaitForExitAsync(cts.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }
        if (!_server.HasExited) _server.Kill();
        await _server.WaitForExitAsync();
        _server.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
