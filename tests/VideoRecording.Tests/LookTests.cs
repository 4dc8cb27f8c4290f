/*
 * Checks what the viewer sees: the tag line, the end card, post-processing and the hidden game
 * interface. Each test sets its settings before starting a Recording, then inspects the widgets or
 * effects the features built. EndCard and Post are the shared setups; Post also places a tagged
 * main camera in the scene before the start. The end card tests depend on exact stepping of game
 * time, because its appearance and animations are tied to the clock.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Rendering;
using Ropefall.Engine.Rendering.PostProcessing;
using Ropefall.Engine.UI;

namespace Zendrik.Creative.VideoRecording.Tests;

/// <summary>Tag line, end card, post-processing and hiding the game's interface.</summary>
public class LookTests
{
    /// <summary>
    /// The family names differ from the member names, so the mapping is spelled out here. The last
    /// row casts 9, which names no member, and expects the same font as Arial.
    /// </summary>
    [Theory]
    [InlineData(TagLineComponent.TagLineFont.Arial, "LiberationSans")]
    [InlineData(TagLineComponent.TagLineFont.ArialRounded, "Comfortaa")]
    [InlineData(TagLineComponent.TagLineFont.Calibri, "Carlito")]
    [InlineData(TagLineComponent.TagLineFont.Impact, "BebasNeue")]
    [InlineData((TagLineComponent.TagLineFont)9, "LiberationSans")]
    public void The_tag_line_shows_the_text_colours_and_the_font_of_its_look(TagLineComponent.TagLineFont font, string family)
    {
        using var r = new Recording();
        r.Settings.enableTagLine = true;
        r.Settings.tagLineFont = font;
        r.Settings.tagLineText = "Pull the pin!";
        r.Start();
        TagLineWidget w = r.Feature<TagLineComponent>().Widget!;
        Assert.Equal(family, r.Feature<TagLineComponent>().GetFontAsset(font)!.FontName);
        // The line above checks the lookup; this one checks that the font found there actually
        // reached the widget.
        Assert.Equal(family, w.tagLineText!.FontName);
        Assert.Equal("Pull the pin!", w.tagLineText.Text);
        Assert.Equal(r.Settings.tagLineTextColor, w.tagLineText.Color);
        Assert.Equal(r.Settings.tagLineBackgroundColor, w.backgroundImage!.Color);
        Assert.Same(r.Recorder!.Transform, w.Transform.Parent);
    }

    [Fact]
    public void A_new_settings_asset_carries_the_documented_defaults()
    {
        var s = new VideoRecordingSettings();
        // Tuples compare element by element and exactly, so a changed default fails even if the
        // difference is tiny.
        Assert.Equal(("Tag Line Text", TagLineComponent.TagLineFont.Arial, new Color(0.25f, 0.25f, 0.25f, 1f), Color.White),
            (s.tagLineText, s.tagLineFont, s.tagLineTextColor, s.tagLineBackgroundColor));
        Assert.Equal((PointerVisualComponent.PointerStyle.HandCartoonSkin, PointerVisualComponent.ClickStyle.Scale, 256, PointerVisualComponent.PointerMode.FullPointerFollow),
            (s.pointerVisualStyle, s.pointerClickStyle, s.pointerVisualSize, s.pointerVisualMode));
        Assert.Equal((0.25f, 0.25f, 10f, 2f, 100f, 270, 0.4f, 0.6f, 1.5f),
            (s.ambientOcclusionIntensity, s.ambientOcclusionRadius, s.depthOfFieldFocusDistance, s.depthOfFieldAperture, s.depthOfFieldFocalLength,
             s.motionBlurShutterAngle, s.vignetteIntensity, s.vignetteSmoothness, s.sobelOutlineResolution));
        Assert.Equal((10f, new Color(0, 0, 0, 0.45f), 10f, new Color(0, 0.88f, 0.17f, 1), "PLAY NOW!"),
            (s.endCardShowTime, s.endCardBackgroundColor, s.endCardBackgroundBlur, s.endCardPlayButtonColor, s.endCardPlayButtonText));
        Assert.Equal((AudioPlayerComponent.MusicClip.None, 0f, false, (string?)null),
            (s.audioPlayerMusic, s.audioPlayerMusicPrewarm, s.audioPlayerMute3DGameAudio, s.audioPlayerData));
        // The flags are joined with "or", so a single feature switched on by default is enough to
        // fail.
        Assert.False(s.enableTagLine || s.enablePointerVisual || s.enablePostProcessing || s.enableEndCard || s.enableAudioPlayer || s.hideGameUI);
    }

    /// <summary>
    /// The show time has to be in place before Start, which sets up the card; it then waits for
    /// that time.
    /// </summary>
    private static Recording EndCard(float showTime)
    {
        var r = new Recording();
        r.Settings.enableEndCard = true;
        r.Settings.endCardShowTime = showTime;
        r.Start();
        return r;
    }

    [Fact]
    public void The_end_card_is_set_up_from_the_settings_and_hidden_until_it_plays()
    {
        using Recording r = EndCard(1f);
        var card = (StandardEndCardWidget)r.Feature<EndCardComponent>().Card!;
        Ropefall.Engine.UI.Material m = card.backgroundImage!.Material;
        // The card needs a material of its own, because its colour and blur radius would otherwise
        // be written to the one that other graphics share.
        Assert.NotSame(Graphic.DefaultMaterial, m);
        Assert.Equal(new Color(0f, 0f, 0f, 0.45f), m.GetColor("_Color"));
        Assert.Equal(10f, m.GetFloat("_Radius"));
        Assert.Equal(new Color(0f, 0.88f, 0.17f, 1f), card.playNowButtonImage!.Color);
        Assert.Equal("PLAY NOW!", card.playNowButtonText!.Text);
        // Before it plays, the card already exists and is merely invisible through its group's
        // alpha.
        Assert.Equal(0f, card.Group.Alpha);
        Assert.False(card.IsPlaying);
    }

    [Fact]
    public void The_end_card_shows_in_the_first_frame_at_its_time_and_the_button_grows_after_the_icon()
    {
        using Recording r = EndCard(2f);
        var card = (StandardEndCardWidget)r.Feature<EndCardComponent>().Card!;
        while (r.Runtime.Time.Time + Recording.Frame < 2f - 1e-4f) r.Host.Step();
        // The loop above stops within about a frame of 2 s, with 1e-4 s to absorb rounding. This
        // half frame keeps the clock below 2 s and the next one brings it there, so the card must
        // start in exactly that step.
        r.Host.Step(Recording.Frame * 0.5f);
        Assert.True(r.Runtime.Time.Time < 2f);
        Assert.False(card.IsPlaying);
        r.Host.Step(Recording.Frame * 0.5f);
        Assert.True(card.IsPlaying);
        // Full alpha in the very first frame: the card appears at once, without a fade.
        Assert.Equal(1f, card.Group.Alpha);
        // The delays below are measured from the frame in which the card really started, not from
        // the 2 s in the settings.
        float startedAt = r.Runtime.Time.Time;

        r.Host.RunSeconds(0.4);
        Assert.True(card.gameIconImage!.Transform.LocalScale.X > 0.5f);
        // The button waits at a scale of 0.001 while the icon has already grown past half size.
        Assert.Equal(0.001f, card.playNowButtonImage!.Transform.LocalScale.X, 5);
        while (r.Runtime.Time.Time < startedAt + 1.1f - 1e-4f)
        {
            // Checked in each frame up to 1.1 s after the start, so a button that begins to grow
            // early is caught in the frame where it does.
            Assert.Equal(0.001f, card.playNowButtonImage.Transform.LocalScale.X, 5);
            r.Host.Step();
        }
        r.Host.RunSeconds(0.15);
        Assert.True(card.playNowButtonImage.Transform.LocalScale.X > 0.1f);
        r.Host.RunSeconds(1.5);
        // By now about 2.75 s have passed since the start, so the entrance is over and the
        // repeated pulse has taken over.
        Assert.True(card.ButtonPulse.IsActive);
        // In other words, the icon comes to rest at a local Y of 240, to two decimals.
        Assert.Equal(200f, card.gameIconImage.Transform.LocalPosition.Y - 40f, 2);
    }

    [Fact]
    public void The_end_card_plays_once_per_run()
    {
        using Recording r = EndCard(0.1f);
        r.Host.RunSeconds(0.5);
        var card = (StandardEndCardWidget)r.Feature<EndCardComponent>().Card!;
        Ropefall.Engine.Tweening.Sequence first = card.IconSequence;
        r.Host.RunSeconds(2);
        // The card started at 0.1 s and the clock has been past that time ever since, so a mere
        // "time reached" test would play it again and again. The sequence must still be the one
        // from the first showing.
        Assert.Equal(first, card.IconSequence);
    }

    /// <summary>
    /// The camera is tagged and in the scene before Start, so the feature finds it during setup.
    /// The callback runs last, so it can override anything set here.
    /// </summary>
    private static Recording Post(Action<VideoRecordingSettings> set)
    {
        var r = new Recording();
        SceneObject cam = r.Scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        r.Settings.enablePostProcessing = true;
        set(r.Settings);
        r.Start();
        return r;
    }

    [Fact]
    public void Post_processing_sets_every_effect_as_an_override_and_switches_off_the_disabled_ones()
    {
        using Recording r = Post(s =>
        {
            // The template's shared profile comes with vignette on; the settings turn it off.
            Assert.True(s.postProcessingSettings.postProcessVolumeTemplate!.Resolve(Runtime.Current!.Resources)!
                .GetComponent<PostProcessVolume>()!.profile!.TryGetSettings(out Vignette? templateVignette));
            // Switches the effect on in the template itself, so a feature that simply skipped
            // disabled effects would leave the vignette showing.
            templateVignette.enabled.Override(true);
            s.enableVignette = false;
            s.enableSobelOutline = true;
            s.enableColorGrading = true;
            s.colorGradingSaturation = -40;
        });
        PostProcessingComponent post = r.Feature<PostProcessingComponent>();
        PostProcessProfile profile = post.Volume!.profile!;
        Assert.True(profile.TryGetSettings(out Vignette? v));
        Assert.False(v.enabled.value);
        // Switching off has to be written as an override; a plain false without the override state
        // would not count against other values.
        Assert.True(v.enabled.overrideState);
        Assert.Equal(r.Settings.vignetteIntensity, v.intensity.value);
        Assert.True(profile.TryGetSettings(out SobelOutline? o));
        Assert.True(o.enabled.value);
        Assert.Equal(1.5f, o.sobelResolution.value);
        Assert.True(profile.TryGetSettings(out ColorGrading? g));
        Assert.Equal(-40f, g.saturation.value);
        Assert.True(g.saturation.overrideState);
        Assert.Equal(post.LayerIndex, post.Volume.Owner.Layer);
        // volumeLayer is a bit mask while LayerIndex is a number: layer 10, for example, becomes 1
        // << 10 = 1024. Camera mask and volume object must agree, or the camera would not pick up
        // the volume.
        Assert.Equal(1 << post.LayerIndex, post.CameraLayer!.volumeLayer);
        Assert.Same(Camera.Main(r.Scene)!.Transform, post.CameraLayer.volumeTrigger);
        Assert.True(post.CameraLayer.IsInitialized);
    }

    [Fact]
    public void A_replaced_camera_gets_the_layer_again_after_the_frame()
    {
        using Recording r = Post(_ => { });
        PostProcessingComponent post = r.Feature<PostProcessingComponent>();
        // Destroys the camera's whole object, and the post-processing layer on it goes too. The
        // new camera carries the same tag, which is how it is found as the main one.
        r.Scene.DestroyImmediate(Camera.Main(r.Scene)!.Owner);
        SceneObject cam = r.Scene.CreateObject("New Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        r.Host.Step();
        Assert.Same(cam, post.CameraLayer!.Owner);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void The_outline_runs_only_with_a_visible_colour(float alpha, bool active)
    {
        var outline = new SobelOutline();
        // Enabled in both cases, so the alpha of the colour alone decides the result. The null
        // context works only as long as the check does not read from it.
        outline.enabled.Override(true);
        outline.outlineColor.Override(new Color(0, 0, 0, alpha));
        Assert.Equal(active, outline.IsEnabledAndSupported(null!));
    }

    [Fact]
    public void Hiding_the_game_interface_changes_only_the_alpha_of_the_games_canvases()
    {
        using var r = new Recording();
        r.Settings.hideGameUI = true;
        r.Settings.enableTagLine = true;
        SceneObject game = r.Scene.CreateObject("Game UI");
        game.AddComponent<Canvas>();
        CanvasGroup group = game.AddComponent<CanvasGroup>();
        // The two flags get opposite values, so hiding code that forced both to true or both to
        // false would change one of them.
        group.Interactable = false;
        group.BlocksRaycasts = true;
        SceneObject bare = r.Scene.CreateObject("Bare UI");
        bare.AddComponent<Canvas>();
        r.Start();
        Assert.Equal(0f, group.Alpha);
        Assert.False(group.Interactable);
        Assert.True(group.BlocksRaycasts);
        // This canvas had no group to begin with, so one must have been added to carry the alpha.
        Assert.Equal(0f, bare.GetComponent<CanvasGroup>()!.Alpha);
        // The recording's own tag line also sits on the interface but must stay visible, so it
        // gets no group.
        Assert.Null(r.Feature<TagLineComponent>().Widget!.Owner.GetComponent<CanvasGroup>());
    }
}
