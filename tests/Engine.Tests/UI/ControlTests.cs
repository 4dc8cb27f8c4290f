/*
 * Plays pointer input to a button and a toggle, and checks the states, sprites and notifications
 * that result. Each test builds its own UiFixture, queues moves, presses and releases against
 * frame numbers counted from the host's FrameCount, then steps the host so the UI handles them.
 * Taps go through the fixture's helper, and the asserts read the control afterwards. The last test
 * needs no UI and calls an event directly.
 */
using System.Numerics;
using Ropefall.Engine.UI;

namespace Ropefall.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Overrides the transition without calling the base, so a state change is recorded here
    /// instead of altering the look of the button.
    /// </summary>
    private sealed class RecordingButton : Button
    {
        public readonly List<(SelectionState State, bool Instant)> Transitions = [];

        protected override void DoStateTransition(SelectionState state, bool instant) => Transitions.Add((state, instant));
    }

    [Fact]
    public void Hover_press_release_and_disable_run_the_transitions_in_order()
    {
        using var ui = new UiFixture();
        ui.Add<Image>("elsewhere", new Vector2(0, 400), new Vector2(50, 50));
        RecordingButton button = ui.Add<RecordingButton>("button", Vector2.Zero, new Vector2(200, 80));
        // Pointer hits land on graphics, so the button needs an Image to be reached.
        button.Owner.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Vector2 over = ui.Screen(Vector2.Zero);

        // FrameCount numbers the next frame to run. The move, press and release take frames f, f +
        // 1 and f + 2, which the three frames below use up.
        long f = ui.Host.Time.FrameCount;
        ui.Input.MoveTo(f, over).Press(f + 1, over).Release(f + 2, over);
        ui.Host.RunFrames(3);
        // No frame runs after this, so the Disabled entry must be recorded by the setter itself.
        button.Interactable = false;

        Assert.Equal(1, clicks);
        Assert.Equal(
            [SelectionState.Normal, SelectionState.Highlighted, SelectionState.Pressed, SelectionState.Selected, SelectionState.Disabled],
            button.Transitions.Select(t => t.State));
        // The first state is entered at once, with no fade from an earlier look.
        Assert.True(button.Transitions[0].Instant);
        Assert.Equal(4, (int)button.CurrentSelectionState);
    }

    [Fact]
    public void A_group_that_is_not_interactable_disables_the_controls_under_it()
    {
        using var ui = new UiFixture();
        RectTransform panel = ui.Add<RectTransform>("panel", Vector2.Zero, new Vector2(400, 400));
        CanvasGroup group = panel.Owner.AddComponent<CanvasGroup>();
        Button button = ui.Add<Button>("button", Vector2.Zero, new Vector2(200, 80), panel.Owner);
        button.Owner.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The button's own Interactable is left alone; the block comes from the group on its
        // parent.
        group.Interactable = false;
        ui.Tap(ui.Screen(Vector2.Zero));
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentSelectionState);

        group.Interactable = true;
        ui.Tap(ui.Screen(Vector2.Zero));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Sprite_swap_shows_the_pressed_sprite_while_held_and_the_image_sprite_after()
    {
        using var ui = new UiFixture();
        var tex = new Texture2D(4, 4);
        Sprite normal = Sprite.Create(tex), pressed = Sprite.Create(tex), disabled = Sprite.Create(tex);
        Button button = ui.Add<Button>("button", Vector2.Zero, new Vector2(200, 80));
        Image image = button.Owner.AddComponent<Image>();
        image.Sprite = normal;
        button.TargetGraphic = image;
        button.Transition = SelectableTransition.SpriteSwap;
        // No selected sprite is given, which matters after the release.
        button.SpriteState = new SpriteState { PressedSprite = pressed, DisabledSprite = disabled };
        Vector2 over = ui.Screen(Vector2.Zero);

        long f = ui.Host.Time.FrameCount;
        ui.Input.Press(f, over);
        ui.Host.Step();
        Assert.Same(pressed, image.ActiveSprite);

        ui.Input.Release(f + 1, over);
        ui.Host.Step();
        Assert.Same(normal, image.ActiveSprite); // no selected sprite set: the image's own

        // The swap happens without a step. It changes ActiveSprite but leaves the assigned Sprite
        // alone, so the normal look can come back.
        button.Interactable = false;
        Assert.Same(disabled, image.ActiveSprite);
        Assert.Same(normal, image.Sprite);
    }

    [Fact]
    public void Toggle_notifies_on_changes_only_and_not_when_set_without_notification()
    {
        using var ui = new UiFixture();
        Toggle toggle = ui.Add<Toggle>("toggle", Vector2.Zero, new Vector2(80, 80));
        toggle.Owner.AddComponent<Image>();
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);

        // The silent set and the equal set add nothing, the change to false adds one entry, and
        // the tap flips the toggle back to true: [false, true].
        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.IsOn);
        toggle.IsOn = true;   // no change
        toggle.IsOn = false;
        ui.Tap(ui.Screen(Vector2.Zero));

        Assert.True(toggle.IsOn);
        Assert.Equal([false, true], seen);
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        using var cap = Logging.Log.Capture();
        var ev = new UiEvent();
        int ran = 0;
        // The throwing listener comes first, so a count of 1 proves that Invoke went on past it.
        ev.AddListener(() => throw new InvalidOperationException("boom"));
        ev.AddListener(() => ran++);

        ev.Invoke();

        Assert.Equal(1, ran);
        Assert.Contains(cap.Entries, e => e.Message.Contains("boom"));
    }
}
