using System.Numerics;
using Ropefall.Engine.Rendering;

namespace Ropefall.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels; events need no camera.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed <see cref="Canvas.PlaneDistance"/> in front of <see cref="Canvas.WorldCamera"/>, filling its view.</summary>
    ScreenSpaceCamera,
    /// <summary>Placed by its own transform in the world.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of interface objects. A root canvas (one with no canvas above it) is sized
/// to the screen each frame through its <see cref="CanvasScaler"/>; a nested canvas is an ordinary
/// rectangle that its graphics report as their canvas. Graphics draw in hierarchy order (parents
/// before children, siblings in order); root canvases by <see cref="SortingOrder"/>, then by when
/// they were enabled.
/// </summary>
public sealed class Canvas : Component
{
    public RenderMode RenderMode = RenderMode.ScreenSpaceOverlay;
    public Camera? WorldCamera;
    public float PlaneDistance = 100f;
    public int SortingOrder;
    /// <summary>Interface units per world unit that sprites' pixels per unit are measured against.</summary>
    public float ReferencePixelsPerUnit = 100f;

    internal readonly List<Graphic> DrawListInternal = new(64);
    internal long RegisterSequence;

    public RectTransform RectTransform => RectTransform.Of(Owner);

    /// <summary>The graphics of this root canvas in draw order, as of the last layout pass.</summary>
    public IReadOnlyList<Graphic> DrawList => DrawListInternal;

    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The nearest enabled canvas above this one.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                Canvas? c = t.Object.GetComponent<Canvas>();
                if (c is not null && c.Enabled) return c;
            }
            return null;
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            Canvas c = this;
            while (c.ParentCanvas is { } p) c = p;
            return c;
        }
    }

    /// <summary>Screen pixels per canvas unit (from the scaler; 1 without one).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The camera that pointer events on this canvas go through: none for an overlay.</summary>
    public Camera? EventCamera
    {
        get
        {
            Canvas root = RootCanvas;
            return root.RenderMode == RenderMode.ScreenSpaceOverlay || root.WorldCamera == null ? null : root.WorldCamera;
        }
    }

    /// <summary>The nearest enabled canvas on the object or above it.</summary>
    public static Canvas? Enclosing(SceneObject obj)
    {
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            Canvas? c = t.Object.GetComponent<Canvas>();
            if (c is not null && c.Enabled) return c;
        }
        return null;
    }

    protected override void OnEnable() => UiSystem.For(Runtime).Register(this);

    protected override void OnDisable()
    {
        UiSystem.For(Runtime).Unregister(this);
        DrawListInternal.Clear();
    }

    /// <summary>Fits a root canvas to the screen (overlay and camera modes).</summary>
    internal void FitToScreen(int screenWidth, int screenHeight)
    {
        if (RenderMode == RenderMode.WorldSpace) return;
        CanvasScaler? scaler = Owner.GetComponent<CanvasScaler>();
        float scale = scaler is not null && scaler.Enabled ? scaler.ComputeScaleFactor(screenWidth, screenHeight) : 1f;
        if (!(scale > 0) || !float.IsFinite(scale)) scale = 1f;
        ScaleFactor = scale;
        RectTransform rt = RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(screenWidth / scale, screenHeight / scale);

        Transform t = Transform;
        Camera? camera = RenderMode == RenderMode.ScreenSpaceCamera ? WorldCamera : null;
        if (camera == null)
        {
            SetPose(t, new Vector3(screenWidth * 0.5f, screenHeight * 0.5f, 0), Quaternion.Identity, scale);
            return;
        }
        float distance = PlaneDistance;
        float worldPerPixel = camera!.Orthographic
            ? 2f * camera.OrthographicSize / screenHeight
            : 2f * MathF.Tan(camera.FieldOfView * 0.5f * Rotations.Deg2Rad) * distance / screenHeight;
        Transform ct = camera.Transform;
        SetPose(t, ct.Position + ct.Forward * distance, ct.Rotation, scale * worldPerPixel);
    }

    private static void SetPose(Transform t, Vector3 position, Quaternion rotation, float scale)
    {
        if (t.Parent is null)
        {
            if (t.LocalPosition != position) t.LocalPosition = position;
            if (t.LocalRotation != rotation) t.LocalRotation = rotation;
            var s = new Vector3(scale);
            if (t.LocalScale != s) t.LocalScale = s;
            return;
        }
        // Under a plain object the pose is still the screen's; the parent only holds it in the tree.
        if (Vector3.DistanceSquared(t.Position, position) > 1e-8f) t.Position = position;
        if (Quaternion.Dot(t.Rotation, rotation) < 0.999999f) t.Rotation = rotation;
        Vector3 ps = t.Parent.LossyScale;
        var local = new Vector3(scale / NonZero(ps.X), scale / NonZero(ps.Y), scale / NonZero(ps.Z));
        if (Vector3.DistanceSquared(t.LocalScale, local) > 1e-12f) t.LocalScale = local;
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-12f ? 1f : v;
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Scales a root canvas: a constant factor, or the screen measured against a reference
/// resolution (portrait 720 × 1280 by default), blending between matching width (0) and height (1)
/// in log space so that halving and doubling balance.
/// </summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(720f, 1280f);
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight = 0.5f;
    public float ScaleFactor = 1f;

    public float ComputeScaleFactor(int screenWidth, int screenHeight)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor;
        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0) return 1f;
        float logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        float logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}

/// <summary>
/// Opacity and input for an object and everything below it: alphas multiply down the tree,
/// interactable and blocks-raycasts are and-ed, and <see cref="IgnoreParentGroups"/> starts afresh.
/// </summary>
public sealed class CanvasGroup : Component
{
    [Authored] private float _alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The combined state at an object: its groups and those above it.</summary>
    public static void Evaluate(SceneObject obj, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (Transform? t = obj.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Object.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || g.IsDestroyed || !g.Enabled) continue;
                alpha *= g._alpha;
                interactable &= g.Interactable;
                blocksRaycasts &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) break;
        }
    }
}

/// <summary>Small conveniences for building interfaces in code.</summary>
public static class UiObjectExtensions
{
    /// <summary>The component of type T on the object, added when there is none.</summary>
    public static T GetOrAddComponent<T>(this SceneObject obj) where T : Component, new() =>
        obj.GetComponent<T>() ?? obj.AddComponent<T>();

    public static RectTransform GetRectTransform(this SceneObject obj) => RectTransform.Of(obj);
}
