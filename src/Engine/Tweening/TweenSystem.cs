using System.Numerics;
using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Tweening;

/// <summary>
/// The tweens of one runtime. Stepped once per frame in the frame-system phase (after routines,
/// before after-updates): scaled tweens by the scaled delta, unscaled ones by the real delta.
/// A tween's first update starts it at time 0 (start values read then, not when built); each
/// later update moves it on by that frame's delta. Nodes are pooled: once warmed up, building
/// and playing tweens allocates nothing.
/// </summary>
public sealed partial class TweenSystem : IFrameSystem, IDisposable
{
    private readonly Stack<TweenNode> _pool = new();
    private bool _updating;
    private bool _clearAfterUpdate;

    public TweenSystem(Runtime runtime)
    {
        Runtime = runtime;
    }

    public Runtime Runtime { get; }

    /// <summary>Frame systems run in order; tweens after physics-driven systems of order 0.</summary>
    public int Order => 100;

    /// <summary>The ease of tweens built without one. Out-quad unless changed.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Whether new tweens die when complete (true unless changed).</summary>
    public bool DefaultAutoKill { get; set; } = true;

    /// <summary>Top-level tweens and sequences alive now (nested ones not counted).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++)
                if ((_slots[i].Flags & (SlotFlags.Alive | SlotFlags.Nested)) == SlotFlags.Alive) n++;
            return n;
        }
    }

    /// <summary>Off: every tween takes the general path each frame (tests compare the two).</summary>
    internal bool InCycleFastPath { get; set; } = true;

    /// <summary>Idle nodes kept for reuse.</summary>
    public int PooledCount => _pool.Count;

    // ---- Building ----------------------------------------------------------------------------

    /// <summary>A float driven through a getter and a setter on <paramref name="target"/>; pass static lambdas to allocate nothing.</summary>
    public Tween To<T>(T target, Func<T, float> getter, Action<T, float> setter, float end, float duration) where T : class =>
        Value(FloatPlugin<T>.Instance, target, getter, setter, new Vector4(end, 0, 0, 0), duration);

    /// <summary>A float driven through closures; <paramref name="target"/> (optional) links its life to an object.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null) =>
        Value(FloatClosurePlugin.Instance, target, getter, setter, new Vector4(end, 0, 0, 0), duration);

    public Tween To<T>(T target, Func<T, Vector3> getter, Action<T, Vector3> setter, Vector3 end, float duration) where T : class =>
        Value(Vector3Plugin<T>.Instance, target, getter, setter, new Vector4(end, 0), duration);

    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null) =>
        Value(Vector3ClosurePlugin.Instance, target, getter, setter, new Vector4(end, 0), duration);

    public Tween To<T>(T target, Func<T, Color> getter, Action<T, Color> setter, Color end, float duration) where T : class =>
        Value(ColorPlugin<T>.Instance, target, getter, setter, end.ToVector4(), duration);

    public Tween To(Func<Color> getter, Action<Color> setter, Color end, float duration, object? target = null) =>
        Value(ColorClosurePlugin.Instance, target, getter, setter, end.ToVector4(), duration);

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/> seconds (real seconds when <paramref name="unscaled"/>).</summary>
    public Tween DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        ArgumentNullException.ThrowIfNull(callback);
        TweenNode n = Rent(NodeKind.Sequence);
        n.Duration = Sanitize(delay);
        n.Unscaled = unscaled;
        n.OnComplete = callback;
        return new Tween(n);
    }

    /// <summary>An empty sequence, playing; fill it in the same frame before its first update.</summary>
    public Sequence Sequence() => new(Rent(NodeKind.Sequence));

    // ---- Control -----------------------------------------------------------------------------

    /// <summary>Kills every tween (completing them first when asked). Safe from inside tween callbacks.</summary>
    public int KillAll(bool complete = false)
    {
        int killed = 0;
        int count = _count;
        for (int i = 0; i < count && i < _count; i++)
        {
            TweenNode n = _nodes[i];
            if (!n.Alive || n.Parent is not null) continue;
            KillNode(n, complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Kills the top-level tweens whose target is <paramref name="target"/>.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int killed = 0;
        int count = _count;
        for (int i = 0; i < count && i < _count; i++)
        {
            TweenNode n = _nodes[i];
            if (!n.Alive || n.Parent is not null || !ReferenceEquals(n.Target, target)) continue;
            KillNode(n, complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Drops the pooled nodes and spare list room (after a kill-all, this frees everything).</summary>
    public void ClearPools()
    {
        if (_updating)
        {
            // Tweens killed in this pass are pooled when it ends; drop them then as well.
            _clearAfterUpdate = true;
            return;
        }
        Compact();
        TrimSlots();
        _pool.Clear();
        _pool.TrimExcess();
    }

    /// <summary>Fills the pool so the first tweens of a scene allocate nothing either.</summary>
    public void Prewarm(int count)
    {
        for (int i = _pool.Count; i < count; i++) _pool.Push(new TweenNode());
        EnsureSlots(count);
    }

    public void Dispose()
    {
        for (int i = 0; i < _count; i++)
        {
            TweenNode n = _nodes[i];
            if (n.Alive && n.Parent is null) Bury(n);
        }
        ReleaseSlots();
        _pool.Clear();
    }

    // ---- Internals ---------------------------------------------------------------------------

    internal TweenNode Rent(NodeKind kind)
    {
        TweenNode n = _pool.Count > 0 ? _pool.Pop() : new TweenNode();
        n.System = this;
        n.Slot = AddSlot(n);
        n.Kind = kind;
        n.Alive = true;
        n.Playing = true;
        n.Ease = DefaultEase;
        n.AutoKill = DefaultAutoKill;
        return n;
    }

    private Tween Value(TweenPlugin plugin, object? target, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        TweenNode n = Rent(NodeKind.Tweener);
        n.Plugin = plugin;
        n.Target = target;
        n.Getter = getter;
        n.Setter = setter;
        n.EndArg = end;
        n.Duration = Sanitize(duration);
        if (plugin.SetsFloatOnTarget) SlotAt(n.Slot).Write = InCycleWrite.FloatSetter;
        return new Tween(n);
    }

    internal Tween Transform(TweenPlugin plugin, Transform target, TransformChannel channel, int axis, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        TweenNode n = Rent(NodeKind.Tweener);
        n.Plugin = plugin;
        n.Target = target;
        n.Channel = channel;
        n.Axis = axis;
        n.EndArg = end;
        n.Duration = Sanitize(duration);
        if (plugin == TransformVectorPlugin.Instance && axis < 0)
        {
            SlotAt(n.Slot).Write = channel switch
            {
                TransformChannel.Position => InCycleWrite.Position,
                TransformChannel.LocalPosition => InCycleWrite.LocalPosition,
                _ => InCycleWrite.LocalScale,
            };
        }
        return new Tween(n);
    }

    internal static float Sanitize(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;

    /// <summary>Ends a node's life: completes it first if asked, then raises its kill callback.</summary>
    internal void KillNode(TweenNode n, bool complete)
    {
        if (!n.Alive) return;
        if (complete && !n.Completed) CompleteNode(n, killAfter: false);
        if (!n.Alive) return;
        n.Alive = false;
        n.Playing = false;
        n.Version++;
        MarkChildrenDead(n);
        _needsCompact = true;
        n.Invoke(n.OnKill);
    }

    private static void MarkChildrenDead(TweenNode n)
    {
        for (int i = 0; i < n.Children.Count; i++)
        {
            TweenNode c = n.Children[i];
            if (c.Alive)
            {
                c.Alive = false;
                c.Version++;
            }
            MarkChildrenDead(c);
        }
    }

    /// <summary>Jumps to the end (of the current cycle when endless) and raises the completion callbacks.</summary>
    internal void CompleteNode(TweenNode n, bool killAfter)
    {
        if (!n.Alive || n.Parent is not null) return;
        if (n.Moving)
        {
            n.Pending = PendingControl.Complete;
            return;
        }
        if (n.IsEndless) n.Loops = n.CompletedLoops + 1;
        n.Ticked = true;
        n.Elapsed = n.Span;
        n.Moving = true;
        try { n.Goto(n.Span); }
        finally { n.Moving = false; }
        if (killAfter && n.Alive && n.Completed) n.Finish();
    }

    internal void RestartNode(TweenNode n)
    {
        if (!n.Alive || n.Parent is not null) return;
        if (n.Moving)
        {
            n.Pending = PendingControl.Restart;
            return;
        }
        n.Rewind();
        n.Elapsed = 0;
        n.Completed = false;
        n.Playing = true;
        if (n.Started && n.Delay <= 0f) n.Goto(0f);
    }

    /// <summary>A node placed in a sequence: its sequence moves it from now on.</summary>
    internal static void Nest(TweenNode child) => child.Playing = false;

    /// <summary>Returns a dead top-level node and its children to the pool.</summary>
    private void Bury(TweenNode n)
    {
        for (int i = 0; i < n.Children.Count; i++) Bury(n.Children[i]);
        if (n.Alive) n.Version++;
        n.Reset();
        _pool.Push(n);
    }
}
