/*
 * Pairs each effect type with a presence test and a setter, held in one table. AllPresent is the
 * check to make before a profile is used, and Apply then copies the settings into it. Bind builds
 * each row from a typed setter, so supporting another effect takes one more row here.
 */
using Ropefall.Engine.Rendering.PostProcessing;

namespace Zendrik.Creative.VideoRecording;

/// <summary>
/// The six effects the recording's profile must hold, each with how the settings set it: one
/// table, so the presence check and the settings cannot list different effects.
/// </summary>
internal static class RecordingEffects
{
    /// <summary>
    /// Hides the effect's type behind the profile, so rows for different effects fit in one array.
    /// </summary>
    private readonly record struct Binding(Func<PostProcessProfile, bool> Has, Action<PostProcessProfile, VideoRecordingSettings> Apply);

    private static readonly Binding[] All =
    [
        Bind<ColorGrading>(static (fx, s) =>
        {
            // Override stores the value and marks the parameter as overridden, which is what makes
            // a volume contribute it to the blend. A plain assignment to value would leave that
            // mark unchanged. The other rows rely on this too.
            fx.enabled.Override(s.enableColorGrading);
            fx.hueShift.Override(s.colorGradingHueShift);
            fx.saturation.Override(s.colorGradingSaturation);
            fx.brightness.Override(s.colorGradingBrightness);
            fx.contrast.Override(s.colorGradingContrast);
        }),
        Bind<AmbientOcclusion>(static (fx, s) =>
        {
            fx.enabled.Override(s.enableAmbientOcclusion);
            fx.intensity.Override(s.ambientOcclusionIntensity);
            fx.radius.Override(s.ambientOcclusionRadius);
            fx.color.Override(s.ambientOcclusionColor);
        }),
        Bind<DepthOfField>(static (fx, s) =>
        {
            fx.enabled.Override(s.enableDepthOfField);
            fx.focusDistance.Override(s.depthOfFieldFocusDistance);
            fx.aperture.Override(s.depthOfFieldAperture);
            fx.focalLength.Override(s.depthOfFieldFocalLength);
        }),
        Bind<MotionBlur>(static (fx, s) =>
        {
            fx.enabled.Override(s.enableMotionBlur);
            fx.shutterAngle.Override(s.motionBlurShutterAngle);
        }),
        Bind<Vignette>(static (fx, s) =>
        {
            fx.enabled.Override(s.enableVignette);
            fx.color.Override(s.vignetteColor);
            fx.intensity.Override(s.vignetteIntensity);
            fx.smoothness.Override(s.vignetteSmoothness);
        }),
        Bind<SobelOutline>(static (fx, s) =>
        {
            fx.enabled.Override(s.enableSobelOutline);
            fx.sobelResolution.Override(s.sobelOutlineResolution);
            fx.outlineColor.Override(s.sobelOutlineColor);
        }),
    ];

    /// <summary>
    /// T is inferred by neither lambda, so each row names its effect explicitly. The static lambda
    /// captures nothing, while the second one captures set.
    /// </summary>
    private static Binding Bind<T>(Action<T, VideoRecordingSettings> set) where T : PostProcessEffectSettings =>
        new(static p => p.HasSettings<T>(), (p, s) =>
        {
            // An effect missing from the profile is skipped without an error, so Apply alone does
            // not reveal an incomplete profile; AllPresent does.
            if (p.TryGetSettings(out T? fx)) set(fx, s);
        });

    /// <summary>
    /// Stops at the first effect that is missing and doesn't say which one it was.
    /// </summary>
    public static bool AllPresent(PostProcessProfile profile)
    {
        foreach (Binding b in All)
            if (!b.Has(profile)) return false;
        return true;
    }

    /// <summary>Sets every effect the profile holds from the settings (a disabled one is switched off, not removed).</summary>
    public static void Apply(PostProcessProfile profile, VideoRecordingSettings settings)
    {
        // Writes the values of disabled effects too, so switching one on later needs just its
        // enabled flag.
        foreach (Binding b in All) b.Apply(profile, settings);
    }
}
