using System.Diagnostics;

namespace Ropefall.Engine.Desktop.Tests.Support;

/// <summary>
/// A private X server for one windowed run. The server picks its own free display number and
/// reports it (-displayfd), so runs started at the same moment never race for a number the way
/// several `xvfb-run -a` do (the loser's app finds no display and fails).
/// </summary>
public sealed class VirtualDisplay : IAsyncDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private readonly Process _server;

    /// <summary>The value for DISPLAY, such as ":3".</summary>
    public string Name { get; }

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>Starts an Xvfb server with one screen of the given size and depth 24.</summary>
    public static async Task<VirtualDisplay> StartAsync(string xvfb, int width, int height)
    {
        var psi = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        Process server = Process.Start(psi)!;
        Task<string> errors = server.StandardError.ReadToEndAsync();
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
            string why = await errors;
            server.Dispose();
            throw new InvalidOperationException($"Xvfb did not report a display within {StartTimeout.TotalSeconds} s: {why}");
        }
        return new VirtualDisplay(server, ":" + number);
    }

    public async ValueTask DisposeAsync()
    {
        if (!_server.HasExited) _server.Kill();
        await _server.WaitForExitAsync();
        _server.Dispose();
    }
}
