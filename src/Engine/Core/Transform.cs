/*
 * Keeps a node's local position, rotation and scale and derives the world pose from them on
 * demand. A local write marks the node and its whole subtree dirty; the next world read goes
 * through Refresh, which asks the parent first and so climbs to the nearest clean ancestor. World
 * setters convert into the parent's space and then take the same local path. Tree edits keep
 * _parent in step with one list, either the parent's _children or the scene's roots.
 */
using System.Numerics;

namespace Ropefall.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the parent/child
/// tree with sibling order. World values are derived and cached until a local value above
/// changes. Axes: +x right, +y up, +z forward (away from a default camera).
/// </summary>
public sealed class Transform : EngineObject
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;

    internal Transform(SceneObject owner) => Object = owner;

    /// <summary>The object this transform places.</summary>
    public SceneObject Object { get; }

    public override string Name
    {
        get => Object.Name;
        set => Object.Name = value;
    }

    /// <summary>Bumped on every change of this transform or one above it; cheap change detection.</summary>
    public int Version { get; private set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, worldPositionStays: true);
    }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>The children in sibling order, for read-only iteration without allocation.</summary>
    public IReadOnlyList<Transform> Children => _children;

    public int SiblingIndex => _parent is not null ? _parent._children.IndexOf(this) : Object.Scene.RootIndexOf(Object);

    public Vector3 LocalPosition
    {
        get => _localPosition;
        // CheckFinite throws before the assignment, so a rejected value leaves the old position,
        // cache and Version as they were.
        set { _localPosition = CheckFinite(value); MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = NormalizeOrIdentity(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = CheckFinite(value); MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent * local, so the parent's inverse goes on the left: under a
        // parent yawed 90°, a world yaw of 120° is stored as 30°.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.FromEuler(value);
    }

    /// <summary>World scale, ignoring the skew that rotated, non-uniform parents can add.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Matrix4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Refresh();
            // A zero scale here or above makes the matrix singular; identity then replaces the
            // unusable inverse, and InverseTransformPoint returns its input unchanged.
            return Matrix4x4.Invert(_localToWorld, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // one pass down the children instead of one per value: physics writes every moving body each step
        _localPosition = CheckFinite(_parent is null ? position : _parent.InverseTransformPoint(position));
        _localRotation = NormalizeOrIdentity(_parent is null ? rotation : Quaternion.Inverse(_parent.Rotation) * rotation);
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = CheckFinite(position);
        _localRotation = NormalizeOrIdentity(rotation);
        MarkDirty();
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>
    /// The new turn is multiplied on the right, so it goes about the object's own current axes, not
    /// the parent's.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Rotations.FromEuler(eulerDegrees);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>A direction turned by the world rotation only (length kept).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>A vector turned and scaled (not moved).</summary>
    public Vector3 TransformVector(Vector3 local) => Vector3.TransformNormal(local, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 world) => Vector3.TransformNormal(world, WorldToLocalMatrix);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: the scene root), as the last
    /// sibling. With <paramref name="worldPositionStays"/> the world pose is kept; otherwise the
    /// local values are kept and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        // Setting the same parent again does nothing, so the object is not moved to last sibling.
        if (ReferenceEquals(parent, _parent)) return;
        if (parent is not null)
        {
            if (parent.Object.IsDestroyed) throw new InvalidOperationException($"Cannot parent '{Object.Name}' to destroyed '{parent.Object.Name}'.");
            // Starts at the new parent itself, so self-parenting is caught too; a cycle would
            // leave Root and MarkDirty running without end. The checks precede the first change,
            // so a throw leaves the tree intact.
            for (Transform? t = parent; t is not null; t = t._parent)
                if (ReferenceEquals(t, this)) throw new InvalidOperationException($"Cannot parent '{Object.Name}' under its own descendant '{parent.Object.Name}'.");
            if (!ReferenceEquals(parent.Object.Scene, Object.Scene)) throw new InvalidOperationException("Cannot parent across runtimes.");
        }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            // Read while the old _parent is in place; afterwards LossyScale, and any pose not yet
            // cached, would follow the new parent.
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        bool wasActive = Object.ActiveInHierarchy;
        if (_parent is not null) _parent._children.Remove(this);
        else Object.Scene.RemoveRoot(Object);
        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else Object.Scene.AddRoot(Object);
        Object.OnParentChanged();

        if (worldPositionStays)
        {
            _localPosition = parent is null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            // Divides per axis: world scale 6 under a parent of lossy scale 3 gives local 2. Skew
            // from rotated, non-uniformly scaled parents is not carried over.
            _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        // Needed even when the local values are kept, because the world pose now hangs on another
        // parent. It precedes RefreshActivation so that a pose read during that call is
        // recomputed.
        MarkDirty();
        Object.Scene.RefreshActivation(Object, wasActive);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            Object.Scene.MoveRoot(Object, index);
            return;
        }
        List<Transform> list = _parent._children;
        list.Remove(this);
        // The count is taken after the removal, so index is the final slot: in A, B, C, moving A
        // to 1 gives B, A, C, and 2 or more puts it last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Version++;
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // Each part takes the first child of that name and does not go back to try a later
        // namesake. An empty path looks for a child with an empty name.
        Transform? current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (Transform c in current._children)
            {
                if (c.Object.Name == part) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    /// <summary>
    /// Marks nothing dirty, so a world pose already computed stays readable after the parent link
    /// is gone.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (_parent is not null) _parent._children.Remove(this);
        else Object.Scene.RemoveRoot(Object);
        _parent = null;
    }

    /// <summary>
    /// Assumes the node is in no list yet: it removes nothing, checks nothing and leaves activation
    /// to the caller.
    /// </summary>
    internal void AttachForClone(Transform? parent)
    {
        _parent = parent;
        if (parent is not null) parent._children.Add(this);
        else Object.Scene.AddRoot(Object);
        MarkDirty();
    }

    /// <summary>
    /// Copies the fields without the setters' checks, so the subtree gets one dirty pass instead of
    /// three. The parent is not copied.
    /// </summary>
    internal void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkDirty();
    }

    /// <summary>
    /// Walks the whole subtree even when it is already dirty, because Version has to rise on each
    /// node for each change.
    /// </summary>
    private void MarkDirty()
    {
        Version++;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        // System.Numerics matrices act on row vectors, so products read left to right: scale,
        // rotate, move, then parent. Local x 1 under an unrotated parent at x 10 with scale 2 ends
        // at x 12.
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            // Quaternions compose the other way round, with the parent on the left. Normalizing
            // stops rounding error from building up down deep chains.
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }

    /// <summary>
    /// A parent scale near zero would give an infinite or huge quotient, so the value comes back
    /// undivided: 6 over 0 gives 6.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private Vector3 CheckFinite(Vector3 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"Transform of '{Object.Name}' given a non-finite value {v}.");
        return v;
    }

    private static Quaternion NormalizeOrIdentity(Quaternion q)
    {
        float len = q.Length();
        // The length is NaN or infinite if a component is, so one test covers all four; (0, 0, 0,
        // 2) passes and becomes (0, 0, 0, 1).
        if (!float.IsFinite(len) || len < 1e-12f) return Quaternion.Identity;
        return Quaternion.Multiply(q, 1f / len);
    }
}
