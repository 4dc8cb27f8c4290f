using System.Text.Json.Serialization;
using Ropefall.Engine;

namespace Zendrik.Creative.VideoRecording;

/// <summary>Shows a caption banner over the game for the whole run.</summary>
public sealed class TagLineComponent : ComponentBase
{
    /// <summary>Looks of the caption; each maps to a font shipped in the content.</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<TagLineFont>))]
    public enum TagLineFont { Arial = 0, ArialRounded = 1, Calibri = 2, Impact = 3 }

    public TagLineWidget? Widget { get; private set; }

    protected override void OnInitialize()
    {
        if (!Settings.enableTagLine) return;
        Widget = ReferenceCheck.CloneTemplate<TagLineWidget>(Host, Settings.tagLineSettings.tagLineWidgetTemplate,
            "tagLineSettings.tagLineWidgetTemplate", "the tag line");
        if (Widget is null) return;
        Widget.SetTagLineText(Settings.tagLineText);
        (ContentRef<FontAsset>? font, string field) = FontField(Settings.tagLineFont);
        // A missing font is reported, but the caption still shows in the default font.
        Widget.SetTagLineFont(ReferenceCheck.Resolve(Host.Runtime, font, field, "the tag line font"));
        Widget.SetTagLineTextColor(Settings.tagLineTextColor);
        Widget.SetBackgroundColor(Settings.tagLineBackgroundColor);
    }

    /// <summary>The font for a look; Arial for Arial and any value outside the enumeration.</summary>
    public FontAsset? GetFontAsset(TagLineFont font) => FontField(font).Reference?.Resolve(Host.Runtime.Resources);

    private (ContentRef<FontAsset>? Reference, string Field) FontField(TagLineFont font)
    {
        TagLineSettings s = Settings.tagLineSettings;
        return font switch
        {
            TagLineFont.ArialRounded => (s.arialRoundedFontAsset, "tagLineSettings.arialRoundedFontAsset"),
            TagLineFont.Calibri => (s.calibriFontAsset, "tagLineSettings.calibriFontAsset"),
            TagLineFont.Impact => (s.impactFontAsset, "tagLineSettings.impactFontAsset"),
            _ => (s.arialFontAsset, "tagLineSettings.arialFontAsset"),
        };
    }
}
