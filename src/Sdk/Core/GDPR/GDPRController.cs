/*
 * Works out whether consent is needed and keeps the user's answer in the key-value store.
 * StartConsentCheck finishes at once if an answer is known; otherwise it starts a routine that
 * looks up the country and hands the result to Handle. Handle either stores NotRequired or opens
 * the consent panel, whose closing stores Accepted or Rejected. OnConsentCheckFinished marks the
 * end of these paths but carries no result, so listeners read FinalConsentStatus, which merges the
 * stored answer with the tracking permission held in ATTConsentStatus.
 */
using System.Collections;
using Ropefall.Engine;
using Ropefall.Engine.Platform;
using Zendrik.MarketingSDK.Core.AppTracking;
using Zendrik.MarketingSDK.Core.UI;

namespace Zendrik.MarketingSDK.Core.GDPR;

/// <summary>
/// Decides whether the user's data may be shared: asks a geolocation service once, shows the
/// consent panel where the country (or an unknown country) requires it, and stores the answer.
/// </summary>
public sealed class GDPRController
{
    public const string ConsentStatusPrefsKey = "GDPRConsentStatus";

    public static readonly string[] EUCountryList =
    [
        "BE", "BG", "CZ", "DK", "DE", "EE", "IE", "EL", "ES", "FR", "HR", "IT", "CY", "LV",
        "LT", "LU", "HU", "MT", "NL", "AT", "PL", "PT", "RO", "SI", "SK", "FI", "SE", "UK",
    ];

    private readonly SceneObject? _panelTemplate;
    private PrivacyPolicyPanel? _panel;

    public GDPRController(Component host, Settings settings, AppTrackingManager appTrackingManager)
    {
        Host = host;
        Settings = settings;
        AppTrackingManager = appTrackingManager;
        _panelTemplate = settings.PrivacyPolicyPanelTemplate;
        CheckIpUrl = string.IsNullOrWhiteSpace(settings.GeoLocationCheckUrl) ? Settings.DefaultGeoLocationCheckUrl : settings.GeoLocationCheckUrl;
        // The logged status is read through Host and Settings, so both must be assigned before
        // this line.
        SDKLog.Info($"GDPR Controller created with saved GDPR consent status {GDPRConsentStatus}.", ".ctor");
    }

    public Component Host { get; }
    public Settings Settings { get; }
    public AppTrackingManager AppTrackingManager { get; }
    public string CheckIpUrl { get; }
    /// <summary>
    /// Kept in memory only: StartConsentCheck resets it and the permission dialog's callback fills
    /// it in.
    /// </summary>
    public ATTStatus ATTConsentStatus { get; private set; } = ATTStatus.NotAvailable;

    /// <summary>The open consent panel, if any.</summary>
    public PrivacyPolicyPanel? Panel => _panel.Exists() ? _panel : null;

    /// <summary>The geolocation request in flight (tests wait on it before stepping the engine).</summary>
    internal Task<GeoLookupResult>? PendingGeoRequest { get; private set; }

    public event Action<GDPRConsentRequirmentReason>? OnGDPRConsentPanelShown;
    public event Action<bool>? OnGDPRConsentPanelClosed;
    public event Action<ConsentStatus>? OnConsentStatusChanged;
    public event Action<ATTStatus>? OnATTDialogResult;
    public event Action? OnConsentCheckFinished;

    public ConsentStatus GDPRConsentStatus
    {
        get
        {
            // With the panel discarded by settings, the stored value is ignored and consent reads
            // as Accepted.
            if (Settings.DiscardConsentPanel) return ConsentStatus.Accepted;
            int stored = Host.Runtime.Store.GetInt(ConsentStatusPrefsKey, (int)ConsentStatus.None);
            // A value this build does not know reads as "not asked yet", so the user is asked again.
            return Enum.IsDefined((ConsentStatus)stored) ? (ConsentStatus)stored : ConsentStatus.None;
        }
        set
        {
            // Saved before the event is raised, so a handler that reads the status back gets the
            // new value.
            Host.Runtime.Store.SetInt(ConsentStatusPrefsKey, (int)value);
            OnConsentStatusChanged?.Invoke(value);
        }
    }

    public ConsentStatus FinalConsentStatus => Combine(GDPRConsentStatus, ATTConsentStatus);

    /// <summary>
    /// Also true while the status is None, that is, before the country has been checked.
    /// </summary>
    public bool GDPRConsentRequired => GDPRConsentStatus != ConsentStatus.NotRequired;

    public bool ATTConsentRequired => false;

