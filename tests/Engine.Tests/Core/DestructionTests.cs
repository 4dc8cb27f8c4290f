/*
 * Checks when destroyed objects and components disappear, and what remains of references to them.
 * Scheduled destruction takes effect during the next host step, whereas the immediate form works
 * within the call, so tests step the host only where the outcome depends on it. Comparing with ==
 * asks the engine whether the object still exists; the is pattern looks at the bare C# reference.
 */
using Ropefall.Engine.Hosting;

namespace Ropefall.Engine.Tests.Core;

public class DestructionTests
{
    private sealed class Holder : Component
    {
        public SceneObject? Other;
        public Component? OtherComponent;
    }

    [Fact]
    public void A_destroyed_object_counts_as_none_everywhere_it_is_referenced()
    {
        using var host = new HeadlessHost();
        var target = host.Scene.CreateObject("target");
        var comp = target.AddComponent<Holder>();
        var holder = host.Scene.CreateObject("holder").AddComponent<Holder>();
        holder.Other = target;
        holder.OtherComponent = comp;

        Assert.True(holder.Other != null);
        host.Scene.Destroy(target);
        Assert.True(holder.Other != null); // scheduled: still there until the end of the frame
        host.Step();

        Assert.True(holder.Other == null);
        Assert.True(holder.OtherComponent == null);
        // The conversion to bool follows the same rule as the comparison with null, so a destroyed
        // object reads as false.
        Assert.False(holder.Other);
        Assert.False(holder.Other.Exists());
        Assert.True(target.Transform == null);
        Assert.Null(host.Scene.Find("target"));
        // The other holder is still alive and may be found; the expression is non-null if the
        // result belongs to the destroyed target.
        Assert.Null(host.Scene.FindFirst<Holder>() is { } h && h.Owner == target ? h : null);
        Assert.False(holder.Other is null); // the reference itself is kept
    }

    private sealed class Destroyer : Component
    {
        public SceneObject? Victim;
        public bool Immediate;
        protected override void OnUpdate()
        {
            // Once the victim is gone this comparison is true although the field still holds the
            // reference, so later frames do not destroy it again.
            if (Victim == null) return;
            if (Immediate) Scene.DestroyImmediate(Victim);
            else Scene.Destroy(Victim);
        }
    }

    private sealed class Counter : Component
    {
        public int Updates;
        public int Destroyed;
        protected override void OnUpdate() => Updates++;
        protected override void OnDestroyed() => Destroyed++;
    }

    [Theory]
    [InlineData(false, 1)] // scheduled: the victim later in the list still updates this frame
    [InlineData(true, 0)] // immediate: it is gone within the call
    public void Destroying_inside_an_update_keeps_the_loop_running(bool immediate, int victimUpdatesThatFrame)
    {
        using var host = new HeadlessHost();
        var victim = host.Scene.CreateObject("victim");
        var destroyer = host.Scene.CreateObject("destroyer").AddComponent<Destroyer>();
        var counter = victim.AddComponent<Counter>(); // created after the destroyer: updates after it
        var bystander = host.Scene.CreateObject("bystander").AddComponent<Counter>();
        host.Step();
        // Updates from the first step are subtracted later, leaving those of the frame in which
        // the destruction happens.
        int before = counter.Updates;

        destroyer.Victim = victim;
        destroyer.Immediate = immediate;
        host.Step();

        Assert.Equal(victimUpdatesThatFrame, counter.Updates - before);
        Assert.Equal(1, counter.Destroyed);
        Assert.True(victim == null);
        // One update per step, including the one that removed an earlier component: the loop must
        // not skip the bystander when its list shrinks.
        Assert.Equal(2, bystander.Updates);
        host.Step();
        // A further frame must not repeat the destroy callback.
        Assert.Equal(1, counter.Destroyed);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_components_with_callbacks()
    {
        using var host = new HeadlessHost();
        var parent = host.Scene.CreateObject("parent");
        var child = host.Scene.CreateObject("child", parent.Transform);
        var grandchild = host.Scene.CreateObject("grandchild", child.Transform);
        var counters = new[] { parent.AddComponent<Counter>(), child.AddComponent<Counter>(), grandchild.AddComponent<Counter>() };
        // No step follows, so the whole subtree must be gone, with its callbacks run, before this
        // returns.
        host.Scene.DestroyImmediate(parent);
        Assert.All(counters, c => Assert.Equal(1, c.Destroyed));
        Assert.True(grandchild == null);
        Assert.Empty(host.Scene.Roots);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object()
    {
        using var host = new HeadlessHost();
        var obj = host.Scene.CreateObject("o");
        var counter = obj.AddComponent<Counter>();
        host.Scene.Destroy(counter);
        host.Step();
        Assert.True(counter == null);
        Assert.True(obj != null);
        // The lookup must return a real null here, because Assert.Null does not use the engine's
        // comparison.
        Assert.Null(obj.GetComponent<Counter>());
    }
}
