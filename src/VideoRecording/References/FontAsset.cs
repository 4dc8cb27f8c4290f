namespace Zendrik.Creative.VideoRecording;

/// <summary>A font shipped in the content, named as the interface text knows it (its family).</summary>
public sealed class FontAsset(string fontName)
{
    /// <summary>The name a text label uses (<c>TextLabel.FontName</c>).</summary>
    public string FontName { get; } = fontName;
}
