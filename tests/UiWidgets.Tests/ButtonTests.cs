/*
 * Runs the button widgets on a simulated stage: a test builds a control, queues pointer input or
 * changes its state, advances frames, and reads back sprites, scale, alpha and events. xUnit makes
 * a new instance of the class for each test, so the stage is never shared and Dispose tears it
 * down afterwards. Components are set up first and their owners activated last, so code that runs
 * on enabling sees the final settings. Input is scheduled by frame number and takes effect only as
 * the stage is stepped.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Zendrik.UI.Widgets.Tests.Support;

namespace Zendrik.UI.Widgets.Tests;

public class ButtonTests : IDisposable
{
    private readonly Stage _stage = new();
    private static readonly Vector2 Centre = new(360, 640);

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The image gets its sprite before the control is added and the owner is activated last. It is
    /// given no position, and taps at Centre reach it.
    /// </summary>
    private T Control<T>(Sprite sprite) where T : Selectable, new()
    {
        Image img = _stage.Add<Image>(typeof(T).Name, size: new Vector2(200, 100));
        img.Sprite = sprite;
        T c = img.Owner.AddComponent<T>();
        c.TargetGraphic = img;
        img.Owner.SetActive(true);
        return c;
    }

    [Fact]
    public void Pressing_and_holding_shrinks_the_button_within_a_few_frames_and_release_restores_it()
    {
        GenericButton b = Control<GenericButton>(Stage.Sprite());
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // The press lands on the next frame and the release 29 frames later, so the first check at
        // 12 frames sees a held button and the second, at 52, leaves about 22 frames for growing
        // back.
        _stage.Input.Press(_stage.FrameCount + 1, Centre).Release(_stage.FrameCount + 30, Centre);
        _stage.Step(12);
        Assert.Equal(0.92f, b.Transform.LocalScale.X, 2);
        _stage.Step(40);
        Assert.Equal(1f, b.Transform.LocalScale.X, 2);
        Assert.Equal(1, clicks);
        // No colour tint of the platform ran.
        Assert.Equal(Color.White, ((Image)b.TargetGraphic!).TintColor);
    }

    [Fact]
    public void Disabled_shows_the_disabled_sprite_only_when_one_is_set()
    {
        Sprite normal = Stage.Sprite("Normal"), disabled = Stage.Sprite("Disabled");
        GenericButton b = Control<GenericButton>(normal);
        b.Interactable = false;
        _stage.Step();
        Assert.Same(normal, b.Image!.Sprite);
        b.SpriteState = new SpriteState { DisabledSprite = disabled };
        // The disabled sprite was set while the button was already disabled, so it is enabled and
        // disabled again to make a fresh transition that can use it.
        b.Interactable = true;
        _stage.Step();
        b.Interactable = false;
        _stage.Step();
        Assert.Same(disabled, b.Image!.Sprite);
        b.Interactable = true;
        _stage.Step();
        Assert.Same(normal, b.Image!.Sprite);
    }

    [Fact]
    public void Clicking_an_image_toggle_that_is_off_shows_the_on_sprite_and_turns_it_on()
    {
        Sprite off = Stage.Sprite("Off"), on = Stage.Sprite("On");
        ImageToggle t = Control<ImageToggle>(off);
        t.SpriteState = new SpriteState { SelectedSprite = on };
        // Starts as null so that a listener that never ran fails the check below, which passes
        // only on true.
        bool? value = null;
        t.OnValueChanged.AddListener(v => value = v);
        _stage.Input.Tap(_stage.FrameCount + 1, Centre);
        _stage.Step(3);
        Assert.True(value);
        Assert.Same(on, t.Image!.Sprite);
        _stage.Input.Tap(_stage.FrameCount + 1, Centre);
        _stage.Step(3);
        Assert.False(t.IsOn);
        Assert.Same(off, t.Image!.Sprite);
    }

    [Fact]
    public void A_rewarded_button_sweeps_its_shine_and_parks_it_at_zero_while_disabled()
    {
        Image img = _stage.Add<Image>("Rewarded", size: new Vector2(200, 100));
        ShineEffect shine = img.Owner.AddComponent<ShineEffect>();
        RewardedButton b = img.Owner.AddComponent<RewardedButton>();
        b.TargetGraphic = img;
        img.Owner.SetActive(true);
        _stage.Run(1);
        Assert.Equal(0.5f, shine.Location, 1);
        // Disabling must reset the shine, not just stop it. After enabling again, half a second
        // gives about 0.25, half a unit a second from zero; resuming from 0.5 would give about
        // 0.75.
        b.Interactable = false;
        _stage.Step(2);
        Assert.Equal(0f, shine.Location);
        b.Interactable = true;
        _stage.Run(0.5);
        Assert.InRange(shine.Location, 0.2f, 0.27f);
    }

    [Fact]
    public void The_no_thanks_link_stays_hidden_until_played_then_fades_in_late_and_only_then_is_tappable()
    {
        CanvasGroup group = _stage.Add<CanvasGroup>("Group");
        group.Owner.SetActive(true);
        NoThanksButton link = _stage.Add<NoThanksButton>("No Thanks");
        link.parentCanvasGroup = group;
        link.Owner.SetActive(true);
        // Three seconds is longer than the whole delay and fade, so staying hidden shows that
        // nothing starts without PlayFadeIn.
        _stage.Run(3);
        Assert.Equal((0f, false), (group.Alpha, group.Interactable));
        link.PlayFadeIn();
        // The readings fit a one-second delay and then a one-second fade: 1.5 seconds in, alpha is
        // about half and taps are still refused; at 2.05 both are complete.
        _stage.Run(1.5);
        Assert.Equal(0.5f, group.Alpha, 1);
        Assert.False(group.Interactable);
        _stage.Run(0.55);
        Assert.Equal((1f, true), (group.Alpha, group.Interactable));
    }

    [Fact]
    public void A_no_thanks_link_without_a_fade_shows_right_after_its_delay()
    {
        CanvasGroup group = _stage.Add<CanvasGroup>("Group");
        group.Owner.SetActive(true);
        NoThanksButton link = _stage.Add<NoThanksButton>("No Thanks");
        link.parentCanvasGroup = group;
        link.fadeInDuration = 0f;
        link.playFadeInOnEnable = true;
        link.Owner.SetActive(true);
        // The checks at 0.9 and 1.1 seconds bracket the delay. With a zero duration alpha goes
        // from 0 to 1 between them.
        _stage.Run(0.9);
        Assert.Equal((0f, false), (group.Alpha, group.Interactable));
        _stage.Run(0.2);
        Assert.Equal((1f, true), (group.Alpha, group.Interactable));
    }

    [Fact]
    public void The_upgrade_button_switches_icons_and_interactable_with_its_state()
    {
        Sprite up = Stage.Sprite("Up"), upOff = Stage.Sprite("Up Off"), coin = Stage.Sprite("Coin"), coinOff = Stage.Sprite("Coin Off");
        Button button = _stage.Add<Button>("Button");
        button.Owner.SetActive(true);
        Image upIcon = _stage.Add<Image>("Up Icon"), coinIcon = _stage.Add<Image>("Coin Icon");
        // Only the disabled sprites are handed to the widget later, so the pair it restores on
        // enabling has to come from what these images already show.
        upIcon.Sprite = up; coinIcon.Sprite = coin;
        upIcon.Owner.SetActive(true); coinIcon.Owner.SetActive(true);
        TextLabel price = _stage.Add<TextLabel>("Price");
        price.Owner.SetActive(true);
        UpgradeButton u = _stage.Add<UpgradeButton>("Upgrade");
        (u.button, u.upgradeIconImage, u.currencyIconImage, u.currencyText) = (button, upIcon, coinIcon, price);
        (u.upgradeIconDisabledSprite, u.currencyIconDisabledSprite) = (upOff, coinOff);
        u.Owner.SetActive(true);
        Assert.True(u.IsEnabled);
        u.SetCurrency(1250);
        u.SetEnabled(false);
        Assert.Equal(("1250", false, upOff, coinOff), (price.Text, button.Interactable, upIcon.Sprite, coinIcon.Sprite));
        u.SetEnabled(true);
        Assert.Equal((true, up, coin), (button.Interactable, upIcon.Sprite, coinIcon.Sprite));
    }
}
