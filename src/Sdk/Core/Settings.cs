using System.Text.Json.Serialization;
using Ropefall.Engine;

namespace Zendrik.MarketingSDK.Core;

/// <summary>The "MarketingSettings" asset: which platforms run and how the SDK behaves.</summary>
public sealed class Settings
{
    public SDKConfigs SDKConfigs = new();
    public string[] AnalyticsPlatformTypeName = [];
    public string AdPlatformTypeName = "";
    public string AppTrackingPlatformTypeName = "";
    public string RemoteConfigPlatformTypeName = "";
    public string SDKPlatformSetTypeName = "";

    // Authored templates live in the scene, not in the JSON asset. When none is set the SDK
    // builds its own look for the screen in code.
    [JsonIgnore] public SceneObject? PrivacyPolicyPanelTemplate;
    [JsonIgnore] public SceneObject? InfoDialogPanelTemplate;
    [JsonIgnore] public SceneObject? DummyBannerAdTemplate;
    [JsonIgnore] public SceneObject? DummyInterstitialAdTemplate;
    [JsonIgnore] public SceneObject? DummyRewardedAdTemplate;

    public LogLevel LogLevel = LogLevel.Error;
    public ZDAdjustEnvironment AdjustEnvironment = ZDAdjustEnvironment.Sandbox;
    public bool ShowDummyAds;
    public bool DiscardInterstitialCooldown;
    public float InfoDialogVerticalPosition = 0.5f;
    public bool ShowInfoForUnavailableRewarded;
    public bool DiscardConsentPanel;

    /// <summary>The IP-geolocation endpoint; its JSON answer carries "countryCode".</summary>
    public string GeoLocationCheckUrl = DefaultGeoLocationCheckUrl;

    /// <summary>How long the geolocation check waits for an answer.</summary>
    public float GeoLocationTimeoutSeconds = 10f;

    /// <summary>
    /// Where recorded service calls are uploaded (HTTPS; plain HTTP only to this machine).
    /// Empty: they stay in the outbox.
    /// </summary>
    public string EventCollectorUrl = "";

    public const string DefaultGeoLocationCheckUrl = "https://freeipapi.com/api/json";
}
