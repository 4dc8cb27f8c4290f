namespace Ropefall.Engine.Platform;

/// <summary>The operating system family the game runs on.</summary>
public enum DevicePlatform
{
    Desktop = 0,
    Android = 1,
    IOS = 2,
}

/// <summary>
/// Facts about the device: its platform family, screen and product name. The host registers one
/// as a runtime service; tests register their own to play a phone or a tablet.
/// </summary>
public sealed class PlatformInfo
{
    public DevicePlatform Platform { get; set; } = DevicePlatform.Desktop;

    /// <summary>Screen size in pixels.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Pixels per inch; 0 when the device does not tell.</summary>
    public float ScreenDpi { get; set; } = 96f;

    /// <summary>Bottom edge of the safe area in pixels (the inset below it, under a home bar).</summary>
    public float SafeAreaMinY { get; set; }

    public string ProductName { get; set; } = "Ropefall";

    public bool IsMobile => Platform is DevicePlatform.Android or DevicePlatform.IOS;

    /// <summary>The runtime's registered facts, or desktop defaults.</summary>
    public static PlatformInfo For(Runtime? runtime) => runtime?.GetService<PlatformInfo>() ?? Default;

    private static readonly PlatformInfo Default = new();
}
