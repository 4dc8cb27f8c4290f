/*
 * Copies an object tree in passes, all driven by CloneCore. CloneObject first builds the whole
 * tree inactive, filling the CloneMap and the list of component pairs. CopyFields then runs over
 * all pairs, OnClonedFrom follows, and Propagate creates and enables the copies last. The order
 * matters: a field can be pointed at a copy only once that copy is in the map, and OnCreate must
 * find the fields already set.
 */
using System.Collections;
using System.Numerics;

namespace Ropefall.Engine;

// Cloning copies an object hierarchy with its components. Per component: a new instance from the
// parameterless constructor, then every public instance field and every [Authored] field copied
// (delegates and [NotCloned] fields are left at the constructor's value). References to objects,
// components or transforms inside the cloned hierarchy are pointed at their copies, also inside
// arrays and List<T> (which are copied); other reference values are shared. Then OnClonedFrom
// lets a component copy live state, and the clones are created and enabled within the call.
public sealed partial class Scene
{
    /// <summary>
    /// With no position or rotation given, the copy keeps the original's local transform under the
    /// new parent.
    /// </summary>
    public SceneObject Clone(SceneObject original, Transform? parent = null) => CloneCore(original, parent, null, null, worldPositionStays: false);

    public SceneObject Clone(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        CloneCore(original, parent, position, rotation, worldPositionStays: false);

    /// <summary>Clones the component's object and returns the copy's matching component.</summary>
    public T Clone<T>(T original, Transform? parent = null) where T : Component
    {
        // Made here rather than in CloneCore, so that this component's copy can be looked up
        // afterwards.
        var map = new CloneMap();
        CloneCore(original.Owner, parent, null, null, worldPositionStays: false, map);
        return map.Remap(original);
    }

    public T Clone<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        var map = new CloneMap();
        CloneCore(original.Owner, parent, position, rotation, worldPositionStays: false, map);
        return map.Remap(original);
    }

    private SceneObject CloneCore(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldPositionStays, CloneMap? map = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"Cannot clone destroyed object '{original.Name}'.", nameof(original));
        // A destroyed transform compares equal to null, so "parent != null" would let it through
        // as if no parent were given.
        if (parent is not null && parent.IsDestroyed) throw new ArgumentException($"Cannot clone under destroyed '{parent.Name}'.", nameof(parent));
        map ??= new CloneMap();
        var pairs = new List<(Component Source, Component Copy)>();

        SceneObject root = CloneObject(original, parent, map, pairs, isRoot: true);
        // Placed before any callback runs, so OnClonedFrom and OnCreate already see the requested
        // position and rotation.
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        _ = worldPositionStays;

        foreach ((Component src, Component dst) in pairs) CopyFields(src, dst, map);
        // A separate loop, so each hook finds the fields of all the copies filled in, not just its
        // own. A hook that throws is logged and the clone goes on.
        foreach ((Component src, Component dst) in pairs)
        {
            try { dst.InvokeClonedFrom(src, map); }
            catch (Exception ex) { Logging.Log.Exception(ex, $"{dst.GetType().Name}.OnClonedFrom on '{dst.Name}'"); }
        }

        // Under an inactive parent, or when the root's own ActiveSelf is false, the components
        // stay uncreated until a later activation reaches them.
        bool parentActive = parent is null || parent.Object.ActiveCached;
        if (parentActive && root.ActiveSelf) Propagate(root, true);
        return root;
    }

    private SceneObject CloneObject(SceneObject src, Transform? parent, CloneMap map, List<(Component, Component)> pairs, bool isRoot)
    {
        // Passing template: false means that a copy of a template root can become active, which
        // RefreshActivation denies to the template itself.
        var dst = new SceneObject(this, src.Name, template: false, parent, startActive: false)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        dst.SetActiveSelfSilently(src.ActiveSelf);
        dst.Transform.CopyLocalFrom(src.Transform);
        map.Add(src, dst);
        map.Add(src.Transform, dst.Transform);

        foreach (Component c in src.ComponentsList)
        {
            if (c.IsDestroyed) continue;
            // The constructor runs before Attach, so a component that reads Owner, Scene or Time
            // in its constructor throws.
            var copy = (Component)(Activator.CreateInstance(c.GetType())
                ?? throw new InvalidOperationException($"{c.GetType()} has no parameterless constructor."));
            copy.Attach(dst);
            copy.TypeInfo = c.TypeInfo;
            // Numbers are given parent first, then children, so copies with equal execution order
            // run in hierarchy order and after the components that already exist.
            copy.Sequence = ++_sequence;
            copy.SetEnabledSilently(c.Enabled);
            dst.ComponentsList.Add(copy);
            // The copy is registered here without AddComponent, which could run OnCreate too
            // early. It reaches the per-frame lists through EnsureCreated, like any other
            // component.
            _components.Add(copy);
            map.Add(c, copy);
            pairs.Add((c, copy));
        }

        Transform st = src.Transform;
        for (int i = 0; i < st.ChildCount; i++)
        {
            SceneObject child = st.GetChild(i).Object;
            if (!child.IsDestroyed) CloneObject(child, dst.Transform, map, pairs, isRoot: false);
        }
        _ = isRoot;
        return dst;
    }

    private static void CopyFields(Component src, Component dst, CloneMap map)
    {
        foreach (CloneField cf in src.TypeInfo.CloneFields)
        {
            object? value = cf.Field.GetValue(src);
            switch (cf.Kind)
            {
                case CloneFieldKind.Value:
                    cf.Field.SetValue(dst, value);
                    break;
                case CloneFieldKind.Reference:
                    // Null, and objects outside the cloned tree, come back from RemapValue
                    // unchanged.
                    cf.Field.SetValue(dst, map.RemapValue(value));
                    break;
                case CloneFieldKind.Array:
                    cf.Field.SetValue(dst, value is Array a ? CopyArray(a, map) : null);
                    break;
                case CloneFieldKind.List:
                    cf.Field.SetValue(dst, value is IList l ? CopyList(l, map) : null);
                    break;
            }
        }
    }

    private static Array CopyArray(Array source, CloneMap map)
    {
        var copy = Array.CreateInstance(source.GetType().GetElementType()!, source.Length);
        // Value elements hold no direct object reference to remap, so they are copied as a block.
        // Others go one by one: with A in the tree and X outside, [A, X] becomes [copy of A, X].
        // An array inside an array is shared, not copied.
        if (source.GetType().GetElementType()!.IsValueType)
        {
            Array.Copy(source, copy, source.Length);
            return copy;
        }
        for (int i = 0; i < source.Length; i++) copy.SetValue(map.RemapValue(source.GetValue(i)), i);
        return copy;
    }

    private static IList CopyList(IList source, CloneMap map)
    {
        // The count is passed as the list's capacity; the new list still starts empty and is
        // filled by Add.
        var copy = (IList)Activator.CreateInstance(source.GetType(), source.Count)!;
        foreach (object? item in source) copy.Add(map.RemapValue(item));
        return copy;
    }
}
