using Ropefall.Engine;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.AppTracking;

namespace Zendrik.MarketingSDK.Dummy.AppTracking;

/// <summary>Tracks nothing; the tracking permission reads as authorised.</summary>
public sealed class DummyAppTrackingPlatform(Component host, Settings settings) : AppTrackingPlatformBase(host, settings)
{
    // No service behind it: there is nothing to start, switch, track or report.
    public override void Initialize(bool dataSharable) { }
    public override void DataSharableChanged(bool dataSharable) { }
    public override void TrackEvent(string eventKey) { }
    public override void UpdateConversionValue(int conversionValue) { }
    public override void ShowATTDialogOrGetStatus(Action<ATTStatus>? callback) => callback?.Invoke(ATTStatus.Authorized);
    public override ATTStatus GetATTStatus() => ATTStatus.Authorized;
}
