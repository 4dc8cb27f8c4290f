using System.Net.Http.Headers;
using System.Text.Json;
using Ropefall.Engine;
using Ropefall.Engine.Logging;

namespace Zendrik.MarketingSDK.Production.Utilities;

/// <summary>
/// Sends the outbox's waiting rows to the collector: batches of at most <see cref="MaxBatch"/>,
/// JSON over an HTTPS POST carrying each row's ID, marked uploaded only on a 2xx answer. A
/// failure waits 1 s, doubling up to 10 min, with jitter. The request runs off the main thread;
/// each frame only looks whether it has ended, so no frame waits on the network. What is not
/// marked is sent again, in this run or a later one: the collector drops repeated IDs.
/// </summary>
public sealed class EventUploader : Component
{
    public const int MaxBatch = 500;
    public const double MinBackoffSeconds = 1;
    public const double MaxBackoffSeconds = 600;
    public const double IdlePollSeconds = 5;

    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false, // a redirect could carry the rows somewhere unchecked
        ConnectTimeout = TimeSpan.FromSeconds(10),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The collector's address; empty at start takes the settings' <c>EventCollectorUrl</c>; empty there keeps every row in the outbox.</summary>
    public string CollectorUrl = "";

    /// <summary>How long one request may take before it counts as failed.</summary>
    public float RequestTimeoutSeconds = 30f;

    /// <summary>A number in [0, 1) per failure; the wait is between half and all of the doubled delay.</summary>
    public Func<double> Jitter = Random.Shared.NextDouble;

    private Uri? _collector;
    private bool _warnedAddress;
    private double _nextAttempt;
    private int _failures;
    private string[] _batchIds = [];
    private CancellationTokenSource? _cancel;

    /// <summary>The request in flight: its status code, or 0 when it failed before an answer.</summary>
    internal Task<(int Status, string Error)>? InFlight { get; private set; }

    /// <summary>Consecutive failed attempts (0 after a success).</summary>
    public int Failures => _failures;

    /// <summary>Engine time (unscaled) of the next attempt.</summary>
    public double NextAttemptAt => _nextAttempt;

    /// <summary>HTTPS, or plain HTTP to this machine only; anything else is refused.</summary>
    public static bool TryParseCollector(string url, out Uri? uri)
    {
        uri = null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed)) return false;
        bool ok = parsed.Scheme == Uri.UriSchemeHttps || (parsed.Scheme == Uri.UriSchemeHttp && parsed.IsLoopback);
        if (ok) uri = parsed;
        return ok;
    }

    protected override void OnStart()
    {
        if (string.IsNullOrWhiteSpace(CollectorUrl)) CollectorUrl = Core.MarketingSDK.LoadSettings(Runtime)?.EventCollectorUrl ?? "";
    }

    protected override void OnUpdate()
    {
        if (InFlight is { } request)
        {
            if (!request.IsCompleted) return;
            Finish(request);
            return;
        }
        if (Time.UnscaledTimeAsDouble < _nextAttempt || !CollectorReady()) return;
        EventOutbox outbox = EventOutbox.For(Runtime);
        IReadOnlyList<OutboxEntry> batch = outbox.ReadPending(MaxBatch);
        if (batch.Count == 0)
        {
            _nextAttempt = Time.UnscaledTimeAsDouble + IdlePollSeconds;
            return;
        }
        _batchIds = [.. batch.Select(e => e.EventId)];
        _cancel = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Clamp(RequestTimeoutSeconds, 0.1f, 600f)));
        InFlight = PostAsync(_collector!, ToJson(batch), _cancel.Token);
    }

    private bool CollectorReady()
    {
        if (_collector is not null) return true;
        if (string.IsNullOrWhiteSpace(CollectorUrl)) return false;
        if (TryParseCollector(CollectorUrl, out _collector)) return true;
        if (!_warnedAddress) Log.Error($"event uploader: the collector address must be https:// (or http:// to this machine); nothing is uploaded");
        _warnedAddress = true;
        return false;
    }

    private void Finish(Task<(int Status, string Error)> request)
    {
        InFlight = null;
        _cancel?.Dispose();
        _cancel = null;
        (int status, string error) = request.IsCompletedSuccessfully ? request.Result : (0, request.Exception?.GetBaseException().Message ?? "failed");
        if (status is >= 200 and < 300)
        {
            EventOutbox.For(Runtime).MarkUploaded(_batchIds);
            _failures = 0;
            _nextAttempt = Time.UnscaledTimeAsDouble; // more may be waiting
            return;
        }
        _failures++;
        double wait = BackoffSeconds(_failures, Jitter());
        _nextAttempt = Time.UnscaledTimeAsDouble + wait;
        string why = status == 0 ? error : $"HTTP {status}";
        Log.Warning($"event uploader: {_batchIds.Length} events not accepted ({why}); trying again in {wait:0.#} s");
    }

    /// <summary>The wait after the given number of failures in a row: 1 s doubling to 10 min, then between half and all of it.</summary>
    public static double BackoffSeconds(int failures, double jitter)
    {
        double ceiling = Math.Min(MaxBackoffSeconds, MinBackoffSeconds * Math.Pow(2, Math.Clamp(failures - 1, 0, 30)));
        return Math.Clamp(ceiling * (0.5 + 0.5 * Math.Clamp(jitter, 0, 1)), MinBackoffSeconds, MaxBackoffSeconds);
    }

    private static async Task<(int Status, string Error)> PostAsync(Uri collector, byte[] body, CancellationToken cancel)
    {
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            using var request = new HttpRequestMessage(HttpMethod.Post, collector) { Content = content };
            // The status line is the answer; a body that trickles in need not hold anything up.
            using HttpResponseMessage response = await SharedClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            return ((int)response.StatusCode, response.StatusCode.ToString());
        }
        catch (OperationCanceledException)
        {
            return (0, "request timeout");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException)
        {
            return (0, ex.Message);
        }
    }

    /// <summary>{"events":[{"id","time","service","operation","fields"}]}</summary>
    internal static byte[] ToJson(IReadOnlyList<OutboxEntry> batch)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("events");
            foreach (OutboxEntry e in batch)
            {
                w.WriteStartObject();
                w.WriteString("id", e.EventId);
                w.WriteString("time", e.TimeUtc);
                w.WriteString("service", e.Service);
                w.WriteString("operation", e.Operation);
                w.WritePropertyName("fields");
                try
                {
                    using JsonDocument fields = JsonDocument.Parse(e.FieldsJson);
                    fields.RootElement.WriteTo(w);
                }
                catch (JsonException)
                {
                    w.WriteStringValue(e.FieldsJson);
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    protected override void OnDestroyed()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
    }
}
