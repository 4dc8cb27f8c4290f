using Ropefall.Engine.UI;

namespace Zendrik.Creative.VideoRecording;

/// <summary>A picture drawn in code, as content (".art.json"): which drawing and at what size.</summary>
public sealed class ArtDefinition
{
    /// <summary>"HandCartoonWhite", "HandCartoonSkin", "HandRealisticWoman" or "GameIcon".</summary>
    public string art = "";
    public int width = 128;
    public int height = 256;

    public Texture2D Draw()
    {
        if (art == "GameIcon") return IconArt.Draw(width);
        if (Enum.TryParse(art, out PointerVisualComponent.PointerStyle style) && Enum.IsDefined(style))
            return HandArt.Draw(style, width, height);
        throw new ArgumentException($"\"{art}\" is not a drawing (known: HandCartoonWhite, HandCartoonSkin, HandRealisticWoman, GameIcon).");
    }
}
