/*
 * Checks the kit that builds ready-made interface parts: which theme a part takes, which rounded
 * sprite suits a shape and size, and how the switch shows its value. The theme test keeps two
 * runtimes alive at once to show that a theme set on one does not reach the other. The switch test
 * goes through real input on a UiFixture canvas and reads the knob and labels after the frames
 * have run.
 */
using System.Numerics;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.UI;
using Ropefall.Engine.UI.Kit;

namespace Ropefall.Engine.Tests.UI;

public class UiKitTests
{
    [Fact]
    public void A_theme_is_per_runtime_and_what_is_built_takes_the_theme_of_its_runtime()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        UiTheme pink = UiTheme.Default with { Font = "Pink Sans", Ink = Color.FromBytes(0xFF, 0x00, 0x80) };
        UiTheme.Use(a.Runtime, pink);

        Assert.Same(pink, UiTheme.For(a.Runtime));
        Assert.Same(UiTheme.Default, UiTheme.For(b.Runtime));
        TextLabel inA = UiKit.Label(a.Scene.CreateObject("root"), "L", "hi", 30, UiTheme.For(a.Runtime).Ink, UiKit.Centre, Vector2.Zero, new Vector2(100, 40));
        TextLabel inB = UiKit.Label(b.Scene.CreateObject("root"), "L", "hi", 30, Color.White, UiKit.Centre, Vector2.Zero, new Vector2(100, 40));
        Assert.Equal("Pink Sans", inA.FontName);
        Assert.NotEqual("Pink Sans", inB.FontName);
        Assert.Equal(pink.Ink, inA.Color);
    }

    /// <summary>
    /// A pill's radius is half its height, 60 / 2 = 30. A button's radius does not grow in step
    /// with its height: 36 at 100 high, but only 40 at 150.
    /// </summary>
    [Theory]
    [InlineData(UiShape.Pill, 200, 60, 30)]
    [InlineData(UiShape.Button, 400, 100, 36)]
    [InlineData(UiShape.Button, 400, 150, 40)]
    [InlineData(UiShape.Card, 600, 600, 44)]
    public void Rounded_shapes_get_corners_of_the_theme_s_radius_for_their_size(UiShape shape, float w, float h, int radius)
    {
        Sprite? sprite = UiTheme.Default.SpriteFor(shape, new Vector2(w, h));
        Assert.Same(RoundedSprites.Get(radius), sprite);
        // The sprite's border is the radius in interface units at its own density.
        Assert.Equal(radius, sprite!.Border.X * 100f / sprite.PixelsPerUnit, 2);
    }

    [Fact]
    public void The_switch_slides_its_knob_to_the_side_of_its_value_and_shows_the_matching_word()
    {
        using var ui = new UiFixture();
        Toggle toggle = UiKit.Switch(ui.Canvas.Owner, "Switch", UiKit.Centre, Vector2.Zero, new Vector2(150, 76));
        ToggleKnob knob = toggle.GetComponent<ToggleKnob>()!;
        ui.Host.Step();
        Assert.False(toggle.IsOn);
        // The knob's centre sits (150 − 76) / 2 = 37 units from the middle, to the left for off
        // and to the right for on.
        Assert.Equal(-37f, knob.knob.AnchoredPosition.X, 3);
        // Both labels stay in place and only their alpha changes, so exactly one word can be seen
        // at rest.
        Assert.Equal(0f, knob.onLabel!.TintColor.A);
        Assert.Equal(1f, knob.offLabel!.TintColor.A);

        // The tap is scripted for the coming frame, and the four frames after it must cover the
        // press, the release and the whole slide.
        ui.Input.Tap(ui.Host.Time.FrameCount + 1, ui.Screen(Vector2.Zero));
        ui.Host.RunFrames(4);
        Assert.True(toggle.IsOn);
        Assert.Equal(37f, knob.knob.AnchoredPosition.X, 3);
        Assert.Equal(37f, knob.knobShadow!.AnchoredPosition.X, 3);
        Assert.Equal(1f, knob.onLabel.TintColor.A);
        Assert.Equal(0f, knob.offLabel.TintColor.A);
    }
}
