namespace Ropefall.Engine.Desktop;

/// <summary>How the window opens and runs.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 720;
    public const int DefaultHeight = 1280;

    public string Title { get; init; } = "Ropefall";
    /// <summary>Logical size (before the screen's density scale).</summary>
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>Frames per second to aim for; −1 follows the runtime's target frame rate (vsync alone when that is −1 too).</summary>
    public int TargetFrameRate { get; init; } = -1;
    /// <summary>Stop after this many frames; −1 runs until the window closes.</summary>
    public int MaxFrames { get; init; } = -1;
    /// <summary>Seconds each frame advances the game by, whatever the wall clock says (0: real time). Recording uses it.</summary>
    public double FixedFrameDelta { get; init; }
    /// <summary>A PNG of the last frame is written here, when set.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Folder holding Fonts/, Shaders/ and textures.</summary>
    public string ContentRoot { get; init; } = Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>Parses "WxH" (e.g. "720x1280"); false for anything else or sizes outside 64–8192.</summary>
    public static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        string[] parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width)) return false;
        if (!int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height)) return false;
        return width is >= 64 and <= 8192 && height is >= 64 and <= 8192;
    }
}