    /// <summary>The stored consent combined with the tracking permission.</summary>
    public static ConsentStatus Combine(ConsentStatus stored, ATTStatus att)
    {
        // A refused tracking permission overrides whatever consent is stored, including Accepted
        // and NotRequired.
        if (att is ATTStatus.Restricted or ATTStatus.Denied) return ConsentStatus.Rejected;
        return stored switch
        {
            ConsentStatus.Rejected => ConsentStatus.Rejected,
            ConsentStatus.None => ConsentStatus.None,
            ConsentStatus.Accepted => att == ATTStatus.NotDetermined ? ConsentStatus.None : ConsentStatus.Accepted,
            ConsentStatus.NotRequired => att switch
            {
                ATTStatus.NotAvailable => ConsentStatus.NotRequired,
                ATTStatus.NotDetermined => ConsentStatus.None,
                _ => ConsentStatus.Accepted,
            },
            _ => ConsentStatus.None,
        };
    }

    /// <summary>
    /// Subscribe to OnConsentCheckFinished before calling this, because with a known answer the
    /// event is raised before the method returns.
    /// </summary>
    public void StartConsentCheck()
    {
        // Must come before the test below. With NotAvailable, Combine returns the stored status
        // unchanged, so the test asks only whether an answer is stored; a leftover NotDetermined
        // would turn a stored Accepted into None and start a new lookup.
        ATTConsentStatus = ATTStatus.NotAvailable;
        if (FinalConsentStatus != ConsentStatus.None || Settings.DiscardConsentPanel)
        {
            OnConsentCheckFinished?.Invoke();
            return;
        }
        Host.StartRoutine(ConsentCheckRoutine());
    }

    /// <summary>
    /// Polls the request once per frame instead of blocking, until it completes or the deadline
    /// passes. Each way out produces a GeoLookupResult, so Handle runs even when the lookup failed.
    /// </summary>
    private IEnumerator ConsentCheckRoutine()
    {
        float timeout = ClampTimeout(Settings.GeoLocationTimeoutSeconds);
        // The routine's own deadline is meant to come first: with a timeout of 10 s the loop gives
        // up at 10 s, and this timer is set for 15 s.
        var cancel = new CancellationTokenSource();
        // Backstop on the wall clock for a request nobody waits for once the routine is gone.
        cancel.CancelAfter(TimeSpan.FromSeconds(timeout + 5));
        Task<GeoLookupResult> request = GeoLocationClient.FetchAsync(CheckIpUrl, cancel.Token);
        PendingGeoRequest = request;
        double deadline = Host.Time.UnscaledTimeAsDouble + timeout;
        while (!request.IsCompleted && Host.Time.UnscaledTimeAsDouble < deadline) yield return null;

        GeoLookupResult result;
        // Result is read only after success, since reading it earlier would block the frame and
        // reading it after a failure would throw.
        if (request.IsCompletedSuccessfully)
        {
            result = request.Result;
        }
        else if (request.IsCompleted)
        {
            // A cancelled task has no exception, so the fixed text stands in for its message.
            result = new GeoLookupResult(GeoLookupOutcome.NetworkError, null, request.Exception?.GetBaseException().Message ?? "Request failed");
        }
        else
        {
            // Asks the abandoned request to stop; the routine does not wait for it to do so.
            cancel.Cancel();
            result = new GeoLookupResult(GeoLookupOutcome.NetworkError, null, "Request timeout");
        }
        cancel.Dispose();
        // Cleared before Handle, so listeners called from there no longer see a request in flight.
        PendingGeoRequest = null;
        Handle(result);
    }

    public const float MinGeoLocationTimeoutSeconds = 1f;
    public const float MaxGeoLocationTimeoutSeconds = 120f;

    /// <summary>A timeout outside 1–120 s would overflow the cancellation timer or never give up.</summary>
    private static float ClampTimeout(float configured)
    {
        if (configured is >= MinGeoLocationTimeoutSeconds and <= MaxGeoLocationTimeoutSeconds) return configured;
        // Clamping NaN would give NaN back, so it gets 10 s instead. Otherwise the nearest limit
        // is used: 0 becomes 1 and 500 becomes 120.
        float used = float.IsNaN(configured) ? 10f : Math.Clamp(configured, MinGeoLocationTimeoutSeconds, MaxGeoLocationTimeoutSeconds);
        SDKLog.Warning($"GeoLocationTimeoutSeconds {configured.ToString(System.Globalization.CultureInfo.InvariantCulture)} is outside {MinGeoLocationTimeoutSeconds}-{MaxGeoLocationTimeoutSeconds} s; using {used.ToString(System.Globalization.CultureInfo.InvariantCulture)} s.", nameof(ConsentCheckRoutine));
        return used;
    }

