/*
 * Checks how a sequence places its steps on a timeline and plays them: appended, joined, inserted,
 * nested, looped and reversed. The tests build a sequence on a headless host, step it by hand and
 * compare the values at known times. The first step only starts the sequence at time 0, and each
 * later one adds a frame, which is how the times in the trailing comments are reached. A step
 * reads its start value when the playhead gets to it, so what earlier steps leave behind decides
 * the results. Steps can be added only until the sequence starts.
 */
using System.Numerics;
using Ropefall.Engine.Tweening;

namespace Ropefall.Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void Append_join_insert_interval_and_callback_land_where_the_timeline_says()
    {
        using var host = TweenTestKit.Host(0.25f);
        Box a = new(), b = new(), c = new(), d = new();
        var log = new List<string>();
        Sequence seq = host.Tweens().Sequence()
            .Append(host.Float(a, 1f, 1f))          // 0 – 1
            .Join(host.Float(b, 1f, 0.5f))          // 0 – 0.5, with the step appended last
            .Append(host.Float(c, 1f, 0.5f))        // 1 – 1.5
            .Insert(0.25f, host.Float(d, 1f, 0.5f)) // 0.25 – 0.75
            .AppendInterval(0.5f)                   // 1.5 – 2
            .AppendCallback(() => log.Add("end"))   // at 2
            .OnComplete(() => log.Add("complete"));

        // The joined and inserted steps end before the appended ones and so add nothing: 1 + 0.5 +
        // 0.5 = 2.
        Assert.Equal(2f, seq.Duration(), 5);
        host.Step();
        host.Step(); // 0.25
        // d has only just started at 0.25 s and is still 0, while b is halfway through its 0.5 s.
        Assert.Equal((0.25f, 0.5f, 0f, 0f), (a.Value, b.Value, c.Value, d.Value));
        host.Step(); // 0.5
        Assert.Equal((0.5f, 1f, 0f, 0.5f), (a.Value, b.Value, c.Value, d.Value));
        host.Step(); host.Step(); // 1.0
        Assert.Equal((1f, 1f, 0f, 1f), (a.Value, b.Value, c.Value, d.Value));
        host.Step(); // 1.25
        Assert.Equal(0.5f, c.Value, 5);
        host.Step(); host.Step(); // 1.75
        Assert.Equal(1f, c.Value);
        Assert.Empty(log);
        host.Step(); // 2.0
        // The callback at the very end of the timeline runs before the sequence reports its
        // completion, both within the same frame.
        Assert.Equal(["end", "complete"], log);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Join_after_an_interval_or_insert_stays_with_the_last_appended_step()
    {
        using var host = TweenTestKit.Host(0.25f);
        Box a = new(), b = new(), c = new();
        host.Tweens().Sequence()
            .Append(host.Float(a, 1f, 0.5f))         // 0 – 0.5
            .Insert(2f, host.Float(c, 1f, 0.5f))     // 2 – 2.5 (not a join point)
            .Join(host.Float(b, 1f, 0.5f));          // 0 – 0.5
        host.Step();
        host.Step(); // 0.25
        // Had b joined the inserted step at 2 s, it would still be 0 here.
        Assert.Equal(0.5f, b.Value, 5);
    }

    [Fact]
    public void A_frame_that_jumps_over_several_steps_plays_them_in_order()
    {
        // Each scale tween reads the scale the previous one left, even when one frame passes both.
        using var host = TweenTestKit.Host(0.25f);
        Transform t = host.Scene.CreateObject("T").Transform;
        // The later step is added first on purpose, so the order of adding and the order in time
        // differ. Played as added, the step at 1 s would read scale 1 and the other would then
        // leave 3.
        host.Tweens().Sequence()
            .Insert(1f, t.ScaleTo(1f, 0.5f).SetEase(Ease.Linear))
            .Insert(0.5f, t.ScaleTo(3f, 0.5f).SetEase(Ease.Linear));
        host.Step();
        // One frame goes from 0 to 1.25 s, past the whole first step and half of the second.
        host.Step(1.25f);
        Assert.Equal(2f, t.LocalScale.X, 4); // 3 at 1 s, then halfway back to 1
    }

    [Fact]
    public void Start_values_are_read_when_the_step_starts()
    {
        using var host = TweenTestKit.Host(0.25f);
        Transform pin = host.Scene.CreateObject("Pin").Transform;
        host.Tweens().Sequence()
            .AppendInterval(1f)
            .Append(pin.MoveZ(-0.5f, 0.5f).SetRelative().SetEase(Ease.Linear));
        host.Step();
        host.Step(); host.Step();
        pin.Position = new Vector3(3f, 4f, 2f); // moved while the sequence waits
        host.Step(); host.Step(); // 1.0: the move starts here
        host.Step();
        // The relative move adds half of -0.5 to the z of 2 found at 1 s. A start read at build
        // time would have been 0 and would have thrown away the new position.
        Assert.Equal(new Vector3(3f, 4f, 1.75f), pin.Position);
        host.Step();
        Assert.Equal(new Vector3(3f, 4f, 1.5f), pin.Position);
    }

    [Fact]
    public void Loops_of_a_tween_inside_a_sequence_count_in_its_length()
    {
        // Hold gesture: scale down, then a yoyo fade (4 × 0.25) and a restart pulse (2 × 0.5)
        // together, then scale back once both are done.
        using var host = TweenTestKit.Host(0.125f);
        Transform hand = host.Scene.CreateObject("Hand").Transform;
        Box alpha = new(), pulse = new() { Value = 1f };
        Sequence seq = host.Tweens().Sequence()
            .Append(hand.ScaleTo(0.8f, 0.5f))
            .Join(host.Float(alpha, 1f, 0.25f, Ease.InSine).SetLoops(4, LoopType.Yoyo))
            .Join(host.Float(pulse, 1.25f, 0.5f).SetLoops(2, LoopType.Restart))
            .Append(hand.ScaleTo(1f, 0.5f));

        // The loops of the joined tweens last 4 × 0.25 = 1 s and 2 × 0.5 = 1 s, longer than the
        // 0.5 s scale they join. The last step therefore starts at 1 s and ends at 1.5 s.
        Assert.Equal(1.5f, seq.Duration(), 5);
        host.Step();
        var alphas = new List<float>();
        var pulses = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            host.Step();
            alphas.Add(MathF.Round(alpha.Value, 3));
            pulses.Add(MathF.Round(pulse.Value, 4));
        }
        // Samples are 0.125 s apart, half of a fade cycle, where in-sine gives 1 - cos(45°) =
        // 0.293. Four yoyo cycles end back at 0.
        Assert.Equal([0.293f, 1f, 0.293f, 0f, 0.293f, 1f, 0.293f, 0f], alphas);
        // The pulse falls back to 1 at 0.5 s, where its second cycle begins, but keeps 1.25 at 1 s
        // because no cycle follows.
        Assert.Equal([1.0625f, 1.125f, 1.1875f, 1f, 1.0625f, 1.125f, 1.1875f, 1.25f], pulses);
        Assert.Equal(0.8f, hand.LocalScale.X, 4); // the last step has not started yet
        host.Step(); host.Step();
        // Out-quad at half time is 1 - 0.5² = 0.75, so 0.8 + 0.2 × 0.75 = 0.95.
        Assert.Equal(0.95f, hand.LocalScale.X, 4); // out-quad halfway from 0.8 to 1
    }

    [Fact]
    public void Nested_sequences_play_on_the_outer_timeline()
    {
        using var host = TweenTestKit.Host(0.25f);
        Box a = new(), b = new();
        var calls = new List<float>();
        Sequence inner = host.Tweens().Sequence()
            .Append(host.Float(b, 1f, 0.5f))
            .AppendCallback(() => calls.Add(b.Value));
        host.Tweens().Sequence()
            .Append(host.Float(a, 1f, 0.5f))
            .Append(inner)
            .SetLoops(2);

        host.Step();
        host.Step(); host.Step(); // 0.5: inner starts
        Assert.Equal(0f, b.Value);
        host.Step(); // 0.75
        Assert.Equal(0.5f, b.Value, 5);
        host.Step(); // 1.0: end of cycle 1, cycle 2 starts from the start values
        Assert.Equal([1f], calls);
        Assert.Equal(0f, a.Value);
        Assert.Equal(0f, b.Value);
        host.RunFrames(4);
        Assert.Equal([1f, 1f], calls);
        // No cycle follows the second one, so the values stay at their ends instead of returning
        // to 0.
        Assert.Equal((1f, 1f), (a.Value, b.Value));
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_steps_backwards_in_reverse_order()
    {
        using var host = TweenTestKit.Host(0.25f);
        Box a = new(), b = new();
        var calls = new List<string>();
        host.Tweens().Sequence()
            .Append(host.Float(a, 1f, 0.5f))
            .AppendCallback(() => calls.Add("middle"))
            .Append(host.Float(b, 1f, 0.5f))
            .SetLoops(2, LoopType.Yoyo);
        var samples = new List<(float, float)>();
        host.Step();
        for (int i = 0; i < 8; i++)
        {
            host.Step();
            samples.Add((a.Value, b.Value));
        }
        Assert.Equal(
            [(0.5f, 0f), (1f, 0f), (1f, 0.5f), (1f, 1f), (1f, 0.5f), (1f, 0f), (0.5f, 0f), (0f, 0f)],
            samples);
        // The callback sits at 0.5 s of the cycle, so it is passed at 0.5 s going forward and at
        // 1.5 s coming back.
        Assert.Equal(["middle", "middle"], calls); // passed once each way
    }

    [Fact]
    public void A_sequence_that_has_started_refuses_new_steps()
    {
        using var host = TweenTestKit.Host(0.25f);
        using var cap = Ropefall.Engine.Logging.Log.Capture();
        Box a = new();
        Sequence seq = host.Tweens().Sequence().AppendInterval(1f);
        host.Step();
        seq.Append(host.Float(a, 1f, 0.25f));
        Assert.Contains("A sequence cannot change once it has started.", cap.Messages);
        // The refused step would have made the length 1.25.
        Assert.Equal(1f, seq.Duration(), 5);
    }
}
