/*
 * Supplies the full type names of the platform classes as plain strings, one member per kind of
 * service. The compiler does not check these strings, so renaming or moving a named class, or its
 * namespace, means changing the matching text here as well.
 */
using Zendrik.MarketingSDK.Core.Utilities;

namespace Zendrik.MarketingSDK.Production.Utilities;

/// <summary>This game's production set: two analytics services and attribution; ads and remote values are dummies.</summary>
public sealed class ZendrikTestSDKPlatformSet : SDKPlatformSetBase
{
    public override string[] GetAnalyticsPlatformTypeNames() =>
    [
        "Zendrik.MarketingSDK.Production.Analytics.FacebookAnalyticsPlatform",
        "Zendrik.MarketingSDK.Production.Analytics.GameAnalyticsPlatform",
    ];

    public override string GetAdsPlatformTypeName() => "Zendrik.MarketingSDK.Dummy.Ads.DummyAdPlatform";
    public override string GetAppTrackingPlatformTypeName() => "Zendrik.MarketingSDK.Production.AppTracking.AdjustAppTrackingPlatform";
    public override string GetRemoteConfigPlatformTypeName() => "Zendrik.MarketingSDK.Dummy.RemoteConfig.DummyRemoteConfigPlatform";
}
