using System.Runtime.CompilerServices;

namespace Ropefall.Engine.Tweening;

// Most frames of most tweens only move within the current cycle and call nothing but the setter.
// This path does exactly the sums of Tick → Goto → MoveCycle → Apply for that case, without the
// general path's calls and checks; anything else (start, delay, a cycle boundary, the end,
// callbacks, a destroyed target) goes the general way.
internal sealed partial class TweenNode
{
    /// <summary>One frame of a started top-level tweener inside one cycle; false (nothing done) when the frame needs <see cref="Tick"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryTickInCycle(float scaledDelta, float unscaledDelta)
    {
        if (Kind != NodeKind.Tweener || !Ticked || !Started || OnUpdate is not null || Pending != PendingControl.None) return false;
        float d = Duration;
        if (!(d > 0f) || TargetGone) return false;
        double elapsed = Elapsed + (Unscaled ? unscaledDelta : scaledDelta);
        float active = (float)elapsed - Delay;
        if (active < 0f) return false;
        int loops = Loops;
        if (loops >= 0 && active >= (double)d * loops) return false;
        int loop = (int)Math.Min(active / d, loops < 0 ? int.MaxValue : loops - 1);
        if (loop != CompletedLoops) return false;

        Elapsed = elapsed;
        float p = MathF.Min(active - loop * d, d) / d;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1) p = 1f - p;
        float eased = Eases.Evaluate(Ease, p);
        TweenPlugin plugin = Plugin!;
        Moving = true;
        try
        {
            if (plugin.SetsFloatOnTarget)
                Unsafe.As<Action<object, float>>(Setter!)(Target!, From.X + (To.X - From.X) * eased);
            else
                plugin.Apply(this, eased);
        }
        finally { Moving = false; }
        if (!Alive) return true;
        Completed = false;
        RunPending();
        return true;
    }
}
