/*
 * Checks the countdown widgets (text, clock, image sequence and real clock) by starting them on a
 * simulated stage, advancing time and comparing what they display with when they raise their
 * finished event. The first three follow stage time, while the real clock reads a fake time
 * provider that the test moves by hand. Displays change during a step rather than inside
 * StartCountdown, so tests step at least once before reading them. Each test has its own stage,
 * disposed at the end.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.UI;
using Zendrik.UI.Widgets.Tests.Support;

namespace Zendrik.UI.Widgets.Tests;

public class CountdownWidgetTests : IDisposable
{
    private readonly Stage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// White is the base colour that the warning test expects to return to between pulses. Format
    /// and warning are set before activation.
    /// </summary>
    private (CountdownTextWidget, TextLabel) Text(CountdownTextWidget.TimerFormat format, bool warning = false)
    {
        TextLabel label = _stage.Add<TextLabel>("Timer");
        label.Color = Color.White;
        CountdownTextWidget w = label.Owner.AddComponent<CountdownTextWidget>();
        w.timerFormat = format;
        w.useWarning = warning;
        label.Owner.SetActive(true);
        return (w, label);
    }

    /// <summary>
    /// Part seconds round up: 125.2 becomes 126 and reads 2:06, and 7.5 becomes 8. The value 9 is
    /// no defined format and must give empty text instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(CountdownTextWidget.TimerFormat.MinuteMinDigitSecondTwoDigit, 125.2f, "2:06")]
    [InlineData(CountdownTextWidget.TimerFormat.MinuteTwoDigitSecondTwoDigit, 125.2f, "02:06")]
    [InlineData(CountdownTextWidget.TimerFormat.SecondTwoDigit, 7.5f, "08")]
    [InlineData(CountdownTextWidget.TimerFormat.SecondThreeDigit, 7.5f, "008")]
    [InlineData(CountdownTextWidget.TimerFormat.SecondMinDigit, 125f, "125")]
    [InlineData((CountdownTextWidget.TimerFormat)9, 5f, "")]
    public void Each_format_writes_the_whole_seconds_left(CountdownTextWidget.TimerFormat format, float seconds, string expected)
    {
        (CountdownTextWidget w, TextLabel label) = Text(format);
        w.StartCountdown(seconds);
        _stage.Step();
        Assert.Equal(expected, label.Text);
    }

    [Fact]
    public void The_text_changes_once_a_second_shows_one_in_the_last_second_and_finishes_once()
    {
        (CountdownTextWidget w, TextLabel label) = Text(CountdownTextWidget.TimerFormat.SecondMinDigit);
        int finished = 0;
        w.OnCountdownFinished += () => finished++;
        w.StartCountdown(2f);
        Assert.Equal("0", label.Text); // the display changes at the next after-update pass
        _stage.Step();
        Assert.Equal("2", label.Text);
        // With the earlier step, about 0.48 seconds are left, which rounds up to 1.
        _stage.Run(1.5);
        Assert.Equal("1", label.Text);
        // Runs about half a second past the end, so a second finished event would be counted.
        _stage.Run(1);
        Assert.Equal("0", label.Text);
        Assert.Equal(1, finished);
        Assert.False(w.IsCountdownActive);
        Assert.Equal(0f, w.TimeLeftClamped);
    }

    [Fact]
    public void The_warning_pulses_colour_and_scale_and_ends_on_the_warning_colour()
    {
        (CountdownTextWidget w, TextLabel label) = Text(CountdownTextWidget.TimerFormat.SecondMinDigit, warning: true);
        w.StartCountdown(3f);
        // A pulse lasts one second: at its middle the text is pure red at 1.4 times its size, and
        // at the full second it is white and normal again.
        _stage.Run(0.5);
        Assert.Equal(new Color(1, 0, 0, 1), label.Color);
        Assert.Equal(1.4f, w.Transform.LocalScale.X, 3);
        _stage.Run(0.5);
        Assert.Equal(Color.White, label.Color);
        Assert.Equal(1f, w.Transform.LocalScale.X, 3);
        // Brings the total to 3.1 seconds, just past the end. The label must rest on the warning
        // colour, although a whole second during the pulses gave white.
        _stage.Run(2.1);
        Assert.Equal(w.warningColor, label.Color);
    }

    [Fact]
    public void A_zero_countdown_writes_zero_and_finishes_on_the_next_pass()
    {
        (CountdownTextWidget w, TextLabel label) = Text(CountdownTextWidget.TimerFormat.SecondTwoDigit);
        int finished = 0;
        w.OnCountdownFinished += () => finished++;
        w.StartCountdown(0f);
        _stage.Step();
        Assert.Equal(("00", 1), (label.Text, finished));
    }

    [Fact]
    public void The_clock_empties_its_fill_with_the_time_left_and_pauses_with_the_game()
    {
        Image fill = _stage.Add<Image>("Fill");
        fill.Type = ImageType.Filled;
        fill.Owner.SetActive(true);
        TextLabel text = _stage.Add<TextLabel>("Text");
        text.Owner.SetActive(true);
        CountdownClockWidget clock = _stage.Add<CountdownClockWidget>("Clock");
        clock.fillImage = fill;
        clock.timerText = text;
        clock.Owner.SetActive(true);
        // Before any start the clock shows an empty fill and zero.
        Assert.Equal((0f, "0"), (fill.FillAmount, text.Text));
        clock.StartCountdown(4f);
        // One of four seconds has gone, so three quarters of the fill remain.
        _stage.Run(1);
        Assert.Equal(0.75f, fill.FillAmount, 3);
        Assert.Equal("3", text.Text);
        // With time stopped, five more seconds would outlast the three that are left, so an
        // unchanged fill proves that the widget follows scaled time.
        _stage.Host.Time.TimeScale = 0f;
        _stage.Run(5);
        Assert.True(clock.IsCountdownActive);
        Assert.Equal(0.75f, fill.FillAmount, 3);
    }

    /// <summary>
    /// The sprites are stored in rising order, so index 2 holds the number shown first. Activation
    /// comes last, after the optional final sprite is set.
    /// </summary>
    private (CountdownImageWidget, Image, Sprite[] numbers, Sprite final) ImageCountdown(bool withFinal)
    {
        Image img = _stage.Add<Image>("Image Countdown");
        CountdownImageWidget w = img.Owner.AddComponent<CountdownImageWidget>();
        Sprite[] numbers = [Stage.Sprite("1"), Stage.Sprite("2"), Stage.Sprite("3")];
        Sprite final = Stage.Sprite("GO");
        w.numberSprites = numbers;
        w.finalSprite = withFinal ? final : null;
        img.Owner.SetActive(true);
        return (w, img, numbers, final);
    }

    [Fact]
    public void The_image_countdown_shows_three_two_one_then_the_final_sprite_and_hides()
    {
        (CountdownImageWidget w, Image img, Sprite[] n, Sprite final) = ImageCountdown(withFinal: true);
        // The widget hides its own object on activation until a countdown starts.
        Assert.False(img.Owner.ActiveSelf);
        var finishedAt = new List<float>();
        w.OnCountdownFinished += () => finishedAt.Add(_stage.Now);
        float start = _stage.Now;
        w.StartCountdown(false);
        // This extra step puts each later reading just after a change, since every number lasts
        // 0.75 seconds.
        _stage.Step();
        Assert.Same(n[2], img.Sprite);
        _stage.Run(0.75);
        Assert.Same(n[1], img.Sprite);
        _stage.Run(0.75);
        Assert.Same(n[0], img.Sprite);
        // Half-way through a number: the scale curve (linear 0–1) is at a half, so 1.25×; alpha a half.
        Assert.InRange(img.Transform.LocalScale.X, 1f, 1.5f);
        _stage.Run(0.75);
        Assert.Same(final, img.Sprite);
        Assert.Single(finishedAt);
        // Three numbers at 0.75 seconds make 2.25. The event comes as the final sprite appears,
        // and hiding that sprite later must not raise it again.
        Assert.Equal(2.25f, finishedAt[0] - start, 1);
        _stage.Run(0.8);
        Assert.False(img.Owner.ActiveSelf);
        Assert.Single(finishedAt);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_final_sprite_the_event_comes_when_the_numbers_end(bool wait)
    {
        (CountdownImageWidget w, Image img, _, _) = ImageCountdown(withFinal: false);
        int finished = 0;
        w.OnCountdownFinished += () => finished++;
        w.StartCountdown(wait);
        // The numbers end at 3 × 0.75 = 2.25 seconds, so 2.2 and 2.3 bracket the event. Without a
        // final sprite the argument makes no difference to that moment.
        _stage.Run(2.2);
        Assert.Equal(0, finished);
        _stage.Run(0.1);
        Assert.Equal(1, finished);
        Assert.False(img.Owner.ActiveSelf);
    }

    /// <summary>
    /// A clock that moves only when a test assigns Now. The local zone is fixed to UTC so that
    /// results do not depend on the machine's zone, and Now must not be of local kind, since it is
    /// paired with a zero offset.
    /// </summary>
    private sealed class FakeClock(DateTime now) : TimeProvider
    {
        public DateTime Now = now;
        public override DateTimeOffset GetUtcNow() => new(Now, TimeSpan.Zero);
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    [Fact]
    public void The_real_clock_shows_hours_and_minutes_refreshes_by_the_minute_and_finishes_past_the_end()
    {
        var clock = new FakeClock(new DateTime(2030, 1, 1, 12, 0, 0, DateTimeKind.Utc));
        Image fill = _stage.Add<Image>("Fill");
        fill.Type = ImageType.Filled;
        fill.Owner.SetActive(true);
        TextLabel text = _stage.Add<TextLabel>("Text");
        text.Owner.SetActive(true);
        CountdownRealClockWidget w = _stage.Add<CountdownRealClockWidget>("Real Clock");
        w.fillImage = fill;
        w.timerText = text;
        w.clock = clock;
        w.Owner.SetActive(true);
        Assert.Equal("00:00", text.Text);

        // Of 48 hours, 27 hours 20.5 minutes remain, so the fill is 27.34 / 48 = 0.5696. The text
        // leaves out the whole day and shows 03:20.
        w.StartCountdown(clock.Now + new TimeSpan(1, 3, 20, 30), TimeSpan.FromDays(2));
        _stage.Step();
        Assert.Equal("03:20", text.Text);
        Assert.Equal(0.5696f, fill.FillAmount, 3);
        // 3:20:10 is left after this and 3:19:55 after the next move, so the text drops part
        // minutes instead of rounding up.
        clock.Now = clock.Now.AddSeconds(20);
        _stage.Step();
        Assert.Equal("03:20", text.Text);
        clock.Now = clock.Now.AddSeconds(15);
        _stage.Step();
        Assert.Equal("03:19", text.Text);
        float shown = fill.FillAmount;

        // Restarted with the same whole minutes left as last shown: no refresh until the minute changes.
        w.StartCountdown(clock.Now + new TimeSpan(1, 3, 19, 50), TimeSpan.FromHours(1));
        _stage.Step();
        // A refresh would measure over 27 hours against a total of one hour and change the fill,
        // so the old value shows that none ran.
        Assert.Equal(shown, fill.FillAmount);

        int finished = 0;
        w.OnCountdownFinished += () => finished++;
        clock.Now = clock.Now.AddDays(3);
        // The second step would expose a finished event raised twice.
        _stage.Step(2);
        Assert.Equal((1, "00:00", 0f, false), (finished, text.Text, fill.FillAmount, w.IsCountdownActive));
    }
}
