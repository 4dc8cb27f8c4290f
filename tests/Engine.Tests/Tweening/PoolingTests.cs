/*
 * Checks how the tween system recycles its nodes: that warmed-up use allocates nothing, that a
 * node comes back once, and that the pool can be emptied even during an update. The tests build
 * tweens and sequences on a headless host, run enough frames for them to finish or be killed, then
 * compare ActiveCount and PooledCount. A sequence takes one node for itself and one for each tween
 * in it, which is where the expected counts come from. Killed nodes may reach the pool only when a
 * frame runs, so some tests step once before they count.
 */
using Ropefall.Engine.Tweening;

namespace Ropefall.Engine.Tests.Tweening;

public class PoolingTests
{
    [Fact]
    public void Warmed_up_tweens_allocate_nothing_to_build_play_and_finish()
    {
        using var host = TweenTestKit.Host(0.25f);
        TweenSystem tweens = host.Tweens();
        var boxes = new Box[64];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = new Box();
        Transform t = host.Scene.CreateObject("T").Transform;

        void Round()
        {
            for (int i = 0; i < boxes.Length; i++)
                tweens.To(boxes[i], Box.Get, Box.Set, 1f, 0.5f).SetEase(Ease.InOutQuad).SetLoops(2, LoopType.Yoyo);
            tweens.Sequence().Append(t.LocalMoveY(1f, 0.25f)).Join(t.ScaleTo(2f, 0.25f)).Append(t.LocalMoveY(0f, 0.25f));
            // Two loops of 0.5 s need the starting frame plus four more. The sixth leaves room for
            // the nodes to return, so the next round builds from a full pool.
            host.RunFrames(6);
        }

        Round(); // warm-up: pool, lists and the frame loop's own first-use costs
        Round();
        // The fewest bytes of a few rounds: a real leak costs every round, while the runtime's
        // own recompiling on a busy machine can land in any one of them.
        long allocated = long.MaxValue;
        // Stops at the first round that costs nothing, since the minimum cannot get any lower.
        for (int r = 0; r < 3 && allocated != 0; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Round();
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        Assert.Equal(0, tweens.ActiveCount);
        // One node for each box, plus four for the sequence and its three steps.
        Assert.True(tweens.PooledCount >= boxes.Length + 4);
    }

    [Fact]
    public void A_sequence_killed_in_the_frame_it_was_built_returns_each_node_to_the_pool_once()
    {
        using var host = TweenTestKit.Host(0.25f);
        TweenSystem tweens = host.Tweens();
        Transform t = host.Scene.CreateObject("T").Transform;
        tweens.Sequence().Append(t.ScaleTo(2f, 1f)).Join(t.LocalMoveX(3f, 1f)).Kill();
        host.RunFrames(1);
        // The sequence and its two steps make 3. A step freed both by itself and by its parent
        // would raise the count.
        Assert.Equal(3, tweens.PooledCount);

        // Rebuilt from the pool, the new sequence plays: no node is handed out twice.
        using Logging.CaptureSink log = Logging.Log.Capture();
        // Needs four nodes, so it uses the three pooled ones and one more. A node handed out twice
        // would make two steps overwrite each other, and the three end values would not all be
        // reached. Nine frames are the start plus 2 s.
        tweens.Sequence().Append(t.ScaleTo(2f, 1f)).Join(t.LocalMoveX(3f, 1f)).Append(t.LocalMoveY(1f, 1f));
        host.RunFrames(9);
        Assert.Empty(log.Entries);
        Assert.Equal((2f, 3f, 1f), (t.LocalScale.X, t.LocalPosition.X, t.LocalPosition.Y));
    }

    [Fact]
    public void Clear_pools_after_kill_all_leaves_nothing_behind()
    {
        using var host = TweenTestKit.Host(0.25f);
        TweenSystem tweens = host.Tweens();
        var box = new Box();
        for (int i = 0; i < 10; i++) tweens.To(box, Box.Get, Box.Set, 1f, 1f);
        host.Step();
        tweens.KillAll();
        tweens.ClearPools();
        Assert.Equal(0, tweens.ActiveCount);
        Assert.Equal(0, tweens.PooledCount);
        // Emptying the pool must not disable the system: a new tween still builds and reaches its
        // end in two frames.
        tweens.To(box, Box.Get, Box.Set, 1f, 0.25f);
        host.RunFrames(2);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void Unload_from_a_tween_callback_empties_the_pool_too()
    {
        using var host = TweenTestKit.Host(0.25f);
        TweenSystem tweens = host.Tweens();
        var box = new Box();
        for (int i = 0; i < 5; i++) tweens.To(box, Box.Get, Box.Set, 1f, 1f);
        // Fires on the second frame, while the system is still updating. Nodes killed here, the
        // delayed call's own included, must not slip into the pool once the callback returns, or
        // PooledCount would end above 0.
        tweens.DelayedCall(0.25f, () =>
        {
            tweens.KillAll();
            tweens.ClearPools();
        });
        host.RunFrames(2);
        Assert.Equal(0, tweens.ActiveCount);
        Assert.Equal(0, tweens.PooledCount);
    }

    [Fact]
    public void Each_runtime_has_its_own_system()
    {
        using var a = TweenTestKit.Host();
        using var b = TweenTestKit.Host();
        Assert.Same(Tweens.For(a.Runtime), a.Runtime.Tweens());
        Assert.NotSame(Tweens.For(a.Runtime), Tweens.For(b.Runtime));
        Transform t = b.Scene.CreateObject("T").Transform;
        // The shortcut on a transform takes no system, so it has to find the one of the runtime
        // that owns the scene.
        t.MoveX(1f, 1f);
        Assert.Equal(0, a.Tweens().ActiveCount);
        Assert.Equal(1, b.Tweens().ActiveCount);
    }
}
