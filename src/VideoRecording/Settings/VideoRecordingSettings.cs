using System.Text.Json.Serialization;
using Ropefall.Engine;

namespace Zendrik.Creative.VideoRecording;

/// <summary>
/// The recording toolkit's one settings asset ("VideoRecordingSettings" in the content). Every
/// feature is off until its flag is set; the five records name the content each feature needs.
/// Colours are written as [r, g, b, a] in 0..1.
/// </summary>
public sealed class VideoRecordingSettings
{
    public bool enableTagLine;
    public string tagLineText = "Tag Line Text";
    public TagLineComponent.TagLineFont tagLineFont = TagLineComponent.TagLineFont.Arial;
    [JsonConverter(typeof(ColorJsonConverter))] public Color tagLineTextColor = new(0.25f, 0.25f, 0.25f, 1f);
    [JsonConverter(typeof(ColorJsonConverter))] public Color tagLineBackgroundColor = new(1f, 1f, 1f, 1f);

    public bool enablePointerVisual;
    public PointerVisualComponent.PointerStyle pointerVisualStyle = PointerVisualComponent.PointerStyle.HandCartoonSkin;
    public PointerVisualComponent.ClickStyle pointerClickStyle = PointerVisualComponent.ClickStyle.Scale;
    /// <summary>Height of the hand in interface units.</summary>
    public int pointerVisualSize = 256;
    public PointerVisualComponent.PointerMode pointerVisualMode = PointerVisualComponent.PointerMode.FullPointerFollow;

    public bool enablePostProcessing;
    public bool enableColorGrading;
    /// <summary>Stored for authors; the colour filter is never applied.</summary>
    [JsonConverter(typeof(ColorJsonConverter))] public Color colorGradingColorFilter = Color.White;
    public int colorGradingHueShift;
    public int colorGradingSaturation;
    public int colorGradingBrightness;
    public int colorGradingContrast;
    public bool enableAmbientOcclusion;
    public float ambientOcclusionIntensity = 0.25f;
    public float ambientOcclusionRadius = 0.25f;
    [JsonConverter(typeof(ColorJsonConverter))] public Color ambientOcclusionColor = Color.Black;
    public bool enableDepthOfField;
    public float depthOfFieldFocusDistance = 10f;
    public float depthOfFieldAperture = 2f;
    public float depthOfFieldFocalLength = 100f;
    public bool enableMotionBlur;
    /// <summary>Degrees.</summary>
    public int motionBlurShutterAngle = 270;
    public bool enableVignette;
    [JsonConverter(typeof(ColorJsonConverter))] public Color vignetteColor = Color.Black;
    public float vignetteIntensity = 0.4f;
    public float vignetteSmoothness = 0.6f;
    public bool enableSobelOutline;
    public float sobelOutlineResolution = 1.5f;
    [JsonConverter(typeof(ColorJsonConverter))] public Color sobelOutlineColor = Color.Black;

    public bool enableEndCard;
    /// <summary>Seconds of game time since the start.</summary>
    public float endCardShowTime = 10f;
    [JsonConverter(typeof(ColorJsonConverter))] public Color endCardBackgroundColor = new(0f, 0f, 0f, 0.45f);
    public float endCardBackgroundBlur = 10f;
    [JsonConverter(typeof(ColorJsonConverter))] public Color endCardPlayButtonColor = new(0f, 0.88f, 0.17f, 1f);
    public string endCardPlayButtonText = "PLAY NOW!";

    public bool enableAudioPlayer;
    /// <summary>Sound-effect schedule: "time_index" entries separated by "|" (e.g. "2.5_0|7_3").</summary>
    public string? audioPlayerData;
    public AudioPlayerComponent.MusicClip audioPlayerMusic = AudioPlayerComponent.MusicClip.None;
    /// <summary>Seconds into the track where the music starts.</summary>
    public float audioPlayerMusicPrewarm;
    public bool audioPlayerMute3DGameAudio;

    public bool hideGameUI;

    public TagLineSettings tagLineSettings = new();
    public PointerVisualSettings pointerVisualSettings = new();
    public PostProcessingSettings postProcessingSettings = new();
    public AudioPlayerSettings audioPlayerSettings = new();
    public EndCardSettings endCardSettings = new();
}
