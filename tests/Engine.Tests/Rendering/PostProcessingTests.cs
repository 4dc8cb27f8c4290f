/*
 * Checks how post-process volumes blend into one set of settings per effect on a layer, how
 * profiles and custom renderers behave, and the colour math underneath. The blending tests share
 * VolumeFixture, which sets up a camera and layer on its own headless host: a test adds volumes
 * with Volume, then calls Blend to update the layer and read the resulting ColorGrading. The layer
 * has to be initialised before an update succeeds, which the fixture does unless told otherwise.
 * Tests of parameters, profiles, property sheets and math need no host and call the types
 * directly.
 */
using System.Numerics;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Rendering;
using Ropefall.Engine.Rendering.PostProcessing;

namespace Ropefall.Engine.Tests.RenderingData;

/// <summary>A camera with a post-process layer seeing layer 8, and volumes made to order.</summary>
internal sealed class VolumeFixture : IDisposable
{
    /// <summary>
    /// These are layer numbers, not masks: an object's Layer takes them as they are, while
    /// volumeLayer needs them shifted, as in 1 &lt;&lt; Seen.
    /// </summary>
    public const int Seen = 8, Unseen = 9;
    public readonly HeadlessHost Host = new();
    public readonly PostProcessLayer Layer;

    public VolumeFixture(bool init = true)
    {
        SceneObject cam = Host.Scene.CreateObject("Camera");
        cam.AddComponent<Camera>();
        Layer = cam.AddComponent<PostProcessLayer>();
        // Local volumes measure their distance from this transform, so a test that moves the
        // trigger moves the camera.
        Layer.volumeTrigger = cam.Transform;
        Layer.volumeLayer = 1 << Seen;
        if (init) Layer.Init(PostProcessResources.Default);
    }

    /// <summary>
    /// Makes a new object and profile on each call, so overrides never leak between volumes. A null
    /// saturation still adds ColorGrading, switched on, but leaves saturation without an override.
    /// The order of calls matters, since it settles ties between equal priorities.
    /// </summary>
    public PostProcessVolume Volume(float? saturation, float priority = 0, float weight = 1, int layer = Seen, bool global = true)
    {
        SceneObject o = Host.Scene.CreateObject("Volume");
        o.Layer = layer;
        PostProcessVolume v = o.AddComponent<PostProcessVolume>();
        v.isGlobal = global;
        v.priority = priority;
        v.weight = weight;
        v.profile = new PostProcessProfile();
        ColorGrading g = v.profile.AddSettings<ColorGrading>();
        if (saturation is float s) g.saturation.Override(s);
        return v;
    }

    /// <summary>
    /// Asserts that the update ran, so it fails on a layer without Init; a test of that state must
    /// call UpdateVolumeSystem itself.
    /// </summary>
    public ColorGrading Blend()
    {
        Assert.True(Layer.UpdateVolumeSystem());
        return Layer.GetSettings<ColorGrading>()!;
    }

    public void Dispose() => Host.Dispose();
}

public class PostProcessBlendingTests
{
    // Volumes as (saturation, priority, weight), enabled in this order.
    [Theory]
    [InlineData(-40f, new[] { -40f, 0f, 1f })]
    [InlineData(-20f, new[] { -40f, 0f, 0.5f })]
    [InlineData(30f, new[] { 30f, 5f, 1f, -40f, 1f, 1f })]       // higher priority wins though enabled first
    [InlineData(-40f, new[] { 30f, 1f, 1f, -40f, 1f, 1f })]      // equal priority: the later one
    [InlineData(-5f, new[] { -40f, 0f, 1f, 30f, 2f, 0.5f })]     // the higher one moves halfway from the lower
    [InlineData(0f, new[] { -40f, 0f, 0f })]                     // weight 0 does nothing
    [InlineData(-40f, new[] { -40f, 0f, 3f })]                   // weight is capped at 1
    public void Volumes_blend_by_priority_and_weight_from_the_defaults(float expected, float[] volumes)
    {
        using var f = new VolumeFixture();
        // The array is flat, three numbers to a volume. Blending starts at the default 0 and goes
        // from low to high priority, each volume moving the value towards its own by its weight:
        // -40 at weight 1 gives -40, then 30 at weight 0.5 gives -40 + 70 * 0.5 = -5.
        for (int i = 0; i < volumes.Length; i += 3) f.Volume(volumes[i], volumes[i + 1], volumes[i + 2]);
        Assert.Equal(expected, f.Blend().saturation.value, 4);
    }

