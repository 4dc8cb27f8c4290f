namespace Zendrik.MarketingSDK.Core.Analytics;

/// <summary>One analytics call waiting for its platform, as stored.</summary>
public readonly record struct PendingCall(long Id, string Operation, string Arguments);

/// <summary>
/// Durable room for analytics calls made while a platform is not ready, so they outlive the
/// run (the event outbox provides it). Calls are kept per platform in the order they were made.
/// </summary>
public interface IPendingCallStore
{
    int PendingCount(string platform);

    /// <summary>Records one call; it is on disk when this returns.</summary>
    void AddPending(string platform, string operation, string arguments);

    /// <summary>The platform's waiting calls, oldest first.</summary>
    IReadOnlyList<PendingCall> ReadPending(string platform);

    /// <summary>
    /// Runs <paramref name="replay"/> and removes the call in one transaction, together with
    /// whatever the replay itself records there: a kill at any moment replays no call twice.
    /// </summary>
    void Complete(long id, Action replay);
}
