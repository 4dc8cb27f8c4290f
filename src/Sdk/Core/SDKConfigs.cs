namespace Zendrik.MarketingSDK.Core;

/// <summary>
/// Service identifiers, keys and addresses. The committed asset holds none of the real values;
/// they come from a user-local file or the environment (<see cref="SDKCredentials"/>).
/// None of them is ever written to the log.
/// </summary>
public sealed class SDKConfigs
{
    public string GameID = "";
    public string PublisherName = "";
    public string AdjustAppToken = "";
    public string AdjustInterstitialClickEvent = "";
    public string AdjustInterstitialImpressionEvent = "";
    public string AdjustInterstitialMissedOpportunityEvent = "";
    public string AdjustRewardedImpressionEvent = "";
    public string AdjustRewardedMissedOpportunityEvent = "";
    public string AdjustBannerImpressionEvent = "";
    public string IronSourceAndroidAppKey = "";
    public string IronSourceIOSAppKey = "";
    public string ApplovinMaxSdkKey = "";
    public string AppLovinAndroidBannerAdUnitId = "";
    public string AppLovinAndroidInterstitialAdUnitId = "";
    public string AppLovinAndroidRewardedVideoAdUnitId = "";
    public string AppLovinIOSBannerAdUnitId = "";
    public string AppLovinIOSInterstitialAdUnitId = "";
    public string AppLovinIOSRewardedVideoAdUnitId = "";
    public string AdMobAndroidAppId = "";
    public string AdMobIOSAppId = "";
    public string FacebookAppId = "";
    public string GameAnalyticsAndroidGameKey = "";
    public string GameAnalyticsAndroidSecretKey = "";
    public string GameAnalyticsIOSGameKey = "";
    public string GameAnalyticsIOSSecretKey = "";
    public string CloudProjectId = "";
    public string PrivacyPolicyURL = "";
    public string TermsOfUseURL = "";

    // Keeps the values out of any accidental string formatting.
    public override string ToString() => nameof(SDKConfigs);
}
