using System.Numerics;

namespace Ropefall.Engine.UI;

/// <summary>
/// The interface system of one runtime, added the first time a canvas, graphic, control or
/// particle system is enabled. It runs twice a frame:
/// <list type="bullet">
/// <item>frame-system phase (after the updates and routines, before the after-updates): root
/// canvases are fitted to the screen, pointer events are routed, controls re-evaluate their
/// states, particle systems are simulated;</item>
/// <item>render phase, first among the render systems (order −1000): canvases are fitted again,
/// the draw lists are rebuilt (hierarchy order, group alphas) and every dirty graphic rebuilds
/// its vertex stream, so drawing systems that run after it only walk <see cref="RootCanvases"/>.</item>
/// </list>
/// Steady frames allocate nothing: lists and vertex buffers are kept and reused.
/// </summary>
public sealed class UiSystem : IFrameSystem, IRenderSystem
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _roots = [];
    private readonly List<Selectable> _selectables = [];
    private readonly List<ParticleSystem> _particles = [];
    private long _sequence;
    private bool _inParticleStep;

    private UiSystem(Runtime runtime)
    {
        Runtime = runtime;
        Events = new EventSystem(this);
    }

    public static UiSystem For(Runtime runtime) => runtime.GetOrAddSystem(static r => new UiSystem(r));

    public int Order => -1000;

    public Runtime Runtime { get; }

    public EventSystem Events { get; }

    /// <summary>Root canvases in draw order (lowest sorting order first), as of the last pass.</summary>
    public IReadOnlyList<Canvas> RootCanvases => _roots;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegisterSequence = ++_sequence;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);
    internal void Register(Selectable s) { if (!_selectables.Contains(s)) _selectables.Add(s); }
    internal void Unregister(Selectable s) => _selectables.Remove(s);
    internal void Register(ParticleSystem p) { if (!_particles.Contains(p)) _particles.Add(p); }

    internal void Unregister(ParticleSystem p)
    {
        int i = _particles.IndexOf(p);
        if (i < 0) return;
        if (_inParticleStep) _particles[i] = null!; // squeezed out after the step
        else _particles.RemoveAt(i);
    }

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        RefreshHierarchy();
        Events.Process();
        for (int i = 0; i < _selectables.Count; i++) _selectables[i].RefreshState(instant: false);
        _inParticleStep = true;
        try
        {
            for (int i = 0; i < _particles.Count; i++)
            {
                ParticleSystem? p = _particles[i];
                if (p is not null && p.IsActiveAndEnabled) p.Step(deltaTime, unscaledDeltaTime);
            }
        }
        finally
        {
            _inParticleStep = false;
            _particles.RemoveAll(static p => p is null);
        }
    }

    public void Render() => Layout();

    /// <summary>Fits the canvases, rebuilds the draw lists and rebuilds every dirty graphic.</summary>
    public void Layout()
    {
        RefreshHierarchy();
        for (int c = 0; c < _roots.Count; c++)
        {
            List<Graphic> list = _roots[c].DrawListInternal;
            for (int i = 0; i < list.Count; i++) list[i].RebuildIfDirty();
        }
    }

    /// <summary>Fits root canvases to the screen and walks them into draw lists.</summary>
    internal void RefreshHierarchy()
    {
        int w = Runtime.Input.ScreenWidth, h = Runtime.Input.ScreenHeight;
        _roots.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (!c.IsActiveAndEnabled || !c.IsRootCanvas) { c.DrawListInternal.Clear(); continue; }
            int k = _roots.Count;
            _roots.Add(c);
            while (k > 0 && Before(c, _roots[k - 1])) { _roots[k] = _roots[k - 1]; k--; }
            _roots[k] = c;
        }
        // Stencil values are unique in the frame, across canvases: the buffer is cleared once.
        Array.Clear(_masksAtDepth);
        for (int i = 0; i < _roots.Count; i++)
        {
            Canvas root = _roots[i];
            root.FitToScreen(w, h);
            root.DrawListInternal.Clear();
            Walk(root.Transform, root, root, 1f, true, null, null);
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortingOrder < b.SortingOrder || (a.SortingOrder == b.SortingOrder && a.RegisterSequence < b.RegisterSequence);

    private void Walk(Transform t, Canvas root, Canvas canvas, float alpha, bool blocks, RectMask2D? clip, Mask? stencil)
    {
        SceneObject obj = t.Object;
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            if (c is CanvasGroup g)
            {
                if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; }
                else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
            }
            else if (c is Canvas nested) canvas = nested;
        }
        RectMask2D? childClip = clip;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask2D mask && !mask.IsDestroyed && mask.Enabled)
            {
                mask.ParentMask = clip;
                childClip = mask;
            }
        Mask? own = StencilMaskOf(obj, stencil);
        Mask? childStencil = own ?? stencil;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.IsActiveAndEnabled) continue;
            gr.CanvasCache = canvas;
            gr.InheritedAlpha = alpha;
            gr.GroupBlocksRaycasts = blocks;
            gr.ClipMask = clip;
            // The mask's own graphic is drawn through the mask's material; the rest through their mask's.
            gr.StencilMask = own is not null ? null : stencil;
            gr.Depth = root.DrawListInternal.Count;
            root.DrawListInternal.Add(gr);
        }
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), root, canvas, alpha, blocks, childClip, childStencil);
    }

    private readonly int[] _masksAtDepth = new int[Mask.MaxDepth];

    /// <summary>The enabled mask with a graphic on this object, given its stencil value for the frame; null when there is none or it cannot clip.</summary>
    private Mask? StencilMaskOf(SceneObject obj, Mask? parent)
    {
        Mask? mask = null;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Mask m && !m.IsDestroyed && m.Enabled) { mask = m; break; }
        if (mask is null) return null;
        bool hasGraphic = false;
        for (int i = 0; i < comps.Count && !hasGraphic; i++) hasGraphic = comps[i] is Graphic g && g.IsActiveAndEnabled;
        int depth = parent is null ? 1 : parent.Bits == 0x0F ? 2 : Mask.MaxDepth + 1;
        if (!hasGraphic || depth > Mask.MaxDepth || _masksAtDepth[depth - 1] >= Mask.MasksPerDepth)
        {
            if (hasGraphic) mask.ReportOverflow();
            mask.StencilValue = 0;
            return null;
        }
        int n = ++_masksAtDepth[depth - 1];
        int parentValue = parent?.StencilValue ?? 0;
        mask.StencilValue = parentValue | (n << (4 * (depth - 1)));
        mask.ParentValue = parentValue;
        mask.ParentBits = parent?.Bits ?? 0;
        mask.Bits = depth == 1 ? 0x0F : 0xFF;
        mask.ParentMask = parent;
        return mask;
    }

    /// <summary>The top-most graphic under a screen point that takes pointer events, from the current draw lists.</summary>
    internal Graphic? RaycastGraphics(Vector2 screen)
    {
        for (int c = _roots.Count - 1; c >= 0; c--)
        {
            Canvas canvas = _roots[c];
            var camera = canvas.EventCamera;
            List<Graphic> list = canvas.DrawListInternal;
            for (int i = list.Count - 1; i >= 0; i--)
            {
                Graphic g = list[i];
                if (!g.RaycastTarget || !g.GroupBlocksRaycasts || !g.IsActiveAndEnabled) continue;
                if (g.ClipMask is { } m && !m.ContainsScreenPoint(screen, camera)) continue;
                if (g.StencilMask is { StencilValue: > 0 } sm && !sm.ContainsScreenPoint(screen, camera)) continue;
                if (g.Raycast(screen, camera)) return g;
            }
        }
        return null;
    }
}
