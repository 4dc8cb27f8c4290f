/*
 * Checks through tables of cases whether shadows are drawn for given settings and light, and which
 * texts are accepted as a window size. Shadow cases build a headless host, while size cases call
 * the parser alone.
 */
using Ropefall.Engine.Desktop.Rendering;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Rendering;

namespace Ropefall.Engine.Desktop.Tests;

public class SettingsTests
{
    /// <summary>
    /// Each false row changes one input of the first row, so a failing case points at the condition
    /// that was lost. Without a light, ShadowsOn gets null.
    /// </summary>
    [Theory]
    [InlineData(ShadowQuality.All, true, true, 0.4f, true)]
    [InlineData(ShadowQuality.Disable, true, true, 0.4f, false)]
    [InlineData(ShadowQuality.All, false, true, 0.4f, false)]
    [InlineData(ShadowQuality.All, true, false, 0.4f, false)]
    [InlineData(ShadowQuality.All, true, true, 0f, false)]
    public void Shadows_follow_the_quality_switch_and_the_light(ShadowQuality quality, bool hasLight, bool casts, float strength, bool expected)
    {
        using var host = new HeadlessHost();
        RenderSettings settings = RenderSettings.For(host.Runtime);
        // Asking twice must give one object, or a quality set through one reference would be
        // missed elsewhere.
        Assert.Same(settings, RenderSettings.For(host.Runtime));
        settings.Shadows = quality;
        Light? light = null;
        if (hasLight)
        {
            light = host.Scene.CreateObject("sun").AddComponent<Light>();
            light.CastShadows = casts;
            light.ShadowStrength = strength;
        }
        Assert.Equal(expected, DesktopRenderer.ShadowsOn(settings, light));
    }

    [Theory]
    [InlineData("720x1280", true, 720, 1280)]
    [InlineData(" 1080X1920 ", true, 1080, 1920)]
    [InlineData("720", false, 0, 0)]
    [InlineData("720x", false, 0, 0)]
    [InlineData("-720x1280", false, 0, 0)]
    [InlineData("10x10", false, 10, 10)]
    [InlineData("720x1280x3", false, 0, 0)]
    public void Window_sizes_parse_from_WxH(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, DesktopOptions.TryParseSize(text, out int width, out int height));
        // Refused texts skip this comparison, so the 10, 10 of the "10x10" row is not checked.
        if (ok) Assert.Equal((w, h), (width, height));
    }
}
