/*
 * Turns a list of look names into one post-processing profile and hooks it to the scene's main
 * camera. Apply finds the camera, adds the settings for each name to the profile, then creates a
 * global volume that carries the profile and a post-process layer on the camera that reads it. The
 * two effects defined below are each a settings class tied to its renderer by an attribute; the
 * renderer picks a shader by name and draws a full-screen triangle from source to destination.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Rendering;
using Ropefall.Engine.Rendering.PostProcessing;
using Ropefall.Engine.Logging;

namespace Ropefall.App;

/// <summary>
/// Puts the post-processing stack on the main camera with a global volume holding the named
/// looks, to see (and screenshot-check) each effect: vignette, grayscale, hue, ao, dof, motion,
/// outline, and missing-shader (a custom effect whose shader does not exist).
/// </summary>
public static class PostFxPreview
{
    /// <summary>
    /// A layer number, not a mask: Apply gives it to the volume as it is and shifts it into a bit
    /// for the camera's layer.
    /// </summary>
    public const int VolumeLayer = 8;
    /// <summary>
    /// Apply only prints this list in its error message. The switch there decides what is accepted,
    /// so a new look needs an entry in both places.
    /// </summary>
    public static readonly string[] Looks = ["vignette", "grayscale", "hue", "ao", "dof", "motion", "outline", "missing-shader"];

    /// <summary>False (with a message) when a name is unknown.</summary>
    public static bool Apply(Scene scene, IEnumerable<string> looks, out string? error)
    {
        error = null;
        SceneObject? camObj = scene.FindWithTag(Camera.MainCameraTag);
        if (camObj is null) { error = "the scene has no main camera"; return false; }
        var profile = new PostProcessProfile { name = "Preview" };
        foreach (string look in looks)
        {
            // Names match exactly, case included: "AO" ends in the default branch. Each name adds
            // to the same profile, so looks combine.
            switch (look)
            {
                case "vignette":
                    Vignette v = profile.AddSettings<Vignette>();
                    v.intensity.Override(1f);
                    v.smoothness.Override(0.5f);
                    v.color.Override(Color.Black);
                    break;
                case "grayscale": profile.AddSettings<ColorGrading>().saturation.Override(-100f); break;
                case "hue": profile.AddSettings<ColorGrading>().hueShift.Override(120f); break;
                case "ao":
                    AmbientOcclusion ao = profile.AddSettings<AmbientOcclusion>();
                    ao.intensity.Override(1.5f);
                    ao.radius.Override(0.4f);
                    break;
                case "dof":
                    DepthOfField d = profile.AddSettings<DepthOfField>();
                    d.focusDistance.Override(6f);
                    d.aperture.Override(1.4f);
                    d.focalLength.Override(80f);
                    break;
                case "motion":
                    profile.AddSettings<MotionBlur>().shutterAngle.Override(360f);
                    camObj.AddComponent<PreviewCameraSway>();
                    break;
                case "outline":
                    PreviewOutline o = profile.AddSettings<PreviewOutline>();
                    // Overrides the default of 0.6, so the shader is given the full screen size.
                    o.resolution.Override(1f);
                    break;
                case "missing-shader": profile.AddSettings<PreviewMissingShader>(); break;
                // Returns before the volume and the post-process layer are created.
                default:
                    error = $"unknown look \"{look}\" (known: {string.Join(", ", Looks)})";
                    return false;
            }
        }
        SceneObject volumeObj = scene.CreateObject("Post-process Volume");
        volumeObj.Layer = VolumeLayer;
        PostProcessVolume volume = volumeObj.AddComponent<PostProcessVolume>();
        volume.isGlobal = true;
        volume.profile = profile;
        PostProcessLayer layer = camObj.AddComponent<PostProcessLayer>();
        layer.volumeTrigger = camObj.Transform;
        // A mask with one bit per layer: 1 << 8 is 256. It has to include the volume object's
        // layer, or the camera would not pick up the profile.
        layer.volumeLayer = 1 << VolumeLayer;
        layer.Init(PostProcessResources.Default);
        return true;
    }
}

/// <summary>Moves the camera sideways and back so motion blur has something to show.</summary>
public sealed class PreviewCameraSway : Component
{
    protected override void OnUpdate()
    {
        Vector3 p = Transform.Position;
        // X is replaced, not offset: it swings between -1.2 and 1.2 around zero, one cycle in
        // 2π/9, about 0.7 seconds. Y and Z are kept.
        Transform.Position = new Vector3(1.2f * MathF.Sin(Time.Time * 9f), p.Y, p.Z);
    }
}

/// <summary>An edge outline through the shipped Sobel shader.</summary>
[PostProcessEffect(typeof(PreviewOutlineRenderer))]
public sealed class PreviewOutline : PostProcessEffectSettings
{
    public FloatParameter resolution = new(0.6f);
    public ColorParameter outlineColor = new(new Color(0.1f, 0.1f, 0.2f, 1f));

    /// <summary>
    /// A fully transparent outline colour switches the effect off, as clearing enabled does.
    /// </summary>
    public override bool IsEnabledAndSupported(PostProcessRenderContext context) => enabled.value && outlineColor.value.A > 0f;
}

public sealed class PreviewOutlineRenderer : PostProcessEffectRenderer<PreviewOutline>
{
    public override void Render(PostProcessRenderContext context)
    {
        PropertySheet sheet = context.PropertySheets.Get("Zendrik/PostProcess/SobelOutline");
        // The shader's resolution follows the screen: at 0.6 a width of 1920 gives 1152.
        sheet.SetFloat("_ResX", Settings.resolution.value * context.ScreenWidth);
        sheet.SetFloat("_ResY", Settings.resolution.value * context.ScreenHeight);
        sheet.SetColor("_Outline", Settings.outlineColor.value);
        context.Command.DrawFullScreenTriangle(context.Source, context.Destination, sheet);
    }
}

/// <summary>
/// Has no parameters of its own; it exists to bring its renderer into the profile.
/// </summary>
[PostProcessEffect(typeof(PreviewMissingShaderRenderer))]
public sealed class PreviewMissingShader : PostProcessEffectSettings;

public sealed class PreviewMissingShaderRenderer : PostProcessEffectRenderer<PreviewMissingShader>
{
    public override void Render(PostProcessRenderContext context)
    {
        // The name must stay one that no shader has, since this look is there to show how a
        // missing shader is handled.
        PropertySheet sheet = context.PropertySheets.Get("Zendrik/PostProcess/DoesNotExist");
        context.Command.DrawFullScreenTriangle(context.Source, context.Destination, sheet);
    }
}
