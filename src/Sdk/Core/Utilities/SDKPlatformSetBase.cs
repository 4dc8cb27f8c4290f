namespace Zendrik.MarketingSDK.Core.Utilities;

/// <summary>A named bundle of platform type names that an authoring step copies into the settings.</summary>
public abstract class SDKPlatformSetBase
{
    public abstract string[] GetAnalyticsPlatformTypeNames();
    public abstract string GetAdsPlatformTypeName();
    public abstract string GetAppTrackingPlatformTypeName();
    public abstract string GetRemoteConfigPlatformTypeName();

    /// <summary>Copies this set's names into the settings and records which set they came from.</summary>
    public void ApplyTo(Settings settings)
    {
        settings.AnalyticsPlatformTypeName = GetAnalyticsPlatformTypeNames();
        settings.AdPlatformTypeName = GetAdsPlatformTypeName();
        settings.AppTrackingPlatformTypeName = GetAppTrackingPlatformTypeName();
        settings.RemoteConfigPlatformTypeName = GetRemoteConfigPlatformTypeName();
        settings.SDKPlatformSetTypeName = GetType().FullName ?? "";
    }
}
