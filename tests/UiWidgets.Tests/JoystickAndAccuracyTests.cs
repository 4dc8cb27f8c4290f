/*
 * Runs an on-screen joystick and a moving-pin accuracy bar on a headless Stage and checks what
 * they report for scripted touches. Stick and Accuracy build a widget inactive, set its fields and
 * activate it last. The tests then queue input for coming frames, step the stage so that the
 * widget sees it, and read back values, positions and alpha. The last test looks at the material
 * of the bar instead, with StencilFrom playing the mask that adds stencil values.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Zendrik.UI.Widgets.Tests.Support;

namespace Zendrik.UI.Widgets.Tests;

public class JoystickAndAccuracyTests : IDisposable
{
    private readonly Stage _stage = new();
    /// <summary>
    /// Screen position of the canvas centre, where the joystick area and its content sit, so a
    /// press here starts with no displacement.
    /// </summary>
    private static readonly Vector2 Centre = new(360, 640);

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The transparent touch area covers the whole 720 × 1280 canvas, so a press anywhere on it
    /// reaches the widget. The knob is taken out of raycasts so that it cannot catch the press in
    /// place of the area.
    /// </summary>
    private VirtualJoystickWidget Stick(bool dynamic)
    {
        Image area = _stage.Add<Image>("Touch Area", size: new Vector2(720, 1280));
        area.Color = new Color(1, 1, 1, 0);
        CanvasGroup content = _stage.Add<CanvasGroup>("Content", area.Owner, new Vector2(300, 300));
        Image knob = _stage.Add<Image>("Knob", content.Owner, new Vector2(80, 80));
        knob.RaycastTarget = false;
        knob.Owner.SetActive(true);
        content.Owner.SetActive(true);
        VirtualJoystickWidget w = area.Owner.AddComponent<VirtualJoystickWidget>();
        w.contentCanvasGroup = content;
        w.knobImage = knob;
        w.useDynamicPositioning = dynamic;
        area.Owner.SetActive(true);
        return w;
    }

    /// <summary>
    /// The knob stops 105 units from the middle, and the value is its offset divided by that limit:
    /// a drag of 210 is held at 105 and gives 1, a drag of 52.5 gives 52.5 / 105 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(210f, 105f, 1f)]
    [InlineData(52.5f, 52.5f, 0.5f)]
    public void The_knob_follows_the_finger_within_its_radius(float drag, float knobX, float value)
    {
        VirtualJoystickWidget w = Stick(dynamic: false);
        var values = new List<Vector2>();
        w.OnValueChanged += values.Add;
        long f = _stage.FrameCount;
        // Events are queued for frames that have not run yet; the last move falls on f + 5, so the
        // 8 steps below cover them all.
        _stage.Input.Press(f + 1, Centre).MoveTo(f + 3, Centre + new Vector2(drag / 2, 0)).MoveTo(f + 5, Centre + new Vector2(drag, 0));
        _stage.Step(8);
        Assert.Equal(knobX, w.knobImage!.RectTransform.AnchoredPosition.X, 3);
        Assert.Equal(value, w.Value.X, 3);
        Assert.Equal(w.Value, values[^1]);
        // Release with reset: one report of (0, 0), the knob back in the middle.
        _stage.Input.Release(_stage.FrameCount + 1);
        _stage.Step(2);
        Assert.Equal(Vector2.Zero, values[^1]);
        // Searches the whole list, so it also proves that the press at the centre reported no zero
        // of its own.
        Assert.Single(values, v => v == Vector2.Zero);
        Assert.Equal(Vector2.Zero, w.knobImage.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void A_dynamic_stick_jumps_under_the_finger_and_fades_out_after_release()
    {
        VirtualJoystickWidget w = Stick(dynamic: true);
        CanvasGroup content = w.contentCanvasGroup!;
        _stage.Step(2);
        Assert.Equal(1f, content.Alpha);
        // At canvas scale 1 the offset from the centre in pixels equals the anchored position
        // expected below.
        Vector2 touch = Centre + new Vector2(-200, -300);
        _stage.Input.Press(_stage.FrameCount + 1, touch).Release(_stage.FrameCount + 20, touch);
        _stage.Step(5);
        Assert.Equal(new Vector2(-200, -300), content.Owner.GetRectTransform().AnchoredPosition);
        Assert.Equal(1f, content.Alpha);
        // Together with the 5 frames above this makes 20, which reaches the release; the fade is
        // timed from here, with checks 0.25, 0.625 and 1.125 s later.
        _stage.Step(15);
        _stage.Run(0.25);
        Assert.Equal(1f, content.Alpha, 2);
        _stage.Run(0.375);
        Assert.Equal(0.5f, content.Alpha, 1);
        _stage.Run(0.5);
        Assert.Equal(0f, content.Alpha);
    }

    [Fact]
    public void Without_waiting_for_a_first_touch_a_dynamic_stick_starts_hidden()
    {
        VirtualJoystickWidget w = Stick(dynamic: true);
        // Set after activation but before the first frame, which is early enough for the widget to
        // hide its content in that frame.
        w.autoHideWaitInitialInput = false;
        _stage.Step();
        Assert.Equal(0f, w.contentCanvasGroup!.Alpha);
    }

    private AccuracyMechanicWidget Accuracy(Action<AccuracyMechanicWidget>? setup = null)
    {
        GradientColorImage bar = _stage.Add<GradientColorImage>("Bar", size: new Vector2(400, 40));
        bar.Owner.SetActive(true);
        Image pin = _stage.Add<Image>("Pin", size: new Vector2(10, 60));
        pin.Owner.SetActive(true);
        AccuracyMechanicWidget w = _stage.Add<AccuracyMechanicWidget>("Accuracy");
        w.gradientColorImage = bar;
        w.pinImage = pin;
        setup?.Invoke(w);
        w.Owner.SetActive(true);
        return w;
    }

    /// <summary>
    /// The area is centred on 0.5 and 0.25 wide, so it reaches 0.125 to each side. A pin at 0.5625
    /// is 0.0625 off, half of that reach, and scores 0.5; with a solidify factor of 0.5 the inner
    /// half counts in full and the same pin scores 1. At 0.9 it is outside and scores 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 1f)]
    [InlineData(0.5625f, 0f, 0.5f)]
    [InlineData(0.5625f, 0.5f, 1f)]
    [InlineData(0.9f, 0f, 0f)]
    public void Accuracy_falls_off_from_the_area_centre_with_a_solid_top(float pin, float solidify, float expected)
    {
        AccuracyMechanicWidget w = Accuracy(a => a.correctAreaSolidifyFactor = solidify);
        Assert.Equal(expected, w.AccuracyAt(pin), 4);
    }

    /// <summary>
    /// Half the width, 0.125, must fit on each side of the centre, which limits it to 0.125 to
    /// 0.875 whatever is asked.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.125f)]
    [InlineData(1f, 0.875f)]
    [InlineData(7f, 0.875f)]
    public void The_correct_area_stays_on_the_bar(float asked, float centre)
    {
        AccuracyMechanicWidget w = Accuracy();
        w.SetCorrectAreaPosition(asked);
        Assert.Equal(centre, w.correctAreaPosition, 5);
        Assert.Equal(new System.Numerics.Vector4(centre, 0.25f, 0, 0), w.gradientColorImage!.RenderMaterial!.GetVector("_ForeColorProperties"));
    }

    [Fact]
    public void The_pin_starts_mid_bar_moving_right_and_any_tap_reports_once()
    {
        AccuracyMechanicWidget w = Accuracy();
        var taps = new List<float>();
        w.OnUserClicked += taps.Add;
        _stage.Step();
        Assert.Equal(0.5f, w.PinFactor, 1);
        _stage.Run(0.25);
        Assert.Equal(0.75f, w.PinFactor, 1);
        // A factor of 0.75 lies 0.25 past the middle of a bar 400 wide, so the pin belongs near
        // 0.25 × 400 = 100.
        Assert.InRange(w.pinImage!.RectTransform.AnchoredPosition.X, 90f, 110f);
        // Far outside the bar, to show that the tap need not hit it.
        _stage.Input.Tap(_stage.FrameCount + 1, new Vector2(10, 10));
        _stage.Step(3);
        float expected = w.AccuracyAt(0.75f);
        Assert.Single(taps);
        // The pin is about 0.25 from the area's centre, beyond its reach of 0.125, hence an
        // accuracy of 0.
        Assert.Equal(0f, expected);
        Assert.Equal(0f, taps[0]);
    }

    [Fact]
    public void The_gradient_image_draws_through_its_own_copy_with_the_band_shader_and_the_stencil_of_its_mask()
    {
        AccuracyMechanicWidget w = Accuracy();
        GradientColorImage bar = w.gradientColorImage!;
        Material copy = bar.RenderMaterial!;
        Assert.Same(copy, bar.MaterialForRendering);
        Assert.Equal(GradientColorImage.DefaultShader, copy.Shader);
        Assert.Equal(w.falseAreaColor, copy.GetColor("_BackColor"));
        Assert.Equal(w.correctAreaColor, copy.GetColor("_ForeColor"));

        bar.Owner.AddComponent<StencilFrom>();
        bar.UpdateGradientMaterial();
        // Read from the reference taken before the mask was added, so the update has to write into
        // the existing copy, not swap it for a new one.
        Assert.Equal((3f, 3f, 2f), (copy.GetFloat("_Stencil"), copy.GetFloat("_StencilComp"), copy.GetFloat("_StencilOp")));
    }

    /// <summary>A masking component as the platform's would be: its material carries the stencil properties.</summary>
    private sealed class StencilFrom : Component, IMaterialModifier
    {
        public Material GetModifiedMaterial(Material baseMaterial)
        {
            var m = new Material(baseMaterial);
            m.SetFloat("_Stencil", 3);
            m.SetFloat("_StencilComp", 3);
            m.SetFloat("_StencilOp", 2);
            return m;
        }
    }
}
