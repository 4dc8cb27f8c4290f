using Zendrik.MarketingSDK.Core.RemoteConfig;

/// <summary>Start-up values the remote configuration may tune; the initial values are the defaults.</summary>
[RemoteConfigDefinitionClass]
public static class RemoteConfigs
{
    public static int TargetFrameRate = 60;
    public static int PerformanceMinFPS = 40;
}

/// <summary>Keys of the game's own stored settings.</summary>
public static class StoreKeys
{
    public const string IsVibrationEnabled = "IsVibrationEnabled";
    public const string IsSoundEnabled = "IsSoundEnabled";
    public const string IsMusicEnabled = "IsMusicEnabled";
}
