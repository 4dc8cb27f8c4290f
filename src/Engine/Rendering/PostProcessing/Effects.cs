namespace Ropefall.Engine.Rendering.PostProcessing;

/// <summary>
/// Colour grading: hue shift in degrees (−180 to 180); saturation, brightness and contrast in
/// percent (−100 to 100, 0 leaves the picture as it is; saturation −100 is grey); and a colour
/// filter that multiplies the result.
/// </summary>
public sealed class ColorGrading : PostProcessEffectSettings
{
    public FloatParameter hueShift = new(0f);
    public FloatParameter saturation = new(0f);
    public FloatParameter brightness = new(0f);
    public FloatParameter contrast = new(0f);
    public ColorParameter colorFilter = new(Color.White);

    public override bool IsEnabledAndSupported(PostProcessRenderContext context) =>
        enabled.value && !IsNeutral;

    /// <summary>True when grading would give back the picture unchanged.</summary>
    public bool IsNeutral =>
        hueShift.value == 0f && saturation.value == 0f && brightness.value == 0f && contrast.value == 0f && colorFilter.value == Color.White;
}

/// <summary>
/// Darkening where surfaces meet: <see cref="intensity"/> 0–4, <see cref="radius"/> in world
/// units, tinted towards <see cref="color"/>.
/// </summary>
public sealed class AmbientOcclusion : PostProcessEffectSettings
{
    public FloatParameter intensity = new(0f);
    public FloatParameter radius = new(0.25f);
    public ColorParameter color = new(Color.Black);

    public override bool IsEnabledAndSupported(PostProcessRenderContext context) =>
        enabled.value && intensity.value > 0f && radius.value > 0f;
}

/// <summary>
/// Blur away from a focus plane: <see cref="focusDistance"/> in world units, <see cref="aperture"/>
/// as an f-number, <see cref="focalLength"/> in millimetres (of a 24 mm tall sensor).
/// </summary>
public sealed class DepthOfField : PostProcessEffectSettings
{
    public FloatParameter focusDistance = new(10f);
    public FloatParameter aperture = new(5.6f);
    public FloatParameter focalLength = new(50f);

    public override bool IsEnabledAndSupported(PostProcessRenderContext context) =>
        enabled.value && aperture.value > 0f && focalLength.value > 0f;
}

/// <summary>
/// Blur along the camera's motion between frames. <see cref="shutterAngle"/> in degrees
/// (360 = the whole frame's motion), <see cref="sampleCount"/> taps along it.
/// </summary>
public sealed class MotionBlur : PostProcessEffectSettings
{
    public FloatParameter shutterAngle = new(270f);
    public IntParameter sampleCount = new(8);

    public override bool IsEnabledAndSupported(PostProcessRenderContext context) =>
        enabled.value && shutterAngle.value > 0f && sampleCount.value > 1;
}

/// <summary>
/// Edges of the picture fading to <see cref="color"/>: <see cref="intensity"/> 0–1 is the share
/// at the corners, <see cref="smoothness"/> 0.01–1 how far in the fade starts, <see cref="center"/>
/// in screen fractions.
/// </summary>
public sealed class Vignette : PostProcessEffectSettings
{
    public ColorParameter color = new(Color.Black);
    public Vector2Parameter center = new(new System.Numerics.Vector2(0.5f, 0.5f));
    public FloatParameter intensity = new(0f);
    public FloatParameter smoothness = new(0.2f);

    public override bool IsEnabledAndSupported(PostProcessRenderContext context) =>
        enabled.value && intensity.value > 0f && color.value.A > 0f;
}
