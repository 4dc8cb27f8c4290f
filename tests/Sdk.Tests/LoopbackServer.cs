using System.Net;
using System.Net.Sockets;

namespace Zendrik.MarketingSDK.Tests;

/// <summary>A real socket on 127.0.0.1 with a random port; each connection is served on its own task.</summary>
public abstract class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = [];

    protected LoopbackServer()
    {
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    protected int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Answers one connection; throwing or returning closes it.</summary>
    protected abstract Task Serve(NetworkStream stream, CancellationToken stop);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        lock (_open) _open.Add(client);
        try
        {
            await Serve(client.GetStream(), _stop.Token);
        }
        catch (Exception)
        {
            // A client that went away, or the server stopping: nothing to report.
        }
        finally
        {
            client.Dispose();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_open) foreach (TcpClient c in _open) c.Dispose();
    }
}
