using System.Numerics;

namespace Ropefall.Engine.Rendering;

public enum ShadowQuality
{
    Disable,
    All,
}

/// <summary>
/// Per-runtime drawing settings: the shadow-quality switch a slow device turns off, ambient
/// light, and the plane shadows fall on (the board behind the puzzle).
/// </summary>
public sealed class RenderSettings
{
    public ShadowQuality Shadows = ShadowQuality.All;
    public Color AmbientColor = new(0.55f, 0.58f, 0.65f, 1f);
    /// <summary>What shadows darken towards (a cool tint looks softer than black).</summary>
    public Color ShadowColor = new(0.25f, 0.3f, 0.55f, 1f);
    /// <summary>Where shadows are cast: by default the plane z = 0.8, just behind the play plane.</summary>
    public Plane ShadowReceiver = new(0, 0, -1, 0.8f);

    public bool ShadowsEnabled => Shadows != ShadowQuality.Disable;

    /// <summary>The settings of a runtime, created on first use.</summary>
    public static RenderSettings For(Runtime runtime)
    {
        RenderSettings? s = runtime.GetService<RenderSettings>();
        if (s is null)
        {
            s = new RenderSettings();
            runtime.SetService(s);
        }
        return s;
    }
}
