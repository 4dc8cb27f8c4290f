/*
 * Defines what an attribution service adapter must do for AppTrackingManager, which calls
 * Initialize first and then forwards events, conversion values and tracking-permission requests to
 * it.
 */
using Ropefall.Engine;

namespace Zendrik.MarketingSDK.Core.AppTracking;

/// <summary>Adapter between the app-tracking manager and one attribution service.</summary>
public abstract class AppTrackingPlatformBase
{
    protected AppTrackingPlatformBase(Component host, Settings settings)
    {
        Host = host;
        Settings = settings;
    }

    public bool IsInitialized { get; protected set; }
    public Component Host { get; }
    public Settings Settings { get; }

    public abstract void Initialize(bool dataSharable);
    public abstract void DataSharableChanged(bool dataSharable);

    /// <summary>Tracks one attribution event by its token.</summary>
    public abstract void TrackEvent(string eventKey);
    /// <summary>
    /// Receives the whole running value, at most 63 from the manager, not the amount just added.
    /// </summary>
    public abstract void UpdateConversionValue(int conversionValue);
    public abstract void ShowATTDialogOrGetStatus(Action<ATTStatus>? callback);
    public abstract ATTStatus GetATTStatus();
}
