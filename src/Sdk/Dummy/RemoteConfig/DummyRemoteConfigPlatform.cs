using Ropefall.Engine;
using Zendrik.MarketingSDK.Core;
using Zendrik.MarketingSDK.Core.RemoteConfig;

namespace Zendrik.MarketingSDK.Dummy.RemoteConfig;

/// <summary>Reports the values fetched at once, so every tunable value keeps its default.</summary>
public sealed class DummyRemoteConfigPlatform(Component host, Settings settings) : RemoteConfigPlatformBase(host, settings)
{
    // No service to target values by user: the defaults are the values.
    public override void SetUserProperties(bool isFirstSession, long firstSessionTime, string lastExperimentID) { }

    public override void Initialize(bool dataSharable)
    {
        InitializeFinished();
        RemoteFetched();
    }

    // Nothing is fetched from anywhere, so consent changes nothing.
    public override void DataSharableChanged(bool dataSharable) { }
}
