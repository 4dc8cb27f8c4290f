/*
 * Checks how particle systems emit, age, stop and draw. Burst builds a system that emits a single
 * burst and waits for Play; tests adjust it, start it and run the host by frames or seconds.
 * Counts and states are then read from the system, with ranges wherever the result depends on how
 * time falls into frames. The last test builds its own system on the canvas to check the mesh made
 * from the particles.
 */
using System.Numerics;
using Ropefall.Engine.UI;

namespace Ropefall.Engine.Tests.UI;

public class ParticleTests
{
    /// <summary>
    /// Gives a non-looping system with a one second run, no steady rate and count particles at time
    /// 0. Without a parent the object is placed at the root of the scene.
    /// </summary>
    private static ParticleSystem Burst(UiFixture ui, int count, float lifetime, string name = "fx", SceneObject? parent = null)
    {
        SceneObject o = ui.Scene.CreateObject(name, parent?.Transform);
        // The object is inactive while it is set up, so the component does not become active with
        // half of its settings. It is activated at the end, and PlayOnAwake is off so that the
        // test decides when to start.
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.RateOverTime = 0;
        ps.Looping = false;
        ps.Duration = 1;
        ps.StartLifetime = lifetime;
        ps.Bursts.Add(new ParticleBurst(0, count));
        ps.PlayOnAwake = false;
        o.SetActive(true);
        return ps;
    }

    [Fact]
    public void A_burst_emits_its_count_and_the_particles_die_after_their_lifetime()
    {
        using var ui = new UiFixture();
        ParticleSystem ps = Burst(ui, 30, 0.5f);
        ps.Play();
        ui.Host.Step();
        Assert.Equal(30, ps.ParticleCount);
        Assert.True(ps.IsPlaying);

        // Just over 0.4 s have passed, short of the 0.5 s lifetime. The next 0.2 s go beyond it,
        // and the last 0.5 s end the one second run.
        ui.Host.RunSeconds(0.4);
        Assert.Equal(30, ps.ParticleCount);

        ui.Host.RunSeconds(0.2);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsEmitting); // the one-second run goes on

        ui.Host.RunSeconds(0.5); // the run is over and nothing lives
        Assert.False(ps.IsEmitting);
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Rate_and_repeated_bursts_emit_per_cycle()
    {
        using var ui = new UiFixture();
        ParticleSystem ps = Burst(ui, 5, 10f);
        // Fires at 0.1, 0.3 and 0.5 s, so 15 particles a cycle. The rate adds 20 a second, less
        // one if the last falls just after the final frame. Particles live 10 s, so none die and
        // the second cycle doubles the totals.
        ps.Bursts[0] = new ParticleBurst(0.1f, 5, cycles: 3, interval: 0.2f);
        ps.RateOverTime = 20;
        ps.Looping = true;
        ps.Play();

        ui.Host.RunSeconds(1.0);
        Assert.InRange(ps.ParticleCount, 15 + 19, 15 + 20);

        ui.Host.RunSeconds(1.0); // second cycle
        Assert.InRange(ps.ParticleCount, 30 + 39, 30 + 40);
    }

    [Fact]
    public void Stop_with_children_keeps_or_clears_the_living_particles()
    {
        using var ui = new UiFixture();
        ParticleSystem parent = Burst(ui, 10, 5f, "parent");
        ParticleSystem child = Burst(ui, 4, 5f, "child", parent.Owner);
        // Playing the parent also starts the child, which is not started by itself anywhere here.
        parent.Play();
        ui.Host.Step();
        Assert.Equal(4, child.ParticleCount);

        parent.Stop();
        ui.Host.Step();
        // A stopped system no longer counts as playing, although its living particles are kept
        // until they die or are cleared.
        Assert.False(parent.IsEmitting || child.IsEmitting || child.IsPlaying);
        Assert.Equal(10, parent.ParticleCount);
        Assert.Equal(4, child.ParticleCount);

        parent.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, parent.ParticleCount + child.ParticleCount);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        using var ui = new UiFixture();
        // No seed is set for a and b, so equal results also show that the default seed is the same
        // for each system.
        ParticleSystem a = Burst(ui, 20, 2f, "a"), b = Burst(ui, 20, 2f, "b"), c = Burst(ui, 20, 2f, "c");
        foreach (ParticleSystem ps in new[] { a, b, c })
        {
            ps.StartSpeed = new MinMax(1, 5);
            ps.GravityModifier = 1;
            ps.Shape = ParticleShape.Default with { Type = ParticleShapeType.Circle };
        }
        // Set before Play, so that it governs the first particles.
        c.RandomSeed = 99;
        a.Play(); b.Play(); c.Play();
        ui.Host.RunFrames(30);

        Assert.Equal(a.Particles.ToArray(), b.Particles.ToArray());
        Assert.NotEqual(a.Particles.ToArray(), c.Particles.ToArray());
        // The top start speed is 5, and gravity has acted for more than 0.4 s by now, taking off
        // at least 9.81 * 0.4 = 3.9. An upward speed of 1.08 or more would mean that gravity was
        // not applied.
        Assert.All(a.Particles.ToArray(), p => Assert.True(p.Velocity.Y < 5 - 9.81f * 0.4f));
    }

    [Fact]
    public void Colour_and_size_follow_their_lifetime_curves()
    {
        using var ui = new UiFixture();
        ParticleSystem ps = Burst(ui, 1, 1f);
        ps.StartSize = 10;
        ps.ColorOverLifetimeEnabled = true;
        ps.ColorOverLifetime.Add(new ColorKey(0, Color.White));
        ps.ColorOverLifetime.Add(new ColorKey(1, Color.White.WithAlpha(0)));
        ps.SizeOverLifetimeEnabled = true;
        // A straight line from 1 to 0, like the alpha keys above, so both values can be worked out
        // from the particle's age: at 0.5, alpha is 0.5 and size is 5.
        ps.SizeOverLifetime = AnimationCurve.Polyline((0, 1), (1, 0));
        ps.Play();
        ui.Host.Step();
        ui.Host.RunSeconds(0.5);

        Particle p = ps.Particles[0];
        Assert.Equal(1f - p.NormalizedAge, p.Color.A, 3);
        Assert.Equal(10f * (1f - p.NormalizedAge), p.Size, 3);
        // Guards the two checks above, which would also pass for a particle that had not aged at
        // all.
        Assert.InRange(p.NormalizedAge, 0.45f, 0.55f);
    }

    [Fact]
    public void A_particle_renderer_on_a_canvas_draws_one_quad_per_particle()
    {
        using var ui = new UiFixture();
        SceneObject o = ui.Scene.CreateObject("confetti", ui.Canvas.Transform);
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.RateOverTime = 0;
        // With the rate at 0, the first step emits just these 12 particles.
        ps.Bursts.Add(new ParticleBurst(0, 12));
        ps.StartSize = 20;
        var renderer = o.AddComponent<UIParticleRenderer>();
        o.SetActive(true);
        ps.Play();
        ui.Host.Step();

        // 12 quads of 6 vertices each make 72.
        Assert.Equal(72, renderer.Mesh.Count);
        // A mesh alone is not enough: the canvas must also list the renderer for it to be drawn.
        Assert.Contains(renderer, ui.Canvas.DrawList);
    }
}
