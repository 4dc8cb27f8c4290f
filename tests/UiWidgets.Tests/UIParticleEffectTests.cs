/*
 * Checks when a UI particle effect starts and stops the particle systems on the objects below it.
 * Each test gets a host, an effect and its systems from Make, calls Play or Stop, runs simulated
 * time and compares the effect's flags with the state of the systems. Time moves only when the
 * host is run, in steps of 1/16 s, which binary floating point holds exactly, so a test can look
 * one frame before a limit and again right on it. The host is disposed at the end of each test.
 */
using Ropefall.Engine;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.UI;

namespace Zendrik.UI.Widgets.Tests;

public class UIParticleEffectTests
{
    private static (HeadlessHost, UIParticleEffect, ParticleSystem[]) Make(float delay, float duration, int systems = 2, bool playOnEnable = false)
    {
        // 0.0625 s is 1/16, so 0.9375 s is exactly 15 frames and the next frame lands on 1 s
        // without rounding drift.
        var host = new HeadlessHost(0.0625f);
        SceneObject root = host.Scene.CreateObject("Effect");
        // The root stays inactive until the systems and the effect's settings are in place.
        // Enabling happens in the last SetActive call, so playOnEnable, the delay and the duration
        // already hold their test values by then.
        root.SetActive(false);
        var list = new List<ParticleSystem>();
        for (int i = 0; i < systems; i++)
        {
            ParticleSystem ps = host.Scene.CreateObject("PS" + i, root.Transform).AddComponent<ParticleSystem>();
            // With automatic play switched off, a system that emits has been started by the
            // effect.
            ps.PlayOnAwake = false;
            list.Add(ps);
        }
        UIParticleEffect fx = root.AddComponent<UIParticleEffect>();
        fx.playDelay = delay;
        fx.playDuration = duration;
        fx.playOnEnable = playOnEnable;
        root.SetActive(true);
        return (host, fx, [.. list]);
    }

    [Fact]
    public void Emission_starts_after_the_delay_and_stops_after_the_duration()
    {
        var (host, fx, systems) = Make(delay: 1f, duration: 2f);
        using (host)
        {
            fx.Play();
            // After 15 of the 16 delay frames nothing may emit; the 16th starts emission. The
            // two-second duration counts from there, so 31 further frames are still active and the
            // 32nd ends the play.
            host.RunSeconds(0.9375);
            Assert.All(systems, s => Assert.False(s.IsEmitting));
            host.RunSeconds(0.0625);
            Assert.All(systems, s => Assert.True(s.IsEmitting));
            host.RunSeconds(1.9375);
            Assert.True(fx.IsPlayActive);
            host.RunSeconds(0.0625);
            Assert.False(fx.IsPlayActive);
            Assert.All(systems, s => Assert.False(s.IsEmitting));
        }
    }

    [Fact]
    public void Without_a_duration_it_emits_until_stopped_and_scaled_time_zero_holds_the_delay()
    {
        // A negative duration means no end: the effect is still emitting after 30 s, and only Stop
        // ends it.
        var (host, fx, systems) = Make(delay: 0.5f, duration: -1f);
        using (host)
        {
            host.Runtime.Time.TimeScale = 0f;
            fx.Play();
            host.RunSeconds(2);
            Assert.False(fx.IsParticleEmitting);
            host.Runtime.Time.TimeScale = 1f;
            host.RunSeconds(30);
            Assert.True(fx.IsParticleEmitting);
            fx.Stop();
            // No frame runs between Stop and this check, so Stop must reach the systems at once.
            Assert.All(systems, s => Assert.False(s.IsEmitting));
        }
    }

    [Fact]
    public void Stop_before_the_delay_emits_nothing()
    {
        var (host, fx, systems) = Make(delay: 1f, duration: -1f);
        using (host)
        {
            fx.Play();
            host.RunSeconds(0.5);
            fx.Stop();
            host.RunSeconds(2);
            // Counting particles rather than reading IsEmitting also catches a short burst that
            // had ended before the check.
            Assert.All(systems, s => Assert.Equal(0, s.ParticleCount));
        }
    }

    [Fact]
    public void An_effect_without_systems_only_flips_its_flags()
    {
        var (host, empty, _) = Make(delay: 0f, duration: -1f, systems: 0);
        using (host)
        {
            // With a zero delay, one step after Play is enough for the emitting flag to be set,
            // even though there is no system to start.
            empty.Play();
            host.Step();
            Assert.True(empty.IsParticleEmitting);
            empty.Stop();
            Assert.False(empty.IsPlayActive);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_on_enable_starts_a_play_each_time_the_effect_is_enabled(bool playOnEnable)
    {
        var (host, fx, systems) = Make(delay: 0.5f, duration: -1f, playOnEnable: playOnEnable);
        using (host)
        {
            // Make has just enabled the effect, so one second covers the 0.5 s delay if a play
            // began, and shows silence if none did.
            host.RunSeconds(1);
            Assert.Equal(playOnEnable, fx.IsParticleEmitting);
            Assert.All(systems, s => Assert.Equal(playOnEnable, s.IsEmitting));

            // Enabled again while emitting: a new play with its delay, or a stop.
            fx.Play();
            host.RunSeconds(1);
            fx.Enabled = false;
            // Switching the component off and on ends the running play. With playOnEnable a new
            // one is active at once and emits after its delay; without it nothing restarts.
            fx.Enabled = true;
            Assert.Equal(playOnEnable, fx.IsPlayActive);
            host.RunSeconds(1);
            Assert.All(systems, s => Assert.Equal(playOnEnable, s.IsEmitting));
        }
    }

    [Fact]
    public void Play_while_emitting_restarts_the_timing_but_not_the_systems()
    {
        var (host, fx, systems) = Make(delay: 1f, duration: 2f);
        using (host)
        {
            fx.Play();
            // The first play would end at 3 s. The second call, at 2 s, moves the end to 5 s, so
            // the check at 4.9375 s fails if the old timing survives.
            host.RunSeconds(2);
            Assert.True(fx.IsParticleEmitting);
            fx.Play();
            // Inside the new delay the systems go on emitting; the play now ends 3 s after the second call.
            host.RunSeconds(0.5);
            Assert.All(systems, s => Assert.True(s.IsEmitting));
            host.RunSeconds(2.4375);
            Assert.True(fx.IsPlayActive);
            Assert.All(systems, s => Assert.True(s.IsEmitting));
            host.RunSeconds(0.0625);
            Assert.False(fx.IsPlayActive);
            Assert.All(systems, s => Assert.False(s.IsEmitting));
        }
    }

    [Fact]
    public void Once_emitting_the_systems_are_not_told_to_play_again()
    {
        var (host, fx, systems) = Make(delay: 0f, duration: -1f);
        using (host)
        {
            fx.Play();
            host.RunSeconds(0.5);
            // A system stopped on its own stays stopped: the effect told it to play once.
            systems[0].Stop();
            host.RunSeconds(1);
            Assert.False(systems[0].IsEmitting);
            Assert.True(systems[1].IsEmitting);
            Assert.True(fx.IsParticleEmitting);
        }
    }
}
