/*
 * Tests a currency counter that sends particles from a screen point to its icon and counts up as
 * they land. The constructor builds a complete HUD for each test, which then adds or sets an
 * amount and reads the particles, label and events. Currency in flight is split among the active
 * particles, so their shares must add up to the amount added. Landing, setting a new amount and
 * disabling the widget each settle those shares differently.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Engine.UI;
using Zendrik.UI.Widgets.Tests.Support;

namespace Zendrik.UI.Widgets.Tests;

public class CurrencyHudWidgetTests : IDisposable
{
    private readonly Stage _stage = new();
    private readonly CurrencyHudWidget _hud;
    private readonly TextLabel _label;
    private readonly Image _icon;

    public CurrencyHudWidgetTests()
    {
        SceneObject o = _stage.Object("Currency Hud", size: new Vector2(300, 100), at: new Vector2(0, 500));
        _icon = _stage.Add<Image>("Icon", o);
        _icon.Sprite = Stage.Sprite("Coin");
        _icon.Owner.SetActive(true);
        _label = _stage.Add<TextLabel>("Amount", o);
        _label.Owner.SetActive(true);
        CanvasGroup container = _stage.Add<CanvasGroup>("Particles", o, size: new Vector2(80, 80));
        container.Owner.SetActive(true);
        _hud = o.AddComponent<CurrencyHudWidget>();
        _hud.currencyIconImage = _icon;
        _hud.currencyAmountText = _label;
        _hud.particleContainer = container;
        // A fixed seed makes any random choices in a burst the same on each run.
        _hud.Random = new Random(7);
        // Activated only now, when the references and the random source are in place.
        o.SetActive(true);
    }

    public void Dispose() => _stage.Dispose();

    // Screen point of the canvas centre: 500 units below the HUD's container.
    private static readonly Vector2 Pop = new(360, 640);

    /// <summary>
    /// Lists what the active particles carry, in pool order, so the uneven split below can be
    /// compared exactly.
    /// </summary>
    private int[] Shares() => [.. _hud.Particles.Where(p => p.IsActive).Select(p => p.CarriedCurrency)];

    [Fact]
    public void The_pool_is_made_when_the_widget_is_created_and_idle_particles_are_invisible()
    {
        Assert.Equal(20, _hud.Particles.Count);
        Assert.All(_hud.Particles, p =>
        {
            Assert.False(p.IsActive);
            Assert.Equal(0f, p.Image.Color.A);
            Assert.Equal(new Vector2(32, 32), p.Image.RectTransform.SizeDelta);
            Assert.Equal("CurrencyHudParticle", p.Image.Owner.Name);
        });
    }

    [Theory]
    [InlineData(0, 500, 0, 20)]       // no maximum: every add uses the whole group
    [InlineData(1000, 500, 0, 10)]    // half the maximum: half the group, 50 each
    [InlineData(1000, 5000, 0, 20)]   // beyond the maximum the share clamps to the group
    [InlineData(1000, 7, 3, 3)]       // an exact count replaces the automatic one
    [InlineData(1000, 0, 0, 1)]       // a count of 0 still starts one particle carrying it all
    public void The_particle_count_follows_the_amount_and_the_shares_add_up(int max, int amount, int exact, int expected)
    {
        _hud.maxParticleCurrencyAmount = max;
        _hud.AddCurrencyWithAnimation(amount, Pop, 1f, exact);
        int[] shares = Shares();
        Assert.Equal(expected, shares.Length);
        Assert.Equal(amount, shares.Sum());
        if (max == 1000 && amount == 500) Assert.All(shares, s => Assert.Equal(50, s));
        // 7 over 3 gives 2 each with 1 left over, which goes to the first particle.
        if (exact == 3) Assert.Equal([3, 2, 2], shares);
    }

    [Fact]
    public void Particles_fly_to_the_counter_which_counts_up_and_reports_each_arrival()
    {
        _hud.SetCurrencyAmount(100);
        int arrivals = 0, finished = 0;
        _hud.OnCurrencyParticleMovementFinished += () => arrivals++;
        _hud.OnCurrencyAddAnimationFinished += () => finished++;

        _hud.AddCurrencyWithAnimation(40, Pop, 1f, 4);
        // No frame has run yet, so each active particle still sits exactly at the converted pop
        // point.
        Assert.All(_hud.Particles.Where(p => p.IsActive), p => Assert.Equal(new Vector2(0, -500), p.Image.RectTransform.AnchoredPosition));
        _stage.Run(0.45);
        Assert.Equal(0, arrivals);
        // The last arrival does not complete the count, because the label still counts up
        // afterwards; hence both conditions.
        Assert.True(_stage.Host.RunUntil(() => arrivals == 4 && _hud.CurrencyAmount == 140, 600));
        // How many count-up animations finish depends on how the arrivals overlap, so only a range
        // is checked.
        Assert.InRange(finished, 1, 8);
        Assert.Equal("140", _label.Text);
        Assert.All(_hud.Particles, p => Assert.False(p.IsActive));
        // Each arrival pops the icon; the pop dies away in a tenth of a second.
        _stage.Run(0.2);
        Assert.Equal(Vector3.One, _icon.Transform.LocalScale);
    }

    [Fact]
    public void The_label_shows_whole_numbers_while_the_amount_is_fractional()
    {
        _hud.SetCurrencyAmount(0);
        _hud.AddCurrencyWithAnimation(7, Pop, 1f, 1);
        var seen = new HashSet<string>();
        // The condition doubles as a recorder of the label's text while the amount climbs. Its
        // result can be ignored, because the check for "7" fails if the amount never arrives.
        _stage.Host.RunUntil(() => { seen.Add(_label.Text); return _hud.CurrencyAmount == 7; }, 600);
        Assert.All(seen, t => Assert.True(int.TryParse(t, out _), t));
        Assert.Contains("7", seen);
    }

    [Fact]
    public void A_second_add_takes_only_idle_particles_and_grows_the_pool()
    {
        _hud.AddCurrencyWithAnimation(100, Pop, 1f, 15);
        // The first add leaves 5 of the 20 particles idle, so this one takes those and the pool
        // grows by 10, to 30.
        _hud.AddCurrencyWithAnimation(100, Pop, 2f, 15);
        Assert.Equal(30, _hud.Particles.Count(p => p.IsActive));
        Assert.Equal(30, _hud.Particles.Count);
        // Index 29 is one of the new particles and belongs to the second add, whose scale of 2
        // doubles the size of 32.
        Assert.Equal(new Vector2(64, 64), _hud.Particles[29].Image.RectTransform.SizeDelta);
    }

    [Fact]
    public void Setting_the_amount_mid_flight_drops_the_flying_shares_without_events()
    {
        _hud.SetCurrencyAmount(10);
        int events = 0;
        _hud.OnCurrencyParticleMovementFinished += () => events++;
        _hud.OnCurrencyAddAnimationFinished += () => events++;
        _hud.AddCurrencyWithAnimation(500, Pop, 1f, 0);
        _stage.Run(0.25);
        // Setting is absolute: the 500 still in flight is dropped, not added to the 3.
        _hud.SetCurrencyAmount(3);
        Assert.Equal("3", _label.Text);
        // Long enough for the dropped particles to have landed, so a late credit or event would
        // show up.
        _stage.Run(3);
        Assert.Equal(3, _hud.CurrencyAmount);
        Assert.Equal(0, events);
        Assert.All(_hud.Particles, p => Assert.Equal(0f, p.Image.Color.A));
    }

    [Fact]
    public void Disabling_mid_flight_credits_every_flying_share_at_once_without_events()
    {
        _hud.SetCurrencyAmount(10);
        int events = 0;
        _hud.OnCurrencyParticleMovementFinished += () => events++;
        _hud.OnCurrencyAddAnimationFinished += () => events++;
        _hud.AddCurrencyWithAnimation(500, Pop, 1f, 0);
        _stage.Run(0.25);
        _hud.Enabled = false;
        // Unlike setting an amount, disabling keeps the currency: 10 + 500 = 510, in the same call
        // and without a frame running.
        Assert.Equal(510, _hud.CurrencyAmount);
        Assert.Equal("510", _label.Text);
        Assert.Equal(0, events);
    }

    [Fact]
    public void A_screen_point_that_cannot_be_converted_is_logged_and_the_burst_starts_at_the_origin()
    {
        using CaptureSink log = Log.Capture();
        // NaN coordinates make the conversion fail. The currency must still be carried, so both
        // particles start.
        _hud.AddCurrencyWithAnimation(5, new Vector2(float.NaN, float.NaN), 1f, 2);
        Assert.Contains(log.Messages, m => m.StartsWith("Currency Hud Widget, ScreenPointToLocalPointInRectangle failed for position", StringComparison.Ordinal));
        Assert.Equal(2, Shares().Length);
    }
}
