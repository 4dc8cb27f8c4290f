using System.Net.NetworkInformation;

namespace Ropefall.Engine.Platform;

/// <summary>Whether the device has some network connection (not whether a given server answers).</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

/// <summary>Reads the operating system's network state: some interface other than loopback is up.</summary>
public sealed class OsNetworkReachability : INetworkReachability
{
    public static readonly OsNetworkReachability Instance = new();

    public bool IsReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable();
            }
            catch (NetworkInformationException)
            {
                return false;
            }
        }
    }

    /// <summary>The runtime's registered reachability, or the operating system's.</summary>
    public static INetworkReachability For(Runtime? runtime) =>
        runtime?.GetService<INetworkReachability>() ?? Instance;
}
