namespace Zendrik.Creative.VideoRecording;

/// <summary>
/// A widget template as content (".template.json"): which built-in widget to build and the
/// textures it shows, by content name.
/// </summary>
public sealed class TemplateDefinition
{
    /// <summary>"TagLineWidget", "PointerVisualController", "StandardEndCardWidget" or "PostProcessVolume".</summary>
    public string kind = "";
    /// <summary>Texture names by role ("HandCartoonWhite", "HandCartoonSkin", "HandRealisticWoman").</summary>
    public Dictionary<string, string> textures = [];
    /// <summary>Drawing order of the widget's canvas above the game's.</summary>
    public int sortingOrder = 200;
}
