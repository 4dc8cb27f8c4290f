/*
 * Names the platform class for each service kind as a namespace-qualified string, so renaming or
 * moving a dummy class means editing its string here too, because the compiler does not check that
 * they match.
 */
using Zendrik.MarketingSDK.Core.Utilities;

namespace Zendrik.MarketingSDK.Dummy.Utilities;

/// <summary>Every kind served by its dummy platform.</summary>
public sealed class DummySDKPlatformSet : SDKPlatformSetBase
{
    public override string[] GetAnalyticsPlatformTypeNames() => ["Zendrik.MarketingSDK.Dummy.Analytics.DummyAnalyticsPlatform"];
    public override string GetAdsPlatformTypeName() => "Zendrik.MarketingSDK.Dummy.Ads.DummyAdPlatform";
    public override string GetAppTrackingPlatformTypeName() => "Zendrik.MarketingSDK.Dummy.AppTracking.DummyAppTrackingPlatform";
    public override string GetRemoteConfigPlatformTypeName() => "Zendrik.MarketingSDK.Dummy.RemoteConfig.DummyRemoteConfigPlatform";
}
