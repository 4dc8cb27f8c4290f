using System.Diagnostics;
using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Platform;

/// <summary>Opens a web address outside the game.</summary>
public interface IUrlOpener
{
    /// <summary>True when the address was handed to the opener.</summary>
    bool Open(string url);
}

/// <summary>
/// Hands absolute http and https addresses to the desktop's browser opener as one argument,
/// with no shell in between, so an address can never become a command. Anything else is refused.
/// </summary>
public sealed class SystemBrowser : IUrlOpener
{
    public static readonly SystemBrowser Instance = new();

    private readonly Func<ProcessStartInfo, bool> _start;

    public SystemBrowser() : this(StartProcess) { }

    /// <summary>With a process starter of the caller's (tests record what would be started).</summary>
    public SystemBrowser(Func<ProcessStartInfo, bool> start) => _start = start ?? throw new ArgumentNullException(nameof(start));

    /// <summary>The address in its normalised form when it may be opened, else null.</summary>
    public static string? Validate(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out Uri? uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }

    public bool Open(string url)
    {
        string? safe = Validate(url);
        if (safe is null)
        {
            // The address itself stays out of the log: it may come from configuration.
            Log.Warning("Refused to open an address that is not an absolute http or https address.");
            return false;
        }
        var info = new ProcessStartInfo(OpenerProgram()) { UseShellExecute = false };
        info.ArgumentList.Add(safe);
        try
        {
            return _start(info);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Error("Could not start the browser: " + ex.Message);
            return false;
        }
    }

    internal static string OpenerProgram()
    {
        if (OperatingSystem.IsWindows()) return "explorer.exe";
        if (OperatingSystem.IsMacOS()) return "open";
        return "xdg-open";
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using Process? p = Process.Start(info);
        return p is not null;
    }

    /// <summary>The runtime's registered opener, or the system browser.</summary>
    public static IUrlOpener For(Runtime? runtime) => runtime?.GetService<IUrlOpener>() ?? Instance;
}
