/*
 * Holds values that the constructor stores unchecked and never changes, so AdManager can hand the
 * same instance from the platform's impression events on to its subscribers.
 */
namespace Zendrik.MarketingSDK.Core.Ads;

/// <summary>What an ad platform knows about one impression.</summary>
public sealed class AdInfo(string adUnitID, string networkName, string placement, string creativeID, double revenue)
{
    public string AdUnitID { get; } = adUnitID;
    public string NetworkName { get; } = networkName;
    public string Placement { get; } = placement;
    public string CreativeID { get; } = creativeID;
    public double Revenue { get; } = revenue;
}
