/*
 * Defines an outline effect's parameters and the renderer that draws it. The attribute on
 * SobelOutline ties the two together, and the renderer reads the blended values through Settings.
 */
using Ropefall.Engine;
using Ropefall.Engine.Rendering.PostProcessing;

namespace Zendrik.Creative.VideoRecording;

/// <summary>An edge outline after the Sobel operator, drawn in <see cref="outlineColor"/>.</summary>
[PostProcessEffect(typeof(SobelOutlineRenderer))]
public sealed class SobelOutline : PostProcessEffectSettings
{
    /// <summary>
    /// A fraction of the screen size, not a pixel count.
    /// </summary>
    public FloatParameter sobelResolution = new(0.6f);
    public ColorParameter outlineColor = new(Color.Black);

    /// <summary>An invisible outline colour switches the pass off.</summary>
    public override bool IsEnabledAndSupported(PostProcessRenderContext context) => enabled.value && outlineColor.value.A > 0f;
}

/// <summary>
/// Draws one full-screen pass from the context's source to its destination.
/// </summary>
public sealed class SobelOutlineRenderer : PostProcessEffectRenderer<SobelOutline>
{
    public const string ShaderName = "Zendrik/PostProcess/SobelOutline";

    public override void Render(PostProcessRenderContext context)
    {
        PropertySheet sheet = context.PropertySheets.Get(ShaderName);
        // Scaling by the screen keeps the setting independent of output size: 0.6 at 1920 by 1080
        // gives 1152 and 648.
        sheet.SetFloat("_ResX", Settings.sobelResolution.value * context.ScreenWidth);
        sheet.SetFloat("_ResY", Settings.sobelResolution.value * context.ScreenHeight);
        sheet.SetColor("_Outline", Settings.outlineColor.value);
        context.Command.DrawFullScreenTriangle(context.Source, context.Destination, sheet);
    }
}
