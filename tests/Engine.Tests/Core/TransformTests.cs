/*
 * Tests rotation conversion and the transform hierarchy: local and world values, parenting,
 * sibling order and inherited activity. Most tests build a small tree in a headless host, change
 * one transform and read its relatives straight away, without stepping a frame, so changes have to
 * pass down the tree at once. Near allows for rounding, while the pose test compares exactly.
 */
using System.Numerics;
using Ropefall.Engine.Hosting;

namespace Ropefall.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 350)]
    [InlineData(300, 45, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        Vector3 back = Rotations.ToEuler(Rotations.FromEuler(x, y, z));
        // The rotations are compared, not the angles, because different Euler triples can describe
        // the same rotation. The absolute value is needed because q and -q are the same rotation
        // too.
        Quaternion a = Rotations.FromEuler(x, y, z), b = Rotations.FromEuler(back);
        Assert.True(MathF.Abs(Quaternion.Dot(a, b)) > 0.99999f, $"{back}");
    }

    [Fact]
    public void Euler_z_turns_x_toward_y_and_order_is_z_then_x_then_y()
    {
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotations.FromEuler(0, 0, 90)));
        // z first, then x, then y: (90, 90, 0) sends +y to… rotate about x by 90: +y → +z, then about y by 90: +z → +x
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, Rotations.FromEuler(90, 90, 0)));
    }

    [Fact]
    public void World_values_follow_the_parent_and_parenting_keeps_or_resets_them()
    {
        using var host = new HeadlessHost();
        var parent = host.Scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = host.Scene.CreateObject("child");
        child.Transform.Position = new Vector3(1, 0, 0);

        // Keeping the world position means solving for the local one: the offset from the parent
        // is (1 - 10, 0) = (-9, 0), which the parent's turn and scale are then taken out of.
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(1, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 4.5f, 0), child.Transform.LocalPosition); // (-9, 0) turned back 90° and halved

        child.Transform.SetParent(null, worldPositionStays: false);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Sets position and rotation outright, so the checks below do not depend on what the two
        // reparentings left in them.
        child.Transform.SetLocalPositionAndRotation(new Vector3(1, 0, 0), Quaternion.Identity);
        // The local (1, 0) is doubled to (2, 0), turned to (0, 2) and moved by the parent's (10,
        // 0), which gives (10, 2).
        Near(new Vector3(10, 2, 0), child.Transform.Position); // turned 90° and doubled
        Near(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(child.Transform.Position));
        // A direction takes the parent's turn but not its scale, so it still has length 1.
        Near(Vector3.UnitY, child.Transform.Right);

        parent.Transform.Position = new Vector3(0, 5, 0); // a move above is seen below at once
        Near(new Vector3(0, 7, 0), child.Transform.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Setting_pose_at_once_ends_bit_for_bit_as_setting_position_then_rotation(bool parented)
    {
        using var host = new HeadlessHost();
        // Called twice to get two trees with equal values, one for each way of setting the pose.
        // The child hangs below the tested transform so that passing the change down can be
        // checked as well.
        Transform Build(string name)
        {
            SceneObject o = host.Scene.CreateObject(name);
            if (parented)
            {
                SceneObject p = host.Scene.CreateObject(name + "-parent");
                p.Transform.Position = new Vector3(3, -1, 0.5f);
                p.Transform.EulerAngles = new Vector3(10, 20, 33);
                p.Transform.LocalScale = new Vector3(2, 0.5f, 1);
                o.Transform.SetParent(p.Transform, worldPositionStays: false);
            }
            host.Scene.CreateObject(name + "-child").Transform.SetParent(o.Transform, worldPositionStays: false);
            return o.Transform;
        }
        Transform once = Build("once"), twice = Build("twice");
        var pos = new Vector3(1.25f, 7.5f, -0.3f);
        // The raw components have a squared length of 0.9, so they must be normalized to be a
        // rotation.
        Quaternion rot = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.6f));
        _ = once.GetChild(0).Position; // cached world values below must be refreshed
        int before = once.GetChild(0).Version;

        once.SetPositionAndRotation(pos, rot);
        twice.Position = pos;
        twice.Rotation = rot;

        // Exact equality on purpose: both ways must give the same floats, not merely close ones.
        Assert.Equal(twice.LocalPosition, once.LocalPosition);
        Assert.Equal(twice.LocalRotation, once.LocalRotation);
        Assert.Equal(twice.GetChild(0).Position, once.GetChild(0).Position);
        // A changed version on the child shows that the move above it was noticed there.
        Assert.NotEqual(before, once.GetChild(0).Version);
        // Only near, because under a parent the world position is converted to a local one and
        // back, which rounds.
        Near(pos, once.Position);
    }

    [Fact]
    public void Sibling_order_can_be_changed_and_parenting_under_a_descendant_is_refused()
    {
        using var host = new HeadlessHost();
        var root = host.Scene.CreateObject("root");
        var a = host.Scene.CreateObject("a", root.Transform);
        var b = host.Scene.CreateObject("b", root.Transform);
        b.Transform.SetAsFirstSibling();
        Assert.Same(b.Transform, root.Transform.GetChild(0));
        // Each call moves its own object to the front, so b goes before a and then a before b
        // again.
        a.Transform.SetAsFirstSibling();
        Assert.Equal(["a", "b"], root.Transform.Children.Select(c => c.Name));
        // Since a is a child of root, allowing this would close the tree into a loop.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(a.Transform));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reparenting_under_an_inactive_one_too()
    {
        using var host = new HeadlessHost();
        var parent = host.Scene.CreateObject("parent");
        var child = host.Scene.CreateObject("child", parent.Transform);
        var loose = host.Scene.CreateObject("loose");
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // The child's own flag is untouched; only the effective state follows the parent. That is
        // why reactivating the parent brings the child back below.
        Assert.True(child.ActiveSelf);
        loose.Transform.SetParent(parent.Transform);
        Assert.False(loose.ActiveInHierarchy);
        parent.SetActive(true);
        Assert.True(loose.ActiveInHierarchy && child.ActiveInHierarchy);
    }
}
