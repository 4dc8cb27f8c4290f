/*
 * Defines the client calls that GameAnalyticsPlatform makes, together with the status, action,
 * type and error values they carry, and implements them as entries in the event outbox. Every call
 * passes through Record, which stamps it with the current submission switch. The attach and
 * initialise calls only set a flag and write an entry; the other methods do not check those flags,
 * so keeping the order is up to the caller.
 */
using Ropefall.Engine;
using Zendrik.MarketingSDK.Production.Utilities;

namespace Zendrik.MarketingSDK.Production.Analytics;

/// <summary>
/// The numbers are explicit, so reordering the members does not change their values; Undefined is
/// the default value.
/// </summary>
public enum GAProgressionStatus { Undefined = 0, Start = 1, Complete = 2, Fail = 3 }

public enum GAAdAction { Undefined = 0, Clicked = 1, Show = 2, FailedShow = 3, RewardReceived = 4, Request = 5, Loaded = 6 }

public enum GAAdType { Undefined = 0, Video = 1, RewardedVideo = 2, Playable = 3, Interstitial = 4, OfferWall = 5, Banner = 6 }

public enum GAAdError { Undefined = 0, Unknown = 1, Offline = 2, NoFill = 3, InternalError = 4, InvalidRequest = 5, UnableToPrecache = 6 }

/// <summary>The analytics client operations the GameAnalytics platform uses.</summary>
public interface IGameAnalyticsClient
{
    void AttachToHost(Component host);
    void SetEnabledEventSubmission(bool enabled);
    void Initialize();
    void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02, string progression03);
    void NewDesignEvent(string eventId);
    void NewAdEvent(GAAdAction action, GAAdType type, string network, string placement);
    void NewAdEvent(GAAdAction action, GAAdType type, string network, string placement, GAAdError noAdReason);
}

/// <summary>Records every call in the event outbox before returning; events sent while submission is off are marked held.</summary>
public sealed class OutboxGameAnalyticsClient(EventOutbox outbox) : IGameAnalyticsClient
{
    public const string ServiceName = "GameAnalytics";

    public bool IsAttached { get; private set; }
    public bool IsInitialized { get; private set; }
    /// <summary>
    /// Starts as true, so entries written before the first SetEnabledEventSubmission call are
    /// marked as submittable; a caller that has no consent must switch it off before sending
    /// events.
    /// </summary>
    public bool SubmissionEnabled { get; private set; } = true;

    private void Record(string operation, params KeyValuePair<string, object?>[] fields) =>
        outbox.Append(ServiceName, operation, fields, SubmissionEnabled);

    private static KeyValuePair<string, object?> F(string name, object? value) => new(name, value);

    public void AttachToHost(Component host)
    {
        // The host is not kept; only the fact of attaching is remembered and recorded.
        IsAttached = true;
        Record("attach");
    }

    public void SetEnabledEventSubmission(bool enabled)
    {
        // Set before recording, so the entry that switches submission off is itself marked held,
        // and the one that switches it on is not.
        SubmissionEnabled = enabled;
        Record("setEnabledEventSubmission", F("enabled", enabled));
    }

    public void Initialize()
    {
        IsInitialized = true;
        Record("initialize");
    }

    public void NewProgressionEvent(GAProgressionStatus status, string progression01, string progression02, string progression03) =>
        Record("progressionEvent", F("status", status), F("progression01", progression01), F("progression02", progression02), F("progression03", progression03));

    public void NewDesignEvent(string eventId) => Record("designEvent", F("eventId", eventId));

    /// <summary>
    /// Shares the operation name "adEvent" with the overload below; a reader of the outbox tells
    /// them apart by the presence of the noAdReason field.
    /// </summary>
    public void NewAdEvent(GAAdAction action, GAAdType type, string network, string placement) =>
        Record("adEvent", F("action", action), F("adType", type), F("network", network), F("placement", placement));

    public void NewAdEvent(GAAdAction action, GAAdType type, string network, string placement, GAAdError noAdReason) =>
        Record("adEvent", F("action", action), F("adType", type), F("network", network), F("placement", placement), F("noAdReason", noAdReason));
}