    [Fact]
    public void Only_overridden_parameters_take_part_and_the_blend_starts_again_each_frame()
    {
        using var f = new VolumeFixture();
        // The contrast override goes on settings[0], the ColorGrading that the fixture added as
        // the profile's first entry.
        PostProcessVolume low = f.Volume(-40f);
        ((ColorGrading)low.profile!.settings[0]).contrast.Override(25f);
        PostProcessVolume high = f.Volume(saturation: null, priority: 10);
        ColorGrading g = f.Blend();
        Assert.Equal(-40f, g.saturation.value); // the higher volume has the effect but does not override saturation
        Assert.Equal(25f, g.contrast.value);
        Assert.Equal(0f, g.hueShift.value);

        // With the low volume out, both values must fall back to their defaults; anything else
        // would mean that the last blend was carried over.
        low.Enabled = false;
        g = f.Blend();
        Assert.Equal(0f, g.saturation.value);
        Assert.Equal(0f, g.contrast.value);
        Assert.True(g.enabled.value); // the remaining volume's AddSettings switched the effect on
        // Destroyed at once, so that no volume is left at the next Blend and the effect returns to
        // its default, off.
        f.Host.Scene.DestroyImmediate(high.Owner);
        Assert.False(f.Blend().enabled.value);
    }

    [Fact]
    public void A_switched_off_effect_in_a_higher_volume_turns_it_off_even_at_small_weight()
    {
        using var f = new VolumeFixture();
        f.Volume(-100f);
        // On/off values do not mix: any weight above 0 takes the new value whole, so 0.1 is
        // enough. Saturation is not overridden here, so the -100 from below stays although the
        // effect is off.
        PostProcessVolume off = f.Volume(saturation: null, priority: 1, weight: 0.1f);
        off.profile!.settings[0].enabled.Override(false);
        ColorGrading g = f.Blend();
        Assert.False(g.enabled.value);
        Assert.False(g.IsEnabledAndSupported(null!));
        Assert.Equal(-100f, g.saturation.value);
    }

    [Fact]
    public void The_mask_decides_which_volumes_count_global_ones_included()
    {
        using var f = new VolumeFixture();
        // The hidden volume has the higher priority, so -80 would win if the mask were ignored.
        // That is what happens once the mask includes its layer.
        f.Volume(-80f, priority: 5, layer: VolumeFixture.Unseen);
        PostProcessVolume seen = f.Volume(-30f);
        Assert.Equal(-30f, f.Blend().saturation.value);

        f.Layer.volumeLayer = (1 << VolumeFixture.Seen) | (1 << VolumeFixture.Unseen);
        Assert.Equal(-80f, f.Blend().saturation.value);

        // The hidden volume is still active and global, yet an empty mask must keep it out and
        // leave the default 0.
        f.Layer.volumeLayer = 0;
        seen.Owner.SetActive(false);
        Assert.Equal(0f, f.Blend().saturation.value);
    }

    [Theory]
    [InlineData(0f, 1f)]      // inside the box
    [InlineData(2.5f, 0.5f)]  // 0.5 past the face with a blend distance of 1
    [InlineData(4f, 0f)]      // beyond the blend distance
    public void Local_volumes_count_by_the_trigger_position(float triggerX, float share)
    {
        using var f = new VolumeFixture();
        PostProcessVolume v = f.Volume(-100f, global: false);
        v.Transform.Position = new Vector3(0, 0, 5);
        // Centred on the object, the box has its faces at x = -2 and 2. A trigger at 2.5 is
        // halfway through the blend distance of 1, so half of -100 is applied.
        v.size = new Vector3(4, 4, 4);
        v.blendDistance = 1f;
        f.Layer.volumeTrigger!.Position = new Vector3(triggerX, 0, 5);
        Assert.Equal(-100f * share, f.Blend().saturation.value, 4);

        // Without a trigger there is no position to measure from, so a local volume drops out,
        // even in the case that was inside the box.
        f.Layer.volumeTrigger = null;
        Assert.Equal(0f, f.Blend().saturation.value);
    }

