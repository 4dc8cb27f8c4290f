/*
 * Checks which clock tweens follow, where they run within a frame, how zero durations behave, and
 * what happens when a target is destroyed or a setter throws. It also covers colour, vector and
 * rotation values. The tests step a headless host by hand and read the targets, with log capture
 * where the point is whether something was reported. A tween with a length spends its first update
 * on starting, so one frame of progress takes two steps. Probe is a component that records what
 * its update hooks see and also serves as a target that can be destroyed.
 */
using System.Numerics;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Tweening;

namespace Ropefall.Engine.Tests.Tweening;

public class TimingAndSafetyTests
{
    [Fact]
    public void Unscaled_delayed_call_runs_while_time_stands_still()
    {
        using var host = TweenTestKit.Host(1f / 60f);
        host.Time.TimeScale = 0f;
        int unscaled = 0, scaled = 0;
        host.Runtime.DelayedCall(0.1f, () => unscaled++, unscaled: true);
        host.Runtime.DelayedCall(0.1f, () => scaled++);

        // Starts both calls without counting any time, so the unscaled one is due six frames
        // later.
        host.Step();
        host.RunFrames(5); // 5/60 s
        Assert.Equal(0, unscaled);
        host.RunFrames(1); // 6/60 = 0.1 s
        Assert.Equal(1, unscaled);
        host.RunSeconds(2);
        Assert.Equal((1, 0), (unscaled, scaled));

        // The scaled call gathered no time while the scale was 0 and is still waiting, not lost.
        // It needs its 0.1 s from here.
        host.Time.TimeScale = 1f;
        host.RunSeconds(0.1);
        Assert.Equal(1, scaled);
    }

    [Fact]
    public void Scaled_tweens_follow_the_time_scale()
    {
        using var host = TweenTestKit.Host(0.25f);
        Box scaled = new(), real = new();
        host.Float(scaled, 1f, 1f);
        host.Float(real, 1f, 1f).SetUnscaled();
        host.Time.TimeScale = 0.5f;
        host.Step();
        host.Step();
        // One frame of progress: 0.25 s of real time, and 0.25 × 0.5 = 0.125 s of scaled time.
        Assert.Equal((0.125f, 0.25f), (scaled.Value, real.Value));
    }

    [Fact]
    public void Zero_duration_arrives_on_the_next_tween_update()
    {
        using var host = TweenTestKit.Host(1f / 60f);
        Transform pin = host.Scene.CreateObject("Pin").Transform;
        bool done = false;
        pin.MoveTo(new Vector3(1, 2, 0), 0f).OnComplete(() => done = true);
        // Building the tween writes nothing, even with no duration. The value and the completion
        // both arrive in the first update, without a separate starting frame.
        Assert.Equal(Vector3.Zero, pin.Position);
        host.Step();
        Assert.Equal(new Vector3(1, 2, 0), pin.Position);
        Assert.True(done);
    }

    [Fact]
    public void Zero_duration_step_inside_a_sequence_is_an_instant_set()
    {
        using var host = TweenTestKit.Host(0.25f);
        var tap = new Box { Value = 0.7f };
        // One cycle is an instant set to 0, a wait of 0.5 s and a rise of 0.5 s, so 1 s in all.
        // The first cycle ends with tap at 1, and only the instant set of the second brings it to
        // 0 in that same frame.
        host.Tweens().Sequence()
            .Append(host.Float(tap, 0f, 0f))
            .AppendInterval(0.5f)
            .Append(host.Float(tap, 1f, 0.5f))
            .SetLoops(2);
        host.Step();
        Assert.Equal(0f, tap.Value);
        host.RunFrames(4); // 1.0: the second cycle starts with the instant set again
        Assert.Equal(0f, tap.Value);
        host.RunFrames(3);
        // 1.75 s is 0.75 s into the second cycle, halfway up the rise.
        Assert.Equal(0.5f, tap.Value, 5);
    }

    [Fact]
    public void Tweens_run_after_updates_and_before_late_updates()
    {
        using var host = TweenTestKit.Host(0.25f);
        SceneObject o = host.Scene.CreateObject("Probe");
        Probe probe = o.AddComponent<Probe>();
        o.Transform.LocalMoveX(1f, 1f).SetEase(Ease.Linear);
        host.Step();
        host.Step();
        // In the second frame OnUpdate still sees the value left by the first, and OnLateUpdate
        // sees the new one.
        Assert.Equal((0f, 0.25f), (probe.SeenInUpdate, probe.SeenInLateUpdate));
    }

