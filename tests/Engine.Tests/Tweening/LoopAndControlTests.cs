/*
 * Checks how tweens and sequences loop, pause, complete and die, as seen through their handles. A
 * test builds a headless host with a fixed frame length, starts tweens that write into a Box or a
 * Transform, advances the frames by hand, then reads the values, callback counts and handle state.
 * The first update after a tween is built only starts it at time 0, and later ones add the frame
 * length, so with 0.25 s frames three steps stand at 0.5 s. The expected numbers depend on that
 * count, and some on tweens being updated in the order they were built.
 */
using System.Numerics;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Tweening;

namespace Ropefall.Engine.Tests.Tweening;

public class LoopAndControlTests
{
    // A linear 0 → 1 tween of 1 s, three loops, sampled each 0.5 s from 0 to 3.5 s.
    [Theory]
    [InlineData(LoopType.Restart, new[] { 0f, 0.5f, 0f, 0.5f, 0f, 0.5f, 1f, 1f })]
    [InlineData(LoopType.Yoyo, new[] { 0f, 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 1f })]
    public void RestartAndYoyo(LoopType type, float[] expected)
    {
        using var host = TweenTestKit.Host(0.5f);
        var box = new Box();
        int steps = 0, completes = 0;
        Tween t = host.Float(box, 1f, 1f).SetLoops(3, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        // A sample on a cycle boundary belongs to the next cycle: at 1 s Restart already reads 0,
        // while Yoyo reads 1 because its second cycle runs back from there. Only the last
        // boundary, at 3 s, shows the end value, and the eighth sample proves that nothing moves
        // afterwards.
        var samples = new List<float>();
        for (int i = 0; i < expected.Length; i++)
        {
            host.Step();
            samples.Add(box.Value);
        }
        Assert.Equal(expected, samples);
        // The step callback runs for the last cycle too, so three loops give 3 steps next to a
        // single completion.
        Assert.Equal((3, 1), (steps, completes));
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Relative_restart_loops_reuse_the_first_start_value()
    {
        using var host = TweenTestKit.Host(0.5f);
        Transform t = host.Scene.CreateObject("T").Transform;
        t.LocalMoveX(2f, 1f).SetRelative().SetEase(Ease.Linear).SetLoops(2);
        host.Step();
        host.RunFrames(3); // 1.5 s: second cycle halfway
        // The start stays 0, so half of the second cycle gives 0 + 2 × 0.5 = 1. A start read again
        // at the loop, from 2, would give 3.
        Assert.Equal(1f, t.LocalPosition.X, 5);
    }

    [Fact]
    public void Endless_loops_keep_going_until_killed()
    {
        using var host = TweenTestKit.Host(0.25f);
        var box = new Box();
        Tween t = host.Float(box, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo);
        host.Step();
        host.RunFrames(41); // 10.25 s
        Assert.True(t.IsPlaying);
        // 10.25 s over 0.5 s cycles is 20 whole cycles plus half of one. After an even number of
        // yoyo cycles the tween runs forward again, so the value is 0.5 on the way up.
        Assert.Equal(20, t.CompletedLoops);
        Assert.Equal(0.5f, box.Value, 5);
        // An endless tween has no total length and reports -1 instead.
        Assert.Equal(-1f, t.Duration());
    }

    [Theory]
    [InlineData(false, 5f, false)]
    [InlineData(true, 10f, true)]
    public void KillStopsWhereItStandsCompleteJumpsToTheEnd(bool complete, float value, bool completed)
    {
        using var host = TweenTestKit.Host(0.25f);
        var box = new Box();
        bool onComplete = false, onKill = false;
        Tween t = host.Float(box, 10f, 1f).OnComplete(() => onComplete = true).OnKill(() => onKill = true);
        host.Step(); host.Step(); host.Step(); // 0.5 s

        if (complete) t.Complete();
        else t.Kill();
        // These frames would carry a living tween past its 1 s end, so a value still at 5 shows
        // that the kill held.
        host.RunFrames(4);

        Assert.Equal(value, box.Value, 5);
        Assert.Equal(completed, onComplete);
        // Both routes end in the kill callback, since a completed tween is killed automatically
        // unless SetAutoKill(false) was set. Only Complete also raises the completion.
        Assert.True(onKill);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Kill_with_complete_runs_the_completion_then_the_kill()
    {
        using var host = TweenTestKit.Host(0.25f);
        var box = new Box();
        var order = new List<string>();
        Tween t = host.Float(box, 4f, 1f).OnComplete(() => order.Add("complete")).OnKill(() => order.Add("kill"));
        // The tween has only started and its value is still 0. The jump to 4 and both callbacks
        // therefore come from the Kill call itself, with no further frame.
        host.Step();
        t.Kill(complete: true);
        Assert.Equal(["complete", "kill"], order);
        Assert.Equal(4f, box.Value);
    }

    [Fact]
    public void Pause_play_and_restart()
    {
        using var host = TweenTestKit.Host(0.25f);
        var box = new Box();
        Tween t = host.Float(box, 1f, 1f).SetAutoKill(false);
        host.Step(); host.Step(); // 0.25
        t.Pause();
        // Three frames would add 0.75 s if paused time counted.
        host.RunFrames(3);
        Assert.Equal(0.25f, box.Value);
        Assert.False(t.IsPlaying);
        t.Play();
        // Three of these frames go from 0.25 to 1 and the fourth finds the tween already at its
        // end. Without SetAutoKill(false) the handle would be inactive here and Restart would have
        // nothing to rewind.
        host.RunFrames(4); // reaches the end and stays alive
        Assert.True(t.IsComplete);
        Assert.True(t.IsActive);
        Assert.False(t.IsPlaying);

        t.Restart();
        // Restart writes the start value at once, and the next step already moves to 0.25. Unlike
        // a newly built tween, it spends no frame on starting.
        Assert.Equal(0f, box.Value);
        host.Step();
        Assert.Equal(0.25f, box.Value);
    }

    [Fact]
    public void A_stale_handle_cannot_touch_the_tween_that_reused_its_node()
    {
        using var host = TweenTestKit.Host(0.25f);
        Box a = new(), b = new();
        Tween first = host.Float(a, 1f, 0.25f);
        host.Step(); host.Step(); // first completes and is auto-killed
        host.Step();              // its node is back in the pool
        Tween second = host.Float(b, 1f, 1f);
        // The rest of the test means nothing unless both handles share a node, so this is checked
        // first.
        Assert.Same(first.Node, second.Node);

        // The old handle still refers to the node, yet its calls must have no effect on the new
        // owner. A Kill that got through would make second inactive, and a Complete would move b
        // to 1.
        first.Kill();
        first.Complete();
        first.SetLoops(5);
        host.Step(); host.Step();
        Assert.True(second.IsActive);
        Assert.Equal(0.25f, b.Value);
        Assert.False(first.IsActive);
    }

    [Fact]
    public void Kill_all_from_inside_a_callback_stops_everything_safely()
    {
        using var host = TweenTestKit.Host(0.25f);
        TweenSystem tweens = host.Tweens();
        Box a = new(), b = new(), c = new();
        int kills = 0;
        host.Float(b, 1f, 2f).OnKill(() => kills++);
        // The callback sits at 0.5 s, in the middle of the sequence and of the system's own
        // update, with one tween updated before it and one after. The three OnKill counters cover
        // those two tweens and the sequence itself.
        tweens.Sequence()
            .Append(host.Float(a, 1f, 0.5f))
            .AppendCallback(() => tweens.KillAll())
            .Append(host.Float(c, 1f, 1f))
            .OnKill(() => kills++);
        host.Float(c, -1f, 2f).OnKill(() => kills++); // updated after the sequence, in the same frame

        using var cap = Log.Capture();
        host.Step();
        host.RunFrames(2); // 0.5: the callback kills all
        Assert.Equal(3, kills);
        // Taken after the frame of the kill, so any tween that survived would move these values
        // during the next four frames.
        float bAt = b.Value, cAt = c.Value;
        host.RunFrames(4);
        Assert.Equal((bAt, cAt), (b.Value, c.Value));
        Assert.Equal(0, tweens.ActiveCount);
        // An exception thrown while the update walks over killed tweens would show up as a log
        // entry.
        Assert.Empty(cap.Entries);

        // The system keeps working afterwards.
        host.Float(a, 5f, 0.25f);
        host.RunFrames(2);
        Assert.Equal(5f, a.Value);
    }

    [Fact]
    public void A_sequence_killed_from_its_own_callback_stops_there()
    {
        using var host = TweenTestKit.Host(0.25f);
        Box a = new(), b = new();
        // Declared before it is built because the callback captures the variable. By the time the
        // callback runs, seq holds the real handle.
        Sequence seq = default;
        seq = host.Tweens().Sequence()
            .Append(host.Float(a, 1f, 0.5f))
            .AppendCallback(() => seq.Kill())
            .Join(host.Float(b, 1f, 0.5f))
            .SetLoops(-1);
        host.Step();
        host.RunFrames(4);
        Assert.False(seq.IsActive);
        Assert.Equal(1f, a.Value);
        Assert.Equal(0f, b.Value); // the step after the callback never ran
    }

    [Fact]
    public void Complete_from_the_tweens_own_callback_finishes_it()
    {
        using var host = TweenTestKit.Host(0.25f);
        var box = new Box();
        Tween t = default;
        int completes = 0;
        // The loop is endless, so only the Complete call made inside the first step callback, at
        // 0.5 s, can end it. The value must stay at the end, 1, and not wrap to 0 for a second
        // cycle.
        t = host.Float(box, 1f, 0.5f).SetLoops(-1).OnStepComplete(() => t.Complete()).OnComplete(() => completes++);
        host.Step();
        host.RunFrames(3);
        Assert.False(t.IsActive);
        Assert.Equal(1, completes);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens()
    {
        using var host = TweenTestKit.Host(0.25f);
        Transform x = host.Scene.CreateObject("X").Transform, y = host.Scene.CreateObject("Y").Transform;
        x.MoveTo(new Vector3(4, 0, 0), 1f);
        x.ScaleTo(2f, 1f);
        y.MoveTo(new Vector3(4, 0, 0), 1f);
        host.Step();
        // Kill returns how many tweens it stopped: the move and the scale of x. They have only
        // started, so x keeps position 0 and scale 1 while y goes on to its end.
        Assert.Equal(2, host.Tweens().Kill(x));
        host.RunFrames(4);
        Assert.Equal(Vector3.Zero, x.Position);
        Assert.Equal(Vector3.One, x.LocalScale);
        Assert.Equal(new Vector3(4, 0, 0), y.Position);
    }
}