    [Fact]
    public void A_layer_runs_only_after_Init_and_says_so_once()
    {
        // Capture starts before the fixture exists, so nothing logged during its setup is missed
        // either.
        using var cap = Log.Capture();
        using var f = new VolumeFixture(init: false);
        f.Volume(-50f);
        Assert.False(f.Layer.UpdateVolumeSystem());
        Assert.False(f.Layer.UpdateVolumeSystem());
        Assert.Single(cap.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Init was not called"));
        // A late Init is enough: the volume made before it counts in the next blend.
        f.Layer.Init(PostProcessResources.Default);
        Assert.Equal(-50f, f.Blend().saturation.value);
    }

    [Fact]
    public void Parameter_kinds_blend_in_their_own_way()
    {
        // 2 + (4 - 2) * 0.4 = 2.8 must come out as 3, so the result is rounded; cutting off the
        // fraction would give 2.
        Assert.Equal(3, new IntParameter().Interp(2, 4, 0.4f));
        Assert.True(new BoolParameter().Interp(false, true, 0.01f));
        Assert.False(new BoolParameter().Interp(false, true, 0f));
        Assert.Equal(new Color(0.5f, 0.25f, 0, 1), new ColorParameter().Interp(Color.Black, new Color(1, 0.5f, 0, 1), 0.5f));
    }
}

public class PostProcessProfileAndEffectTests
{
    [Fact]
    public void A_profile_holds_one_settings_per_effect()
    {
        using var cap = Log.Capture();
        var p = new PostProcessProfile();
        Vignette v = p.AddSettings<Vignette>();
        // Adding an effect overrides its enabled flag with true, which lets a volume switch the
        // effect on just by holding it. The other parameters wait for an override of their own.
        Assert.True(v.enabled.overrideState && v.enabled.value);
        Assert.False(v.intensity.overrideState);
        // A duplicate is refused by both overloads: the generic one hands back the existing
        // instance, the other returns false. Each logs a warning, which makes the two counted
        // below.
        Assert.Same(v, p.AddSettings<Vignette>());
        Assert.False(p.AddSettings(new Vignette()));
        Assert.Single(p.settings);
        Assert.Equal(2, cap.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.True(p.TryGetSettings(out Vignette? found) && found == v);
        Assert.False(p.TryGetSettings(out MotionBlur? _));
    }

    [Fact]
    public void Effects_with_nothing_to_do_are_not_active()
    {
        var v = new Vignette();
        // The value is set directly, without Override, because no blending takes place here and
        // the activity check reads the values alone.
        v.enabled.value = true;
        Assert.False(v.IsEnabledAndSupported(null!)); // intensity 0
        v.intensity.value = 0.4f;
        Assert.True(v.IsEnabledAndSupported(null!));
        // A clear colour would draw nothing, so the vignette goes inactive again even at intensity
        // 0.4.
        v.color.value = Color.Clear;
        Assert.False(v.IsEnabledAndSupported(null!));

        var g = new ColorGrading();
        g.enabled.value = true;
        // Switched on, but with all values neutral, grading would change nothing and counts as
        // inactive. One value off neutral is enough to activate it.
        Assert.False(g.IsEnabledAndSupported(null!));
        g.saturation.value = -100f;
        Assert.True(g.IsEnabledAndSupported(null!));
    }

    /// <summary>
    /// The attribute ties these settings to their renderer type and to the stage that the layer's
    /// entry must report.
    /// </summary>
    [PostProcessEffect(typeof(CountingRenderer), PostProcessStage.BeforeStack)]
    private sealed class Custom : PostProcessEffectSettings
    {
        /// <summary>
        /// The default of 1 differs from the 7 set in the test, so reading 7 proves that the
        /// override came through the blend.
        /// </summary>
        public FloatParameter amount = new(1f);
    }

    private sealed class CountingRenderer : PostProcessEffectRenderer<Custom>
    {
        /// <summary>
        /// The layer creates renderers itself, so the count has to be static. It outlives a single
        /// test and must be reset before use.
        /// </summary>
        public static int Made;
        public CountingRenderer() => Made++;
        public override void Render(PostProcessRenderContext context) { }
    }

    /// <summary>
    /// A string is no renderer, but the attribute accepts any type, so the mistake only shows at
    /// run time.
    /// </summary>
    [PostProcessEffect(typeof(string))]
    private sealed class Misdeclared : PostProcessEffectSettings;

    [Fact]
    public void Custom_effects_get_one_renderer_bound_to_the_blended_settings()
    {
        using var cap = Log.Capture();
        using var f = new VolumeFixture();
        PostProcessVolume v = f.Volume(null);
        v.profile!.AddSettings<Custom>().amount.Override(7f);
        // The misdeclared effect shares the profile with the good one, so the test also shows that
        // one failing effect does not stop the other.
        v.profile.AddSettings<Misdeclared>();
        CountingRenderer.Made = 0;
        f.Blend();
        f.Blend();
        Assert.Equal(1, CountingRenderer.Made);
        PostProcessLayer.Effect custom = f.Layer.Effects.Single(e => e.Settings is Custom);
        Assert.Equal(PostProcessStage.BeforeStack, custom.Stage);
        Assert.Equal(7f, ((CountingRenderer)custom.Renderer!).Settings.amount.value);
        // The renderer holds the layer's own blended object, not the one in the volume's profile.
        Assert.Same(f.Layer.GetSettings<Custom>(), ((CountingRenderer)custom.Renderer!).Settings);

        PostProcessLayer.Effect bad = f.Layer.Effects.Single(e => e.Settings is Misdeclared);
        Assert.True(bad.Broken);
        // Two blends ran, but the error may appear only once.
        Assert.Single(cap.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Misdeclared"));
    }

    [Fact]
    public void Property_sheets_replace_values_in_place()
    {
        var sheet = new PropertySheet("A/B");
        sheet.SetFloat("_ResX", 1f);
        sheet.SetColor("_Outline", Color.Red);
        sheet.SetFloat("_ResX", 2f);
        Assert.Equal(2, sheet.Properties.Length);
        // A float is stored in the X of a vector, and the second write replaces the first, leaving
        // two properties after three calls.
        Assert.True(sheet.TryGet("_ResX", out Vector4 x) && x.X == 2f);
    }
}

public class PostProcessMathTests
{
    [Theory]
    [InlineData(1f, 0.3f, 0.1f)]
    [InlineData(0.2f, 0.9f, 0.5f)]
    public void Grading_at_minus_100_saturation_gives_grey_of_the_same_luma(float r, float g, float b)
    {
        var c = new Vector3(r, g, b);
        // After the colour the arguments are hue shift in degrees, saturation, brightness,
        // contrast and a colour filter. The numbers are 0 when neutral and the filter is white, so
        // the last check must return the input.
        Vector3 grey = PostProcessMath.Grade(c, 0, -100, 0, 0, Color.White);
        Assert.Equal(grey.X, grey.Y, 4);
        Assert.Equal(grey.Y, grey.Z, 4);
        Assert.Equal(PostProcessMath.Luma(c), grey.X, 4);
        Assert.True(Vector3.Distance(c, PostProcessMath.Grade(c, 0, 0, 0, 0, Color.White)) < 1e-5f);
    }

    [Fact]
    public void Hue_shift_turns_red_to_green_and_brightness_and_contrast_scale()
    {
        Vector3 shifted = PostProcessMath.Grade(new Vector3(1, 0, 0), 120, 0, 0, 0, Color.White);
        Assert.Equal(new Vector3(0, 1, 0).X, shifted.X, 3);
        Assert.Equal(1f, shifted.Y, 3);
        // Brightness 100 doubles: 0.25 * 2 = 0.5. Contrast 100 doubles the distance from mid-grey:
        // 0.5 + (0.625 - 0.5) * 2 = 0.75.
        Assert.Equal(0.5f, PostProcessMath.Grade(new Vector3(0.25f), 0, 0, 100, 0, Color.White).X, 4);
        Assert.Equal(0.75f, PostProcessMath.Grade(new Vector3(0.625f), 0, 0, 0, 100, Color.White).X, 4);
    }

    [Fact]
    public void Vignette_is_clear_in_the_middle_and_full_at_the_corners()
    {
        var centre = new Vector2(0.5f);
        Assert.Equal(0f, PostProcessMath.VignetteAmount(centre, centre, 0.4f, 0.6f));
        Assert.Equal(0.4f, PostProcessMath.VignetteAmount(Vector2.Zero, centre, 0.4f, 0.6f), 4);
        // A point 0.2 from the centre must still be exactly 0, so the clear area is a zone and not
        // only the centre point.
        Assert.Equal(0f, PostProcessMath.VignetteAmount(new Vector2(0.5f, 0.3f), centre, 1f, 0.5f));
        // At 0.57 from the centre, against 0.71 for a corner, this point lies in the falloff. The
        // wide range checks for a partial amount without fixing the curve.
        float mid = PostProcessMath.VignetteAmount(new Vector2(0.1f, 0.1f), centre, 1f, 0.5f);
        Assert.InRange(mid, 0.3f, 0.9f);
    }
}
