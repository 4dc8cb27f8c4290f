/*
 * Defines the client calls that FacebookAnalyticsPlatform makes, and implements them by writing
 * each one to the event outbox. Every operation passes through Record, which adds the service
 * name, the fields and the current auto-log switch. The setters change their property before
 * recording, so the entry for a switch change already carries the new state.
 */
using Zendrik.MarketingSDK.Production.Utilities;

namespace Zendrik.MarketingSDK.Production.Analytics;

/// <summary>The app-event client operations the Facebook platform uses.</summary>
public interface IFacebookClient
{
    bool IsInitialized { get; }
    void Init(Action onInitComplete);
    void SetAutoLogAppEventsEnabled(bool enabled);
    void SetAdvertiserIDCollectionEnabled(bool enabled);
    void ActivateApp();
    void LogAppEvent(string eventName, float? valueToSum, IReadOnlyList<KeyValuePair<string, object?>>? parameters);
}

/// <summary>Records every call in the event outbox before returning; submission follows the data-sharing switch.</summary>
public sealed class OutboxFacebookClient(EventOutbox outbox) : IFacebookClient
{
    public const string ServiceName = "Facebook";

    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Starts as false, so the "init" entry and anything else recorded before the first
    /// SetAutoLogAppEventsEnabled call carries false.
    /// </summary>
    public bool AutoLogAppEventsEnabled { get; private set; }
    /// <summary>
    /// Kept and recorded, but only the auto-log switch is passed to the outbox as the submission
    /// flag.
    /// </summary>
    public bool AdvertiserIDCollectionEnabled { get; private set; }

    private void Record(string operation, params KeyValuePair<string, object?>[] fields) =>
        outbox.Append(ServiceName, operation, fields, AutoLogAppEventsEnabled);

    private static KeyValuePair<string, object?> F(string name, object? value) => new(name, value);

    public void Init(Action onInitComplete)
    {
        // Set before the callback runs, because the platform's InitCallback tests this property to
        // decide whether start-up succeeded.
        IsInitialized = true;
        Record("init");
        // Runs synchronously, so the caller's completion work is done by the time Init returns.
        onInitComplete?.Invoke();
    }

    public void SetAutoLogAppEventsEnabled(bool enabled)
    {
        AutoLogAppEventsEnabled = enabled;
        Record("setAutoLogAppEventsEnabled", F("enabled", enabled));
    }

    public void SetAdvertiserIDCollectionEnabled(bool enabled)
    {
        AdvertiserIDCollectionEnabled = enabled;
        Record("setAdvertiserIDCollectionEnabled", F("enabled", enabled));
    }

    public void ActivateApp() => Record("activateApp");

    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyList<KeyValuePair<string, object?>>? parameters) =>
        Record("logAppEvent", F("eventName", eventName), F("valueToSum", valueToSum), F("parameters", parameters));
}
