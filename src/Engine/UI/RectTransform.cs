using System.Numerics;
using Ropefall.Engine.Rendering;

namespace Ropefall.Engine.UI;

public enum RectAxis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// The layout rectangle of an interface object, kept on top of its <see cref="Engine.Transform"/>.
/// The anchors (fractions of the parent rectangle), the pivot (a fraction of this rectangle), the
/// anchored position (the pivot's offset from the anchor point) and the size delta (the size beyond
/// the anchors' span) are the stored state; the transform's local position is written from them.
/// A local position written straight to the transform (a tween, say) is taken back into the
/// anchored position the next time this rectangle is read. An object without a parent rectangle
/// measures against a zero-sized parent at its origin.
/// </summary>
public sealed class RectTransform : Component
{
    [Authored] private Vector2 _anchorMin = new(0.5f);
    [Authored] private Vector2 _anchorMax = new(0.5f);
    [Authored] private Vector2 _pivot = new(0.5f);
    [Authored] private Vector2 _sizeDelta = new(100f, 100f);
    [Authored] private Vector3 _anchored;
    private Vector3 _written;
    private Transform? _boundParent;
    private bool _bound;

    /// <summary>The rectangle of an object, added when it has none.</summary>
    public static RectTransform Of(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin == value) return; SyncSubtree(); _anchorMin = value; ApplySelfAndChildren(); }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax == value) return; SyncSubtree(); _anchorMax = value; ApplySelfAndChildren(); }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot == value) return; SyncSubtree(); _pivot = value; ApplySelfAndChildren(); }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta == value) return; SyncSubtree(); _sizeDelta = value; ApplyChildren(); }
    }

    public Vector2 AnchoredPosition
    {
        get { Sync(); return new Vector2(_anchored.X, _anchored.Y); }
        set { Sync(); _anchored = new Vector3(value, _anchored.Z); Apply(); }
    }

    public Vector3 AnchoredPosition3D
    {
        get { Sync(); return _anchored; }
        set { Sync(); _anchored = value; Apply(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            Vector2 delta = value - OffsetMin;
            SyncSubtree();
            _sizeDelta -= delta;
            _anchored += new Vector3(delta * (Vector2.One - _pivot), 0);
            ApplySelfAndChildren();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            Vector2 delta = value - OffsetMax;
            SyncSubtree();
            _sizeDelta += delta;
            _anchored += new Vector3(delta * _pivot, 0);
            ApplySelfAndChildren();
        }
    }

    public Vector3 LocalPosition { get => Transform.LocalPosition; set => Transform.LocalPosition = value; }
    public Quaternion LocalRotation { get => Transform.LocalRotation; set => Transform.LocalRotation = value; }
    public Vector3 LocalScale { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    /// <summary>The parent's rectangle, or null at the top of an interface tree.</summary>
    public RectTransform? ParentRect => Transform.Parent?.Object.GetComponent<RectTransform>();

    /// <summary>Size of the rectangle: the anchors' span of the parent plus the size delta.</summary>
    public Vector2 Size => ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;

    /// <summary>The rectangle in local space: its origin is the pivot.</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            Vector2 min = -_pivot * size;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Makes the rectangle <paramref name="size"/> wide or tall, keeping the anchors (changes the size delta).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int i = (int)axis;
        Vector2 parent = ParentSize();
        Vector2 sd = _sizeDelta;
        float span = (i == 0 ? parent.X * (_anchorMax.X - _anchorMin.X) : parent.Y * (_anchorMax.Y - _anchorMin.Y));
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        SizeDelta = sd;
    }

    public void SetWidth(float width) => SetSizeWithCurrentAnchors(RectAxis.Horizontal, width);
    public void SetHeight(float height) => SetSizeWithCurrentAnchors(RectAxis.Vertical, height);

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Rect r = Rect;
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
    }

    /// <summary>
    /// The point of this rectangle's plane under a screen point, in local space. With a camera the
    /// camera's ray is used (a camera or world canvas); without one the screen point is the world
    /// point (an overlay canvas). False, with the origin, when the plane cannot be hit.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, Camera? camera, out Vector2 local)
    {
        local = Vector2.Zero;
        Vector3 origin, direction;
        if (camera is null)
        {
            origin = new Vector3(screen, 0);
            direction = Vector3.UnitZ;
        }
        else
        {
            Ray ray = camera.ScreenPointToRay(screen);
            origin = ray.Origin;
            direction = ray.Direction;
        }
        Vector3 normal = Transform.Forward;
        Vector3 planePoint = Transform.Position;
        float denom = Vector3.Dot(direction, normal);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(planePoint - origin, normal) / denom;
        if (camera is not null && t < 0) return false;
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out Matrix4x4 inv)) return false;
        Vector3 p = Vector3.Transform(origin + direction * t, inv);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether a screen point falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen, Camera? camera)
    {
        if (!ScreenPointToLocalPoint(screen, camera, out Vector2 p)) return false;
        Rect r = Rect;
        return p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
    }

    /// <summary>Where this object's pivot sits in the parent's local space when the anchored position is zero.</summary>
    private Vector2 AnchorReference()
    {
        RectTransform? parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        Rect pr = parent.Rect;
        Vector2 anchor = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return new Vector2(pr.X + pr.Width * anchor.X, pr.Y + pr.Height * anchor.Y);
    }

    private Vector2 ParentSize() => ParentRect?.Size ?? Vector2.Zero;

    /// <summary>Takes a local position set on the transform behind this rectangle's back.</summary>
    private void Sync()
    {
        Vector3 local = Transform.LocalPosition;
        Transform? parent = Transform.Parent;
        if (_bound && local == _written && ReferenceEquals(parent, _boundParent)) return;
        Vector2 reference = AnchorReference();
        _anchored = new Vector3(local.X - reference.X, local.Y - reference.Y, local.Z);
        _written = local;
        _boundParent = parent;
        _bound = true;
    }

    private void Apply()
    {
        Vector2 reference = AnchorReference();
        var local = new Vector3(reference.X + _anchored.X, reference.Y + _anchored.Y, _anchored.Z);
        if (Transform.LocalPosition != local) Transform.LocalPosition = local;
        _written = local;
        _boundParent = Transform.Parent;
        _bound = true;
    }

    private void SyncSubtree()
    {
        Sync();
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).Object.GetComponent<RectTransform>()?.SyncSubtree();
    }

    private void ApplySelfAndChildren()
    {
        Apply();
        ApplyChildren();
    }

    private void ApplyChildren()
    {
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).Object.GetComponent<RectTransform>()?.ApplySelfAndChildren();
    }

    protected override void OnClonedFrom(Component source, CloneMap map)
    {
        // The copy keeps its anchored position under whatever parent it was cloned into.
        Apply();
    }
}