    [Fact]
    public void A_destroyed_target_stops_its_tweens_quietly()
    {
        using var host = TweenTestKit.Host(0.25f);
        using var cap = Log.Capture();
        SceneObject o = host.Scene.CreateObject("Gone");
        Probe probe = o.AddComponent<Probe>();
        bool completed = false;
        Tween move = o.Transform.MoveTo(new Vector3(5, 0, 0), 1f).OnComplete(() => completed = true);
        Tween value = host.Tweens().To(probe, static p => p.Value, static (p, v) => p.Value = v, 1f, 1f);
        // Two bare delegates do not say which object they belong to, so the target is passed
        // separately. It ties the tween to the probe's life.
        Tween closure = host.Tweens().To(() => probe.Value, v => probe.Value = v, 2f, 1f, target: probe);
        // A sequence keeps going when one of its steps loses its object.
        SceneObject other = host.Scene.CreateObject("Stays");
        Sequence seq = host.Tweens().Sequence()
            .Append(o.Transform.ScaleTo(3f, 1f))
            .Join(other.Transform.ScaleTo(3f, 1f).SetEase(Ease.Linear));
        host.Step();
        host.Step();

        host.Scene.DestroyImmediate(o);
        // Together with the 0.25 s before, this is 1.75 s, well past the 1 s of the sequence. The
        // surviving step must reach 3 and the sequence must end as usual.
        host.RunFrames(6);

        Assert.False(move.IsActive);
        Assert.False(value.IsActive);
        Assert.False(closure.IsActive);
        // Losing the target ends the move without counting as a completion.
        Assert.False(completed);
        Assert.Equal(3f, other.Transform.LocalScale.X, 5);
        Assert.False(seq.IsActive);
        Assert.Empty(cap.Entries);
    }

    [Fact]
    public void A_setter_that_throws_is_reported_once_and_dropped()
    {
        using var host = TweenTestKit.Host(0.25f);
        using var cap = Log.Capture();
        int calls = 0;
        // Counts before it throws, so calls shows how often the setter was tried. Five frames with
        // a count of 1 mean the tween was dropped at the first failure.
        Tween t = host.Tweens().To(() => 0f, _ => { calls++; throw new InvalidOperationException("boom"); }, 1f, 1f);
        host.RunFrames(5);
        Assert.False(t.IsActive);
        Assert.Equal(1, calls);
        Assert.Single(cap.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("boom"));
    }

    [Fact]
    public void Color_and_vector_getter_setter_tweens()
    {
        using var host = TweenTestKit.Host(0.5f);
        var box = new Box { Tint = new Color(1, 1, 1, 1) };
        Vector3 v = Vector3.Zero;
        host.Tweens().To(box, static b => b.Tint, static (b, c) => b.Tint = c, new Color(0, 1, 1, 0), 1f).SetEase(Ease.Linear);
        host.Tweens().To(() => v, x => v = x, new Vector3(2, 4, 6), 1f).SetEase(Ease.Linear);
        // An alpha-only tween leaves the other channels to whoever else sets them.
        host.Tweens().To(box, static b => b.Tint.A, static (b, a) => b.Tint = b.Tint.WithAlpha(a), 0.5f, 1f).SetEase(Ease.Linear).SetDelay(2f);
        host.Step();
        host.Step();
        Assert.Equal(new Color(0.5f, 1, 1, 0.5f), box.Tint);
        Assert.Equal(new Vector3(1, 2, 3), v);
        host.RunFrames(4); // 2.5 s: the alpha tween (from 0, read at its start) is halfway
        // The colour tween ended at 1 s with alpha 0, and the alpha tween reads that at 2 s, so
        // halfway to 0.5 is 0.25. A start read at build time, alpha 1, would give 0.75.
        Assert.Equal(new Color(0, 1, 1, 0.25f), box.Tint);
    }

    [Fact]
    public void Rotation_takes_the_short_way_unless_asked_otherwise()
    {
        using var host = TweenTestKit.Host(0.5f);
        Transform star = host.Scene.CreateObject("Star").Transform;
        Transform wheel = host.Scene.CreateObject("Wheel").Transform;
        star.LocalEulerAngles = new Vector3(0, 0, 60);
        star.LocalRotateTo(Vector3.Zero, 1f).SetEase(Ease.Linear);
        wheel.LocalRotateTo(new Vector3(0, 0, 270), 1f, RotateMode.Beyond360).SetEase(Ease.Linear);
        host.Step();
        host.Step();
        Assert.Equal(30f, TweenTestKit.AngleZ(star.LocalRotation), 2);
        // Beyond360 turns through the full 270°, which is 135° at half time. The short way would
        // go to -90° and stand at -45°.
        Assert.Equal(135f, TweenTestKit.AngleZ(wheel.LocalRotation), 2);
    }

    private sealed class Probe : Component
    {
        public float Value;
        /// <summary>
        /// Start at -1, a value the test never expects, so a hook that did not run cannot pass for
        /// one that saw 0.
        /// </summary>
        public float SeenInUpdate = -1f, SeenInLateUpdate = -1f;

        protected override void OnUpdate() => SeenInUpdate = Transform.LocalPosition.X;

        protected override void OnLateUpdate() => SeenInLateUpdate = Transform.LocalPosition.X;
    }
}
