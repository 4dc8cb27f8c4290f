using System.Numerics;
using System.Runtime.CompilerServices;
using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Tweening;

// One pass over the update list. Most frames of most tweens only move within the current cycle,
// or on into the next, and call nothing but the setter: for those the pass does exactly the sums
// and writes of Tick → Goto → MoveCycle → Apply from the slot alone, without touching the node;
// anything else (start, delay, several cycles at once, the end, callbacks, a destroyed target, a
// nested node) goes through the node.
public sealed partial class TweenSystem
{
    /// <summary>The slot whose setter the in-cycle path is calling (its node counts as moving); −1 otherwise.</summary>
    internal int InCycleSlot { get; private set; } = -1;

    // The slot being stepped, for the handler when a step throws.
    private int _cursor;

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_needsCompact) Compact();
        _updating = true;
        try
        {
            // Tweens built during this pass start on the next update.
            int count = _count;
            int i = 0;
            while (i < count)
            {
                try
                {
                    Run(i, count, deltaTime, unscaledDeltaTime);
                    break;
                }
                catch (Exception ex)
                {
                    // A setter that throws would throw every frame: report once and drop the tween.
                    InCycleSlot = -1;
                    i = _cursor;
                    Log.Exception(ex, "Tween update");
                    KillNode(_nodes[i], complete: false);
                    i++;
                }
            }
        }
        finally
        {
            _updating = false;
        }
        if (_needsCompact) Compact();
        if (_clearAfterUpdate)
        {
            _clearAfterUpdate = false;
            ClearPools();
        }
    }

    /// <summary>Steps slots [from, count); kept out of the handler's method so the loop keeps its state in registers.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Run(int from, int count, float deltaTime, float unscaledDeltaTime)
    {
        bool inCycle = InCycleFastPath;
        for (int i = from; i < count; i++)
        {
            _cursor = i;
            ref TweenSlot s = ref _slots[i];
            if ((s.Flags & SlotFlags.UpdateMask) != SlotFlags.UpdateWant) continue;
            if (inCycle && TryInCycle(i, ref s, deltaTime, unscaledDeltaTime)) continue;
            _nodes[i].Tick(deltaTime, unscaledDeltaTime);
        }
    }

    /// <summary>One frame of a started top-level tweener within its cycle or into the next; false (nothing done) when the frame needs the node.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryInCycle(int i, ref TweenSlot s, float scaledDelta, float unscaledDelta)
    {
        if ((s.Flags & SlotFlags.InCycleMask) != SlotFlags.InCycleWant || s.Write == InCycleWrite.None) return false;
        float d = s.Duration;
        if (!(d > 0f)) return false;
        if (TargetDestroyed(ref s)) return false;
        double elapsed = s.Elapsed + ((s.Flags & SlotFlags.Unscaled) != 0 ? unscaledDelta : scaledDelta);
        float active = (float)elapsed - s.Delay;
        if (active < 0f) return false;
        int loops = s.Loops;
        if (loops >= 0 && active >= (double)d * loops) return false;
        int loop = (int)Math.Min(active / d, loops < 0 ? int.MaxValue : loops - 1);
        int done = s.CompletedLoops;
        if (loop != done)
        {
            // Into the next cycle, with no step callback to run: the general path's catch-up, done here.
            if (loop != done + 1 || (s.Flags & SlotFlags.HasOnStepComplete) != 0) return false;
            s.Elapsed = elapsed;
            IntoNextCycle(i, loop, active, d);
            return true;
        }

        s.Elapsed = elapsed;
        float p = MathF.Min(active - loop * d, d) / d;
        if (s.LoopType == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p;
        float eased = s.Ease == Ease.OutQuad ? OutQuad(p) : Eases.Evaluate(s.Ease, p);

        if (s.Write != InCycleWrite.FloatSetter)
        {
            // A transform's setters run no code of ours or the game's: nothing can happen to the tween meanwhile.
            WriteTransform(ref s, eased);
            return true;
        }

        // The setter may build, kill or control tweens: the slot array may grow under it, so
        // nothing of s is used after the call.
        InCycleSlot = i;
        Unsafe.As<Action<object, float>>(s.Setter!)(s.Target!, s.From.X + (s.To.X - s.From.X) * eased);
        InCycleSlot = -1;
        if ((_slots[i].Flags & (SlotFlags.Alive | SlotFlags.HasPending)) != SlotFlags.Alive)
        {
            TweenNode n = _nodes[i];
            if (n.Alive) n.RunPending();
        }
        return true;
    }

    /// <summary>
    /// A frame that ends cycle <paramref name="loop"/> − 1 and moves on into <paramref name="loop"/>,
    /// with the writes of Goto in its order: the end of the finished cycle, the start values when
    /// restarting, then the new place. Each write checks the target first and rereads the slot,
    /// as a setter may have changed anything; a tween killed by the first write stops there.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void IntoNextCycle(int i, int loop, float active, float d)
    {
        InCycleSlot = i;
        ref TweenSlot s = ref _slots[i];
        bool reversed = s.LoopType == LoopType.Yoyo && ((loop - 1) & 1) == 1;
        if (!TargetDestroyed(ref s)) WriteValue(ref s, reversed ? 0f : 1f);
        s = ref _slots[i];
        if ((s.Flags & SlotFlags.Alive) != 0)
        {
            s.CompletedLoops = loop;
            if (s.LoopType == LoopType.Restart && !TargetDestroyed(ref s)) WriteValue(ref s, 0f);
            s = ref _slots[i];
            float p = MathF.Min(active - loop * d, d) / s.Duration;
            if (s.LoopType == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p;
            if (!TargetDestroyed(ref s)) WriteValue(ref s, Eases.Evaluate(s.Ease, p));
        }
        InCycleSlot = -1;
        if ((_slots[i].Flags & (SlotFlags.Alive | SlotFlags.HasPending)) != SlotFlags.Alive)
        {
            TweenNode n = _nodes[i];
            if (n.Alive) n.RunPending();
        }
    }

    private static bool TargetDestroyed(ref TweenSlot s) =>
        (s.Flags & SlotFlags.EngineTarget) != 0 && Unsafe.As<EngineObject>(s.Target!).IsDestroyed;

    private static void WriteValue(ref TweenSlot s, float eased)
    {
        if (s.Write == InCycleWrite.FloatSetter)
            Unsafe.As<Action<object, float>>(s.Setter!)(s.Target!, s.From.X + (s.To.X - s.From.X) * eased);
        else
            WriteTransform(ref s, eased);
    }

    /// <summary>The default ease inlined; the same sums as <see cref="Eases.Evaluate"/> gives it.</summary>
    private static float OutQuad(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        return 1f - (1f - t) * (1f - t);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteTransform(ref TweenSlot s, float eased)
    {
        var t = Unsafe.As<Transform>(s.Target!);
        Vector3 v = s.From + (s.To - s.From) * eased;
        switch (s.Write)
        {
            // What the world-position setter does for a root, without its matrix work on the stack.
            case InCycleWrite.Position when t.Parent is null:
            case InCycleWrite.LocalPosition:
                t.LocalPosition = v;
                break;
            case InCycleWrite.Position:
                SetWorldPosition(t, v);
                break;
            default:
                t.LocalScale = v;
                break;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void SetWorldPosition(Transform t, Vector3 v) => t.Position = v;
}
