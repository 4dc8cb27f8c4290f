using System.Numerics;
using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Tweening;

internal enum PendingControl : byte
{
    None,
    Complete,
    Restart,
}

internal enum NodeKind : byte
{
    Tweener,
    Sequence,
    Callback,
}

/// <summary>
/// The pooled state behind a <see cref="Tween"/> or <see cref="Sequence"/> handle. A node moves
/// to a time of its span with <see cref="Goto"/>; top-level nodes are advanced by their system,
/// nested ones by their sequence. The version changes whenever the node dies, so handles to
/// an earlier life see it as inactive.
/// </summary>
internal sealed partial class TweenNode
{
    /// <summary>One frame of a top-level node. The first update only starts it (time 0).</summary>
    internal void Tick(float scaledDelta, float unscaledDelta)
    {
        if (TargetGone)
        {
            // The object went away: stop without touching it and without a word.
            System.KillNode(this, complete: false);
            return;
        }
        if (Ticked) Elapsed += Unscaled ? unscaledDelta : scaledDelta;
        Ticked = true;
        Moving = true;
        try { Goto((float)Elapsed); }
        finally { Moving = false; }
        if (!Alive) return;
        if (RunPending()) return;
        Invoke(OnUpdate);
        if (!Alive) return;
        if (Completed) Finish();
    }

    /// <summary>A complete or restart asked for from this node's own callback, done once it stopped moving.</summary>
    internal bool RunPending()
    {
        PendingControl p = Pending;
        Pending = PendingControl.None;
        if (p == PendingControl.Complete) { System.CompleteNode(this, killAfter: true); return true; }
        if (p == PendingControl.Restart) { System.RestartNode(this); return true; }
        return false;
    }

    /// <summary>After the end was reached: die if auto-killed, else stay (stopped) for a restart.</summary>
    internal void Finish()
    {
        if (AutoKill) System.KillNode(this, complete: false);
        else Playing = false;
    }

    /// <summary>Moves to time <paramref name="t"/> of the span (delay included).</summary>
    internal void Goto(float t)
    {
        if (Kind == NodeKind.Callback)
        {
            if (t >= 0f) Invoke(OnComplete);
            return;
        }
        float active = t - Delay;
        if (active < 0f)
        {
            if (Started) Rewind();
            return;
        }
        if (!Started)
        {
            Started = true;
            if (Kind == NodeKind.Tweener && !TargetGone) Plugin!.Capture(this);
            Invoke(OnStart);
            if (!Alive) return;
        }

        float d = Duration;
        int lastLoop = Loops < 0 ? int.MaxValue : Loops - 1;
        bool end;
        int loop;
        float pos;
        if (d <= 0f)
        {
            // Instant: every loop passes at once; endless ones pass one loop per update.
            end = Loops >= 0;
            loop = end ? lastLoop : CompletedLoops + (Ticked || Parent is not null ? 1 : 0);
            pos = 0f;
        }
        else
        {
            double total = Loops < 0 ? double.PositiveInfinity : (double)d * Loops;
            end = active >= total;
            if (end) { loop = lastLoop; pos = d; }
            else
            {
                loop = (int)Math.Min(active / d, lastLoop);
                pos = MathF.Min(active - loop * d, d);
            }
        }

        while (CompletedLoops < loop)
        {
            MoveCycle(CompletedLoops, d);
            if (!Alive) return;
            CompletedLoops++;
            Invoke(OnStepComplete);
            if (!Alive) return;
            if (LoopType == LoopType.Restart) RewindCycle();
        }
        while (CompletedLoops > loop)
        {
            // Played backward by a yoyo-ing parent.
            MoveCycle(CompletedLoops, 0f);
            CompletedLoops--;
            if (LoopType == LoopType.Restart && Kind == NodeKind.Sequence) MoveCycle(CompletedLoops, d);
        }

        MoveCycle(loop, d <= 0f ? 0f : pos);
        if (!Alive) return;
        if (end)
        {
            if (!Completed)
            {
                Completed = true;
                Invoke(OnStepComplete);
                if (!Alive) return;
                Invoke(OnComplete);
            }
        }
        else Completed = false;
    }

    /// <summary>Puts the node back at its start values (children last-first, so the earliest wins).</summary>
    internal void Rewind()
    {
        if (!Started) return;
        RewindCycle();
        CompletedLoops = 0;
        Completed = false;
    }

    private void RewindCycle()
    {
        if (Kind == NodeKind.Tweener) Apply(0f, forceStart: true);
        else if (Kind == NodeKind.Sequence)
        {
            for (int i = Children.Count - 1; i >= 0; i--)
            {
                TweenNode c = Children[i];
                if (c.LastLocal < 0f) continue;
                c.LastLocal = -1f;
                if (c.Alive) c.Rewind();
            }
            SeqPos = -1f;
        }
    }

    private void MoveCycle(int loop, float pos)
    {
        bool reversed = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float d = Duration;
        if (Kind == NodeKind.Tweener)
        {
            float p = d <= 0f ? 1f : pos / d;
            Apply(reversed ? 1f - p : p, forceStart: false);
        }
        else MoveChildren(reversed ? d - pos : pos);
    }

    private void Apply(float progress, bool forceStart)
    {
        if (TargetGone) return;
        float eased = forceStart ? 0f : Eases.Evaluate(Ease, progress);
        Plugin!.Apply(this, eased);
    }

    private void MoveChildren(float target)
    {
        List<TweenNode> list = Children;
        if (target >= SeqPos)
        {
            for (int i = 0; i < list.Count; i++)
            {
                TweenNode c = list[i];
                float local = target - c.SeqStart;
                if (local < 0f) break;
                float span = c.Span;
                if (c.LastLocal >= span && local >= span) continue;
                c.LastLocal = MathF.Min(local, span);
                if (c.Alive) c.Goto(c.LastLocal);
                if (!Alive) return;
            }
        }
        else
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                TweenNode c = list[i];
                if (c.LastLocal < 0f) continue;
                float local = target - c.SeqStart;
                if (local >= c.LastLocal) continue;
                if (local < 0f)
                {
                    c.LastLocal = -1f;
                    if (!c.Alive) continue;
                    if (c.Kind == NodeKind.Callback) c.Invoke(c.OnComplete);
                    else c.Rewind();
                }
                else
                {
                    c.LastLocal = local;
                    if (c.Alive) c.Goto(local);
                }
                if (!Alive) return;
            }
        }
        SeqPos = target;
    }

    /// <summary>Adds a child at <paramref name="at"/> seconds, after any child starting no later.</summary>
    internal void AddChild(TweenNode child, float at)
    {
        child.Parent = this;
        child.SeqStart = at;
        child.LastLocal = -1f;
        int i = Children.Count;
        while (i > 0 && Children[i - 1].SeqStart > at) i--;
        Children.Insert(i, child);
        Duration = MathF.Max(Duration, at + child.Span);
    }

    internal void Invoke(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex, "Tween callback"); }
    }
}
