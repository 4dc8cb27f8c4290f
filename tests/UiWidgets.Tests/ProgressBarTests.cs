/*
 * Checks a generic progress bar (fill, colour, percent label, timed or instant changes) and an
 * unlock widget that shows progress through a material. Bar and Unlock wire up the images and
 * activate the widget last, so it starts from the fill or sprite already set. Timed tests advance
 * the stage between SetFill and the assertions; instant ones assert straight after the call,
 * without running a frame.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Zendrik.UI.Widgets.Tests.Support;

namespace Zendrik.UI.Widgets.Tests;

public class ProgressBarTests : IDisposable
{
    private readonly Stage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The start amount goes on the image, not through SetFill, so the bar has to pick it up by
    /// itself. Red and blue end colours make the blend easy to read: half full is (0.5, 0, 0.5).
    /// </summary>
    private (GenericProgressBar, SlicedFilledImage, TextLabel) Bar(bool timed, float start = 0f)
    {
        SlicedFilledImage fill = _stage.Add<SlicedFilledImage>("Fill");
        fill.FillAmount = start;
        fill.Owner.SetActive(true);
        TextLabel text = _stage.Add<TextLabel>("Percent");
        text.Owner.SetActive(true);
        GenericProgressBar bar = _stage.Add<GenericProgressBar>("Bar");
        bar.fillImage = fill;
        bar.progressText = text;
        bar.useTimedFill = timed;
        bar.useDynamicColoring = true;
        bar.startDynamicColor = new Color(1, 0, 0, 1);
        bar.endDynamicColor = new Color(0, 0, 1, 1);
        bar.Owner.SetActive(true);
        return (bar, fill, text);
    }

    [Fact]
    public void A_timed_fill_takes_a_second_per_bar_and_reports_its_arrival_once()
    {
        (GenericProgressBar bar, SlicedFilledImage fill, _) = Bar(timed: true);
        int finished = 0;
        bar.OnTimedFillFinished += () => finished++;
        bar.SetFill(1f, false);
        _stage.Run(0.5);
        Assert.Equal(0.5f, fill.FillAmount, 3);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), fill.Color);
        _stage.Run(0.5);
        Assert.Equal(1f, fill.FillAmount);
        // A further second with nothing left to fill would expose a repeated event.
        _stage.Run(1);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void Values_clamp_and_an_instant_set_stops_a_running_fill_without_an_event()
    {
        (GenericProgressBar bar, SlicedFilledImage fill, TextLabel text) = Bar(timed: true, start: 0.5f);
        // No SetFill has been called yet; the label comes from the image's starting amount of 0.5.
        Assert.Equal("50%", text.Text);
        int finished = 0;
        bar.OnTimedFillFinished += () => finished++;
        bar.SetFill(1.7f, false);
        _stage.Run(0.25);
        // Interrupts the timed fill after 0.25 s; the second argument asks for an instant change.
        bar.SetFill(0.456f, true);
        // The percentage is cut down, not rounded: 45.6 becomes 45.
        Assert.Equal(("45%", 0.456f), (text.Text, fill.FillAmount));
        // Long enough for the stopped fill to have moved on or raised its event if it were still
        // running.
        _stage.Run(1);
        Assert.Equal(0.456f, fill.FillAmount);
        Assert.Equal(0, finished);
    }

    /// <summary>
    /// Rounding 99.9 would show 100 too early, so the label must drop the fraction. With
    /// useTimedFill off, passing false still applies the value at once.
    /// </summary>
    [Fact]
    public void The_label_shows_100_only_at_a_full_bar()
    {
        (GenericProgressBar bar, _, TextLabel text) = Bar(timed: false);
        bar.SetFill(0.999f, false);
        Assert.Equal("99%", text.Text);
        bar.SetFill(1f, false);
        Assert.Equal("100%", text.Text);
    }

    private UnlockProgressWidget Unlock(Material shared, Sprite sprite)
    {
        Image img = _stage.Add<Image>("Unlock Image");
        img.Sprite = sprite;
        img.Material = shared;
        img.Owner.SetActive(true);
        UnlockProgressWidget w = _stage.Add<UnlockProgressWidget>("Unlock");
        w.fillImage = img;
        w.Owner.SetActive(true);
        return w;
    }

    /// <summary>
    /// Both widgets get the same material, so each must draw through its own copy or the second
    /// SetFill would change the first widget too. The shared one must keep a _Progress of 0.
    /// </summary>
    [Fact]
    public void Unlock_widgets_sharing_a_material_show_their_own_progress_and_sprite_rectangle()
    {
        var shared = new Material(UnlockProgressWidget.DefaultShader);
        var atlas = new SpriteAtlas(new Texture2D(256, 128));
        Sprite a = atlas.Add("a", new Rect(0, 0, 64, 64));
        Sprite b = atlas.Add("b", new Rect(128, 64, 128, 64));
        UnlockProgressWidget first = Unlock(shared, a), second = Unlock(shared, b);
        Assert.NotSame(first.FillImageMaterial, second.FillImageMaterial);
        Assert.NotSame(shared, first.FillImageMaterial);
        Assert.Equal(UnlockProgressWidget.DefaultShader, first.FillImageMaterial!.Shader);

        first.SetFill(0.3f, true);
        second.SetFill(0.8f, true);
        Assert.Equal((0.3f, 0.8f), (first.FillAmount, second.FillAmount));
        Assert.Equal(0f, shared.GetFloat("_Progress"));
        // Minimum and maximum corners divided by the 256 × 128 texture: sprite a ends at 64/256 =
        // 0.25 and 64/128 = 0.5.
        Assert.Equal(new Vector4(0, 0, 0.25f, 0.5f), first.FillImageMaterial.GetVector("_SpriteRect"));
        // Sprite b starts at 128/256 = 0.5 and 64/128 = 0.5 and ends at the far corner, 1 and 1.
        Assert.Equal(new Vector4(0.5f, 0.5f, 1f, 1f), second.FillImageMaterial!.GetVector("_SpriteRect"));
        second.SetSprite(a);
        Assert.Equal(new Vector4(0, 0, 0.25f, 0.5f), second.FillImageMaterial.GetVector("_SpriteRect"));
    }
}
