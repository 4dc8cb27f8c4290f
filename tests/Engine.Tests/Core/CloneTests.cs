/*
 * Checks how cloning copies component state and rewires references, for templates as well as live
 * objects. Node is the shared subject: its fields cover references, collections, plain values and
 * private state, and its callbacks reveal when creation and the clone hook ran. Tests fill a
 * source Node, clone it, and compare the copy with the source and with objects outside the copied
 * hierarchy.
 */
using System.Numerics;
using Ropefall.Engine.Hosting;

namespace Ropefall.Engine.Tests.Core;

public class CloneTests
{
    private sealed class Node : Component
    {
        public SceneObject? Partner;
        public Node? PartnerNode;
        public Transform? Anchor;
        public Node[] Group = [];
        public List<SceneObject> Objects = [];
        public int Count;
        public float[] Values = [];
        /// <summary>
        /// The attribute decides whether this private field is copied: the clone keeps 3 here,
        /// while the unmarked _runtimeOnly starts again at 0.
        /// </summary>
        [Authored] private int _authored;
        private int _runtimeOnly;
        private int _creates;
        public int LiveState;

        public int Creates => _creates;

        public int Authored { get => _authored; set => _authored = value; }
        public int RuntimeOnly { get => _runtimeOnly; set => _runtimeOnly = value; }

        protected override void OnCreate() => _creates++;

        /// <summary>
        /// The added 1000 tells the hook's result from a plain field copy. Reading from the source
        /// gives 5 + 1000 = 1005 whether or not the field had been copied first.
        /// </summary>
        protected override void OnClonedFrom(Component source, CloneMap map) => LiveState = ((Node)source).LiveState + 1000;
    }

    [Fact]
    public void References_inside_the_hierarchy_point_to_the_copies_and_outside_ones_stay()
    {
        using var host = new HeadlessHost();
        var outside = host.Scene.CreateObject("outside");
        var template = SceneObject.CreateTemplate("level", host.Scene);
        var a = host.Scene.CreateObject("a", template.Transform);
        var b = host.Scene.CreateObject("b", template.Transform);
        var na = a.AddComponent<Node>();
        var nb = b.AddComponent<Node>();
        na.Partner = b;
        na.PartnerNode = nb;
        na.Anchor = outside.Transform;
        na.Group = [na, nb];
        // Mixing an inner and an outer object in one list proves that references are remapped
        // element by element.
        na.Objects = [a, outside];
        na.Values = [1, 2];
        na.Count = 7;
        na.Authored = 3;
        na.RuntimeOnly = 9;
        Assert.Equal(0, na.Creates); // templates never run

        SceneObject clone = host.Scene.Clone(template);
        var ca = clone.Transform.Find("a")!.Object.GetComponent<Node>()!;
        var cb = clone.Transform.Find("b")!.Object.GetComponent<Node>()!;

        Assert.Same(cb.Owner, ca.Partner);
        Assert.Same(cb, ca.PartnerNode);
        Assert.Same(outside.Transform, ca.Anchor);
        Assert.Equal(new[] { ca, cb }, ca.Group);
        // The copy needs its own array, or changing the clone's group would change the template's
        // too.
        Assert.NotSame(na.Group, ca.Group);
        Assert.Equal(new[] { ca.Owner, outside }, ca.Objects);
        Assert.NotSame(na.Values, ca.Values);
        Assert.Equal(new float[] { 1, 2 }, ca.Values);
        Assert.Equal((7, 3, 0), (ca.Count, ca.Authored, ca.RuntimeOnly));
        Assert.Equal(1, ca.Creates); // created within the clone call
        Assert.True(clone.ActiveInHierarchy);
        Assert.False(clone.IsTemplate);
        // The expression is non-null if the search returned the template's own node, so this
        // passes when scene searches skip templates.
        Assert.Null(host.Scene.FindFirst<Node>() is { } first && first == na ? first : null);
    }

    [Fact]
    public void Cloning_a_live_object_copies_its_current_state_and_placement()
    {
        using var host = new HeadlessHost();
        var parent = host.Scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var ball = host.Scene.CreateObject("ball", parent.Transform);
        ball.Transform.LocalPosition = new Vector3(1, 2, 0);
        var node = ball.AddComponent<Node>();
        host.Step();
        node.Count = 42;
        node.LiveState = 5;

        // The position is in world space: the parent's 10 plus the local 1 gives 11. Taken as
        // local to the parent, the copy would land at x = 21.
        Node copy = host.Scene.Clone(node, ball.Transform.Position, Quaternion.Identity, parent.Transform);
        Assert.Equal(42, copy.Count);
        Assert.Equal(1005, copy.LiveState);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(11, 2, 0), copy.Transform.Position);
        Assert.Equal(2, parent.Transform.ChildCount);
    }

    [Fact]
    public void Cloning_an_inactive_object_gives_an_inactive_copy_whose_creation_waits()
    {
        using var host = new HeadlessHost();
        var obj = host.Scene.CreateObject("o");
        obj.AddComponent<Node>();
        obj.SetActive(false);
        SceneObject copy = host.Scene.Clone(obj);
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, copy.GetComponent<Node>()!.Creates);
        // No frame is stepped after this call, so the creation callback has to run inside the
        // activation itself.
        copy.SetActive(true);
        Assert.Equal(1, copy.GetComponent<Node>()!.Creates);
    }
}
