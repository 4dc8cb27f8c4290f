/*
 * Connects app tracking to an IAdjustClient, which is the outbox recorder unless the caller
 * supplies another. The constructor fixes the token and environment from the settings; Initialize
 * then builds the configuration, starts the client, applies consent and sets IsInitialized, which
 * TrackEvent requires. The client reports the outcome of sessions and events through the four
 * static callbacks, which only write log lines. Tracking permission is always answered as not
 * available.
 */
using Ropefall.Engine;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.AppTracking;
using Zendrik.MarketingSDK.Production.Utilities;

namespace Zendrik.MarketingSDK.Production.AppTracking;

/// <summary>Reports install attribution, sessions and ad conversion events. Tokens are never logged.</summary>
public sealed class AdjustAppTrackingPlatform : AppTrackingPlatformBase
{
    public AdjustAppTrackingPlatform(Component host, Settings settings)
        : this(host, settings, new OutboxAdjustClient(EventOutbox.For(host.Runtime))) { }

    public AdjustAppTrackingPlatform(Component host, Settings settings, IAdjustClient client) : base(host, settings)
    {
        Client = client;
        // Read once here, so later changes to the settings have no effect on this instance; a null
        // token becomes empty, and Initialize treats that as not set.
        AdjustAppToken = settings.SDKConfigs.AdjustAppToken ?? "";
        // Only an explicit Production setting selects production; any other value falls back to
        // the sandbox.
        AdjustEnvironment = settings.AdjustEnvironment == ZDAdjustEnvironment.Production
            ? AppTracking.AdjustEnvironment.Production
            : AppTracking.AdjustEnvironment.Sandbox;
    }

    public IAdjustClient Client { get; }
    public string AdjustAppToken { get; } = "";
    public AdjustEnvironment AdjustEnvironment { get; }

    /// <summary>For the facade's authoring-time validation broadcast; nothing to check at run time.</summary>
    public static void OnValidate(Core.MarketingSDK sdk) { }

    public override void Initialize(bool dataSharable)
    {
        // Returning here leaves IsInitialized unset by this method, so TrackEvent stays closed.
        if (string.IsNullOrEmpty(AdjustAppToken))
        {
            SDKLog.Warning("Adjust, adjust app token not set canceling initialization.", nameof(Initialize));
            return;
        }
        // The callbacks must be in place before Start, because the outbox client reports the
        // session result from inside that call.
        var config = new AdjustConfig(AdjustAppToken, AdjustEnvironment, allowSuppressLogLevel: false)
        {
            SessionSuccessCallback = SessionSuccessCallback,
            SessionFailureCallback = SessionFailureCallback,
            EventSuccessCallback = EventSuccessCallback,
            EventFailureCallback = EventFailureCallback,
            LaunchDeferredDeeplink = true,
            EventBufferingEnabled = false,
            SendInBackground = false,
            LogLevel = AdjustLogLevel.Error,
        };
        Client.Start(config);
        Client.SetEnabled(dataSharable);
        // Opens TrackEvent, so it comes after the client has its configuration; the outbox client
        // takes the event callbacks from there and reports nothing without it.
        IsInitialized = true;
        SDKLog.Info("Adjust, app tracking initialized.", nameof(Initialize));
    }

    /// <summary>
    /// Not tied to IsInitialized, so a change made before start-up also reaches the client;
    /// Initialize then sets the switch again from its own argument.
    /// </summary>
    public override void DataSharableChanged(bool dataSharable) => Client.SetEnabled(dataSharable);

    public override void TrackEvent(string eventKey)
    {
        // Events that arrive before initialisation are dropped here, not queued.
        if (!IsInitialized) return;
        Client.TrackEvent(eventKey);
        // The token is a credential, so the line names it only as hidden.
        SDKLog.Info("Adjust, track event with token '***' sent.", nameof(TrackEvent));
    }

    // Our attribution client has no conversion-value call; the manager's running value still reaches analytics.
    public override void UpdateConversionValue(int conversionValue) { }

    /// <summary>
    /// No dialog is shown: a callback, if given, is invoked before the method returns, with the
    /// same answer GetATTStatus gives.
    /// </summary>
    public override void ShowATTDialogOrGetStatus(Action<ATTStatus>? callback) => callback?.Invoke(ATTStatus.NotAvailable);

    public override ATTStatus GetATTStatus() => ATTStatus.NotAvailable;

    /// <summary>
    /// Here and in the other three callbacks, a missing result and a result without a message both
    /// log "Null Response", so the line cannot tell them apart.
    /// </summary>
    internal static void SessionFailureCallback(AdjustResult? r) =>
        SDKLog.Warning("Adjust, session track failed - " + (r?.Message ?? "Null Response"), nameof(SessionFailureCallback));

    internal static void SessionSuccessCallback(AdjustResult? r) =>
        SDKLog.Info("Adjust, session successfully tracked - " + (r?.Message ?? "Null Response"), nameof(SessionSuccessCallback));

    internal static void EventFailureCallback(AdjustResult? r) =>
        SDKLog.Warning("Adjust, event track failed - " + (r?.Message ?? "Null Response"), nameof(EventFailureCallback));

    internal static void EventSuccessCallback(AdjustResult? r) =>
        SDKLog.Info("Adjust, event successfully tracked - " + (r?.Message ?? "Null Response"), nameof(EventSuccessCallback));
}
