using Zendrik.MarketingSDK.Production.Utilities;

namespace Zendrik.MarketingSDK.Production.AppTracking;

public enum AdjustEnvironment { Sandbox = 0, Production = 1 }

public enum AdjustLogLevel { Verbose = 1, Debug = 2, Info = 3, Warn = 4, Error = 5, Assert = 6, Suppress = 7 }

/// <summary>What the attribution client passes to its callbacks.</summary>
public sealed record AdjustResult(string? Message);

/// <summary>The attribution client's start configuration.</summary>
public sealed class AdjustConfig(string appToken, AdjustEnvironment environment, bool allowSuppressLogLevel)
{
    public string AppToken { get; } = appToken;
    public AdjustEnvironment Environment { get; } = environment;
    public bool AllowSuppressLogLevel { get; } = allowSuppressLogLevel;
    public Action<AdjustResult?>? SessionSuccessCallback { get; set; }
    public Action<AdjustResult?>? SessionFailureCallback { get; set; }
    public Action<AdjustResult?>? EventSuccessCallback { get; set; }
    public Action<AdjustResult?>? EventFailureCallback { get; set; }
    public bool LaunchDeferredDeeplink { get; set; }
    public bool EventBufferingEnabled { get; set; }
    public bool SendInBackground { get; set; }
    public AdjustLogLevel LogLevel { get; set; } = AdjustLogLevel.Info;

    // The token is a credential: it stays out of any formatting.
    public override string ToString() => $"{nameof(AdjustConfig)}({Environment})";
}

/// <summary>The attribution client operations the Adjust platform uses.</summary>
public interface IAdjustClient
{
    void Start(AdjustConfig config);
    void SetEnabled(bool enabled);
    void TrackEvent(string eventToken);
}

/// <summary>
/// Records every call in the event outbox before returning; while disabled, calls are marked
/// held. Its work is that record, so the configuration's callbacks report whether it was kept.
/// </summary>
public sealed class OutboxAdjustClient(EventOutbox outbox) : IAdjustClient
{
    public const string ServiceName = "Adjust";

    public AdjustConfig? Config { get; private set; }
    public bool IsStarted => Config is not null;
    public bool IsEnabled { get; private set; } = true;

    private string? Record(string operation, params KeyValuePair<string, object?>[] fields)
    {
        outbox.TryAppend(ServiceName, operation, fields, IsEnabled, out string? error);
        return error;
    }

    private static void Report(string? error, string what, Action<AdjustResult?>? success, Action<AdjustResult?>? failure)
    {
        if (error is null) success?.Invoke(new AdjustResult(what + " recorded in the event outbox"));
        else failure?.Invoke(new AdjustResult(what + " not recorded: " + error));
    }

    private static KeyValuePair<string, object?> F(string name, object? value) => new(name, value);

    public void Start(AdjustConfig config)
    {
        Config = config;
        // The app token is not recorded: an uploader reads it from the configuration it runs with.
        string? error = Record("start", F("environment", config.Environment), F("logLevel", config.LogLevel),
            F("eventBuffering", config.EventBufferingEnabled), F("sendInBackground", config.SendInBackground),
            F("launchDeferredDeeplink", config.LaunchDeferredDeeplink));
        Report(error, "session", config.SessionSuccessCallback, config.SessionFailureCallback);
    }

    public void SetEnabled(bool enabled)
    {
        IsEnabled = enabled;
        Record("setEnabled", F("enabled", enabled));
    }

    public void TrackEvent(string eventToken) =>
        Report(Record("trackEvent", F("eventToken", eventToken)), "event", Config?.EventSuccessCallback, Config?.EventFailureCallback);
}
