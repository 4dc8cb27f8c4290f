using System.Numerics;
using Ropefall.Engine.Tweening;

namespace Ropefall.Engine.Tests.Tweening;

/// <summary>
/// What a frame touches lives in arrays ordered like the system's update list: these pin what
/// must hold while that list grows under a running tween, drops the dead and hands their nodes
/// out again. Each runs on both the in-cycle path and the general one.
/// </summary>
public class UpdateListTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tween_whose_getter_and_setter_build_tweens_keeps_its_own_state(bool fastPath)
    {
        using var host = TweenTestKit.Host(0.25f);
        TweenSystem tweens = host.Tweens();
        tweens.InCycleFastPath = fastPath;
        var spare = new Box();
        void Build()
        {
            for (int i = 0; i < 40; i++) tweens.To(spare, Box.Get, Box.Set, 1f, 5f);
        }
        var box = new Box { Value = 2f };
        tweens.To(box, b => { Build(); return b.Value; }, (b, v) => { b.Value = v; Build(); }, 6f, 1f).SetEase(Ease.Linear);

        var seen = new List<float>();
        for (int f = 0; f < 6; f++)
        {
            host.Step();
            seen.Add(box.Value);
        }

        // 40 more tweens at every read and write: the list grows many times while the tween moves.
        Assert.Equal([2f, 3f, 4f, 5f, 6f, 6f], seen);
        Assert.True(tweens.ActiveCount > 200);
    }

    /// <summary>
    /// One scene, with or without tweens that die along the way (finished, killed by handle,
    /// killed from another tween's setter mid-frame, a sequence with its steps). The survivors,
    /// and tweens built later from the nodes the dead left behind, must play the same either way.
    /// </summary>
    private static (List<float> Trace, Box Victim, int Reused) Play(bool withDoomed, bool fastPath)
    {
        using var host = TweenTestKit.Host(0.25f);
        TweenSystem tweens = host.Tweens();
        tweens.InCycleFastPath = fastPath;
        var trace = new List<float>();
        var boxes = new Box[4];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = new Box { Value = i };
        var fresh = new Box[5];
        for (int i = 0; i < fresh.Length; i++) fresh[i] = new Box { Value = 1f + i };
        var victim = new Box();
        Transform mover = host.Scene.CreateObject("mover").Transform;
        Transform other = host.Scene.CreateObject("other").Transform;
        other.LocalPosition = new Vector3(0, 1, 0);
        Tween doomedByHandle = default, doomedBySetter = default, doomedSequence = default;

        // Settings the doomed carry, so a node they leave behind has something to forget.
        Tween Dirty(Tween t) => t.SetUnscaled().SetLoops(3, LoopType.Yoyo).SetDelay(0.1f).SetRelative().OnUpdate(() => { });

        if (withDoomed) Dirty(tweens.To(victim, Box.Get, Box.Set, 1f, 0.25f)).SetLoops(1); // finishes first
        tweens.To(boxes[0], Box.Get, Box.Set, 3f, 0.7f).SetEase(Ease.OutQuad).SetLoops(-1, LoopType.Yoyo);
        tweens.To(boxes[1], Box.Get, Box.Set, -2f, 0.3f).SetEase(Ease.InOutCubic).SetLoops(4).OnUpdate(() => trace.Add(-1f));
        if (withDoomed) doomedByHandle = Dirty(tweens.To(victim, Box.Get, Box.Set, 9f, 2f));
        mover.MoveTo(new Vector3(2, 3, 0), 0.8f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo);
        tweens.To(boxes[2], Box.Get, Box.Set, 5f, 1.1f).SetUnscaled().SetDelay(0.4f).OnUpdate(() => trace.Add(-3f));
        tweens.To(boxes[3], Box.Get, (b, v) => { b.Value = v; if (v > 3.1f) doomedBySetter.Kill(); }, 4f, 2f).SetEase(Ease.Linear);
        if (withDoomed)
        {
            doomedBySetter = Dirty(tweens.To(victim, Box.Get, Box.Set, 7f, 3f));
            doomedSequence = tweens.Sequence().Append(Dirty(other.LocalMoveX(4f, 1f))).Join(Dirty(other.ScaleTo(2f, 1f))).SetLoops(-1);
        }

        int reused = 0;
        for (int f = 0; f < 16; f++)
        {
            if (f == 1) host.Time.TimeScale = 0.5f;
            if (f == 3)
            {
                doomedByHandle.Kill();
                doomedSequence.Kill();
            }
            if (f == 6)
            {
                // Built on the nodes the dead left behind (when there are any): they must start clean.
                int pooled = tweens.PooledCount;
                for (int i = 0; i < fresh.Length; i++) tweens.To(fresh[i], Box.Get, Box.Set, 8f - i, 0.5f + 0.25f * i);
                other.LocalMoveY(2f, 0.75f);
                reused = pooled - tweens.PooledCount;
            }
            host.Step();
            foreach (Box b in boxes) trace.Add(b.Value);
            foreach (Box b in fresh) trace.Add(b.Value);
            trace.Add(mover.Position.X);
            trace.Add(other.LocalPosition.Y);
        }
        return (trace, victim, reused);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Survivors_and_recycled_nodes_play_as_if_the_dead_had_never_been(bool fastPath)
    {
        (List<float> alone, _, int noneReused) = Play(withDoomed: false, fastPath);
        (List<float> crowded, Box victim, int reused) = Play(withDoomed: true, fastPath);

        Assert.Equal(alone, crowded);
        // The dead really died and their nodes really served again.
        Assert.Equal(0, noneReused);
        Assert.Equal(6, reused);
        Assert.NotEqual(0f, victim.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_setter_that_kills_a_later_tween_stops_it_in_that_same_frame(bool fastPath)
    {
        using var host = TweenTestKit.Host(0.25f);
        TweenSystem tweens = host.Tweens();
        tweens.InCycleFastPath = fastPath;
        Box killer = new(), victim = new();
        Tween victimTween = default;
        tweens.To(killer, Box.Get, (b, v) => { b.Value = v; if (v >= 0.5f) victimTween.Kill(); }, 1f, 1f).SetEase(Ease.Linear);
        victimTween = tweens.To(victim, Box.Get, Box.Set, 1f, 1f).SetEase(Ease.Linear);

        host.RunFrames(3); // start, 0.25, 0.5: the kill comes before the victim's turn
        Assert.Equal((0.5f, 0.25f), (killer.Value, victim.Value));
        Assert.False(victimTween.IsActive);
        host.RunFrames(2);
        Assert.Equal((1f, 0.25f), (killer.Value, victim.Value));
    }

    [Fact]
    public void A_step_killed_inside_a_playing_sequence_is_skipped_and_freed_with_it()
    {
        using var host = TweenTestKit.Host(0.25f);
        TweenSystem tweens = host.Tweens();
        Transform t = host.Scene.CreateObject("T").Transform;
        using Logging.CaptureSink log = Logging.Log.Capture();
        Tween move = t.LocalMoveX(4f, 1f).SetEase(Ease.Linear);
        tweens.Sequence().Append(t.ScaleTo(2f, 1f)).Join(move).Append(t.LocalMoveY(1f, 1f));

        host.RunFrames(3); // start, then half-way through the first step
        move.Kill();
        host.Float(new Box(), 1f, 0.25f); // dies two frames on, so the list compacts while the sequence plays
        host.RunFrames(12);

        Assert.Equal((2f, 2f, 1f), (t.LocalScale.X, t.LocalPosition.X, t.LocalPosition.Y));
        Assert.Equal(0, tweens.ActiveCount);
        Assert.Equal(5, tweens.PooledCount);
        Assert.Empty(log.Entries);
    }
}
