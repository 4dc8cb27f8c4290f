using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ropefall.Engine;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Platform;
using Ropefall.Engine.Storage;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.GDPR;
using Zendrik.MarketingSDK.Dummy.Utilities;
using Zendrik.MarketingSDK.Production.Utilities;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zendrik.MarketingSDK.Tests;

public sealed class FakeNetwork : INetworkReachability
{
    public bool IsReachable { get; set; } = true;
}

public sealed class RecordingOpener : IUrlOpener
{
    public List<string> Opened { get; } = [];

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

/// <summary>A calendar clock that reads a set time, so no test depends on the hour it runs in.</summary>
public sealed class FixedWallClock(DateTimeOffset now) : TimeProvider
{
    public static readonly DateTimeOffset Default = new(2031, 5, 6, 23, 59, 30, TimeSpan.Zero);

    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A headless engine with the SDK's services faked: network, browser, device, settings.</summary>
public sealed class SdkHarness : IDisposable
{
    private readonly string? _dataDir;

    public SdkHarness(Action<Settings>? configure = null, DevicePlatform platform = DevicePlatform.Desktop,
        ConsentStatus storedConsent = ConsentStatus.NotRequired, string? dataDir = null)
    {
        Host = new HeadlessHost();
        Host.Runtime.WallClock = Clock;
        _dataDir = dataDir;
        if (dataDir is not null) Host.Runtime.Store = KeyValueStores.Open(dataDir);
        Settings = DummySettings();
        configure?.Invoke(Settings);
        Device = new PlatformInfo { Platform = platform, ProductName = "Ropefall" };
        Host.Runtime.SetService(Settings);
        Host.Runtime.SetService<INetworkReachability>(Network);
        Host.Runtime.SetService<IUrlOpener>(Opener);
        Host.Runtime.SetService(Device);
        if (storedConsent != ConsentStatus.None) Host.Runtime.Store.SetInt(GDPRController.ConsentStatusPrefsKey, (int)storedConsent);
    }

    public HeadlessHost Host { get; }
    public FixedWallClock Clock { get; } = new(FixedWallClock.Default);
    public Runtime Runtime => Host.Runtime;
    public Settings Settings { get; }
    public PlatformInfo Device { get; }
    public FakeNetwork Network { get; } = new();
    public RecordingOpener Opener { get; } = new();
    public Core.MarketingSDK? Sdk { get; private set; }

    public EventOutbox Outbox => EventOutbox.For(Runtime);

    public static Settings DummySettings()
    {
        var s = new Settings { LogLevel = LogLevel.Debug };
        new DummySDKPlatformSet().ApplyTo(s);
        return s;
    }

    public Core.MarketingSDK Create()
    {
        Sdk = Runtime.Scene.CreateObject("MarketingSDK").AddComponent<Core.MarketingSDK>();
        return Sdk;
    }

    /// <summary>Creates the facade and runs frames until the consent-gated managers have started.</summary>
    public Core.MarketingSDK Start(int frames = 3)
    {
        Create();
        Host.RunFrames(frames);
        return Sdk!;
    }

    /// <summary>Steps frames while the geolocation request runs, waiting on it between frames.</summary>
    public void RunUntilGeoAnswered(int maxFrames = 20)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Task<GeoLookupResult>? pending = Core.MarketingSDK.GDPRController?.PendingGeoRequest;
            if (pending is not null && !pending.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("the geolocation request did not end");
            Host.Step();
            if (pending is not null && Core.MarketingSDK.GDPRController?.PendingGeoRequest is null) return;
        }
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A temporary data folder removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sdk-tests-" + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with a random port. Each request gets the responder's
/// answer; a null answer keeps the connection open without a word (a stalled server).
/// </summary>
public sealed class LoopbackHttpServer : LoopbackServer
{
    private readonly Func<(int Status, string Body)?> _respond;
    private readonly Func<byte[]?>? _raw;

    public LoopbackHttpServer(Func<(int Status, string Body)?> respond) => _respond = respond;

    /// <summary>A server whose whole answer (status line, headers, body) is the given bytes.</summary>
    public static LoopbackHttpServer Raw(Func<byte[]?> raw) => new(() => null, raw);

    private LoopbackHttpServer(Func<(int Status, string Body)?> respond, Func<byte[]?>? raw) : this(respond) => _raw = raw;

    public static LoopbackHttpServer Json(string body, int status = 200) => new(() => (status, body));

    /// <summary>Answers 200 with a body of raw bytes, which need not be valid UTF-8.</summary>
    public static LoopbackHttpServer JsonBytes(byte[] body) => Raw(() =>
        [.. Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), .. body]);

    /// <summary>Answers every request with a redirect to the given address.</summary>
    public static LoopbackHttpServer Redirect(string location) => Raw(() =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));

    public int Requests;

    public string Url => $"http://127.0.0.1:{Port}/json";

    /// <summary>An address on which nothing listens (the connection is refused).</summary>
    public static string RefusedUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}/json";
    }

    protected override async Task Serve(NetworkStream stream, CancellationToken stop)
    {
        var request = new StringBuilder();
        var buffer = new byte[4096];
        while (!request.ToString().Contains("\r\n\r\n"))
        {
            int n = await stream.ReadAsync(buffer, stop);
            if (n == 0) return;
            request.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        Interlocked.Increment(ref Requests);
        if (_raw is not null)
        {
            byte[]? whole = _raw();
            if (whole is not null) await stream.WriteAsync(whole, stop);
            return;
        }
        (int Status, string Body)? answer = _respond();
        if (answer is null)
        {
            await Task.Delay(Timeout.Infinite, stop);
            return;
        }
        byte[] body = Encoding.UTF8.GetBytes(answer.Value.Body);
        string head = $"HTTP/1.1 {answer.Value.Status} X\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
        await stream.WriteAsync(body, stop);
    }
}
