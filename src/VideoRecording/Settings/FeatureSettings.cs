using Ropefall.Engine;
using Ropefall.Engine.Audio;
using Ropefall.Engine.Rendering.PostProcessing;
using Ropefall.Engine.UI;

namespace Zendrik.Creative.VideoRecording;

// The per-feature records of the settings asset: each field names a piece of content, resolved
// through the resource store when the feature starts.

public sealed class TagLineSettings
{
    /// <summary>The tag line widget to clone.</summary>
    public ContentRef<SceneObject>? tagLineWidgetTemplate;
    public ContentRef<FontAsset>? arialFontAsset;
    public ContentRef<FontAsset>? arialRoundedFontAsset;
    public ContentRef<FontAsset>? calibriFontAsset;
    public ContentRef<FontAsset>? impactFontAsset;
}

public sealed class PointerVisualSettings
{
    /// <summary>The pointer controller to clone.</summary>
    public ContentRef<SceneObject>? pointerVisualWidgetTemplate;
}

public sealed class PostProcessingSettings
{
    /// <summary>A post-processing volume whose profile holds the six effects.</summary>
    public ContentRef<SceneObject>? postProcessVolumeTemplate;
    public ContentRef<PostProcessResources>? postProcessResources;
}

public sealed class AudioPlayerSettings
{
    /// <summary>Sound effects, indexed by the schedule.</summary>
    public ContentRef<AudioClip>[]? audioClips;
    /// <summary>Music, found by clip name.</summary>
    public ContentRef<AudioClip>[]? musicClips;
}

public sealed class EndCardSettings
{
    /// <summary>The end card widget to clone.</summary>
    public ContentRef<SceneObject>? standardEndCardWidget;
}