    /// <summary>
    /// Consent is waived only for a readable answer whose country is not listed. A network error,
    /// unreadable data or a missing country opens the panel, so doubt leads to asking the user.
    /// </summary>
    private void Handle(GeoLookupResult result)
    {
        switch (result.Outcome)
        {
            case GeoLookupOutcome.NetworkError:
                SDKLog.Error(result.Error, nameof(ConsentCheckRoutine));
                GDPRConsentResultRequired(GDPRConsentRequirmentReason.NetworkError);
                return;
            case GeoLookupOutcome.UnreadableAnswer:
                SDKLog.Error("Geo location check json could not be parsed! Forcing GDPR consent panel!", nameof(ConsentCheckRoutine));
                GDPRConsentResultRequired(GDPRConsentRequirmentReason.GeoDataJsonError);
                return;
        }
        // An answer without a country cannot tell whether consent is needed: ask.
        if (result.Data is null || string.IsNullOrEmpty(result.Data.countryCode))
        {
            GDPRConsentResultRequired(GDPRConsentRequirmentReason.GeoDataJsonError);
            return;
        }
        // The comparison is exact and case-sensitive, so a code has to match the list's spelling.
        if (Array.IndexOf(EUCountryList, result.Data.countryCode) >= 0)
        {
            GDPRConsentResultRequired(GDPRConsentRequirmentReason.UserCountryObligation);
            return;
        }
        // The setter stores this and raises OnConsentStatusChanged first. Later calls to
        // StartConsentCheck then finish without another lookup.
        GDPRConsentStatus = ConsentStatus.NotRequired;
        OnConsentCheckFinished?.Invoke();
    }

    public void ShowGDPRConsentPanel() => GDPRConsentResultRequired(GDPRConsentRequirmentReason.UserInGameRequest);

    private void GDPRConsentResultRequired(GDPRConsentRequirmentReason reason)
    {
        // Only one panel is open at a time. A request made meanwhile is dropped, and
        // OnGDPRConsentPanelShown is not raised for it.
        if (_panel.Exists()) return;
        _panel = UiFactory.Create<PrivacyPolicyPanel>(Host.Scene, _panelTemplate, nameof(PrivacyPolicyPanel));
        // Handlers are attached before the shown event is raised, so a listener that closes the
        // panel at once is still heard.
        _panel.OnPanelClosed += PrivacyPolicyPanel_OnPanelClosed;
        _panel.OnTermsOfUseRequested += OpenTermsOfUsePage;
        _panel.OnPrivacyPolicyRequested += OpenPrivacyPolicyPage;
        OnGDPRConsentPanelShown?.Invoke(reason);
        SDKLog.Info("GDPR panel created by request to ask user for consent.", nameof(GDPRConsentResultRequired));
    }

    private void PrivacyPolicyPanel_OnPanelClosed(bool accepted)
    {
        SDKLog.Info($"GDPR panel closed with result {(accepted ? "True" : "False")}", nameof(PrivacyPolicyPanel_OnPanelClosed));
        // Cleared before listeners run, so Panel reads null for them and they may open a new one.
        _panel = null;
        OnGDPRConsentPanelClosed?.Invoke(accepted);
        ConsentStatus status = accepted ? ConsentStatus.Accepted : ConsentStatus.Rejected;
        // Repeating the current answer stores nothing and does not raise OnConsentCheckFinished;
        // only the closed event tells listeners about it. A first answer differs from None, so it
        // goes on to finish the check.
        if (status == GDPRConsentStatus) return;
        GDPRConsentStatus = status;
        OnConsentCheckFinished?.Invoke();
    }

    /// <summary>For platforms with a tracking-permission dialog; this one never asks.</summary>
    public void ATTConsentDialogResultRequired()
    {
        SDKLog.Info("Requesting to show native ATT dialog.", nameof(ATTConsentDialogResultRequired));
        AppTrackingManager.ShowATTDialogOrGetStatus(status =>
        {
            SDKLog.Info($"ATT native dialog result received as : {status}.", nameof(ATTConsentDialogResultRequired));
            // Set before both events, so FinalConsentStatus already includes the permission when
            // handlers read it. This value is not stored.
            ATTConsentStatus = status;
            OnATTDialogResult?.Invoke(status);
            OnConsentCheckFinished?.Invoke();
        });
    }

    public void OpenTermsOfUsePage() => OpenUrl(Settings.SDKConfigs.TermsOfUseURL);

    public void OpenPrivacyPolicyPage() => OpenUrl(Settings.SDKConfigs.PrivacyPolicyURL);

    private void OpenUrl(string? url)
    {
        // A link missing from the configuration makes the panel's request do nothing.
        if (string.IsNullOrEmpty(url)) return;
        SystemBrowser.For(Host.Runtime).Open(url);
    }
}
