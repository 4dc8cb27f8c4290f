/*
 * Runs a collector endpoint on a loopback port that parses each posted batch, keeps its event IDs
 * and then answers in the way the test has picked. The base class runs Serve on a separate task
 * for each connection, so the batch list is shared between those tasks and the test thread and is
 * guarded by a lock. A batch is stored before its answer is chosen, so stalled and failed requests
 * show up in Batches too.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Zendrik.MarketingSDK.Tests;

/// <summary>How the collector answers one request.</summary>
public enum CollectorAnswer
{
    Ok,
    ServerError,
    /// <summary>Reads the request and never answers.</summary>
    Stall,
    /// <summary>Sends 200 and its headers at once, then the body a byte at a time, slowly.</summary>
    SlowBody,
}

/// <summary>A collector on 127.0.0.1 that records the event IDs of every batch it receives.</summary>
public sealed class LoopbackCollector(Func<int, CollectorAnswer> answer) : LoopbackServer
{
    private readonly List<string[]> _batches = [];

    /// <summary>
    /// Gets the zero-based index of the batch just stored, so i =&gt; i == 0 ?
    /// CollectorAnswer.ServerError : CollectorAnswer.Ok fails the first request and accepts the
    /// next.
    /// </summary>
    public Func<int, CollectorAnswer> Answer { get; set; } = answer;

    public string Url => $"http://127.0.0.1:{Port}/events";

    /// <summary>Every batch received, answered or not, in arrival order.</summary>
    public List<string[]> Batches
    {
        // Copies the list under the lock, so a test can enumerate it while further batches arrive.
        get { lock (_batches) return [.. _batches]; }
    }

    public int Requests => Batches.Count;

    protected override async Task Serve(NetworkStream stream, CancellationToken stop)
    {
        byte[] body = await ReadRequest(stream, stop);
        int index;
        using (JsonDocument doc = JsonDocument.Parse(body))
        {
            string[] ids = [.. doc.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("id").GetString()!)];
            lock (_batches)
            {
                // Index and insertion share one lock, so two simultaneous requests can't get the
                // same index.
                index = _batches.Count;
                _batches.Add(ids);
            }
        }
        switch (Answer(index))
        {
            case CollectorAnswer.Stall:
                // Holds the connection until Dispose cancels the token.
                await Task.Delay(Timeout.Infinite, stop);
                return;
            case CollectorAnswer.ServerError:
                await Write(stream, "HTTP/1.1 500 Internal Server Error\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", stop);
                return;
            case CollectorAnswer.SlowBody:
                await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\n", stop);
                // One byte a second against a Content-Length of 100 keeps the body incomplete for
                // about 100 seconds.
                for (int i = 0; i < 100; i++)
                {
                    await Task.Delay(1000, stop);
                    await stream.WriteAsync("x"u8.ToArray(), stop);
                }
                return;
            default:
                await Write(stream, "HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}", stop);
                return;
        }
    }

    private static async Task Write(NetworkStream stream, string text, CancellationToken stop) =>
        await stream.WriteAsync(Encoding.ASCII.GetBytes(text), stop);

    private static async Task<byte[]> ReadRequest(NetworkStream stream, CancellationToken stop)
    {
        var data = new MemoryStream();
        var buffer = new byte[8192];
        int headerEnd = -1, length = 0;
        while (true)
        {
            int n = await stream.ReadAsync(buffer, stop);
            if (n == 0) throw new IOException("closed");
            data.Write(buffer, 0, n);
            byte[] all = data.ToArray();
            if (headerEnd < 0)
            {
                string text = Encoding.ASCII.GetString(all);
                headerEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (headerEnd < 0) continue;
                string? line = text[..headerEnd].Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase));
                // Without a Content-Length the body is empty; JSON parsing then throws and the
                // base class closes the connection.
                length = line is null ? 0 : int.Parse(line["Content-Length:".Length..].Trim());
            }
            // Reads can split anywhere, so this waits for the full body: headerEnd 50 and length
            // 20 need 74 bytes.
            if (all.Length >= headerEnd + 4 + length) return all[(headerEnd + 4)..(headerEnd + 4 + length)];
        }
    }
}
