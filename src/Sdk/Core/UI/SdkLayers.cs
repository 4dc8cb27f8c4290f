namespace Zendrik.MarketingSDK.Core.UI;

/// <summary>Sorting orders of the SDK's canvases: all above the game's own screens (10), each kind above the last.</summary>
internal static class SdkLayers
{
    public const int BannerOrder = 80;
    public const int FullScreenAdOrder = 90;
    public const int ConsentOrder = 100;
    public const int InfoDialogOrder = 110;
}
