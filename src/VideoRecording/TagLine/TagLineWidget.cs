/*
 * Passes the caption's text, font and colours on to the label and background image that
 * WidgetTemplates attaches, and skips a setter's work when its graphic is not set.
 */
using Ropefall.Engine;
using Ropefall.Engine.UI;

namespace Zendrik.Creative.VideoRecording;

/// <summary>The caption banner; its place and layout come from the template.</summary>
public sealed class TagLineWidget : Component
{
    public Image? backgroundImage;
    public TextLabel? tagLineText;

    public void SetTagLineText(string text)
    {
        if (tagLineText is not null) tagLineText.Text = text ?? "";
    }

    public void SetTagLineFont(FontAsset? font)
    {
        // A null font, as an unresolved reference gives, leaves the label's current font in place.
        if (tagLineText is not null && font is not null) tagLineText.FontName = font.FontName;
    }

    public void SetTagLineTextColor(Color color)
    {
        if (tagLineText is not null) tagLineText.Color = color;
    }

    public void SetBackgroundColor(Color color)
    {
        if (backgroundImage is not null) backgroundImage.Color = color;
    }
}
