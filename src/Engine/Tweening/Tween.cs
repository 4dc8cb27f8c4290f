using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Tweening;

/// <summary>
/// A handle to a tween (or a delayed call, or a sequence seen as a tween). Tweens are pooled, so
/// a handle knows which life of its node it belongs to: once the tween dies, every call on the
/// handle does nothing and <see cref="IsActive"/> is false, even after the node is reused.
/// The default handle is "no tween". Settings are read when the tween starts (its first update).
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenNode? Node;
    internal readonly int Version;

    internal Tween(TweenNode node)
    {
        Node = node;
        Version = node.Version;
    }

    internal TweenNode? Live => Node is not null && Node.Version == Version && Node.Alive ? Node : null;

    /// <summary>True from building until killed (auto-kill kills on completion).</summary>
    public bool IsActive => Live is not null;

    /// <summary>True while alive and not paused (a nested tween: while its sequence plays).</summary>
    public bool IsPlaying
    {
        get
        {
            TweenNode? n = Live;
            while (n?.Parent is not null) n = n.Parent;
            return n is not null && n.Alive && n.Playing;
        }
    }

    public bool IsComplete => Live?.Completed ?? false;

    /// <summary>Seconds of one cycle, or of all loops (−1 when endless), delay not included.</summary>
    public float Duration(bool includeLoops = true)
    {
        TweenNode? n = Live;
        if (n is null) return 0f;
        if (!includeLoops) return n.Duration;
        return n.Loops < 0 ? -1f : n.Duration * n.Loops;
    }

    /// <summary>Seconds since the tween started, delay and finished loops included.</summary>
    public float Elapsed => (float)(Live?.Elapsed ?? 0);

    public int CompletedLoops => Live?.CompletedLoops ?? 0;

    // ---- Settings (fluent) ---------------------------------------------------------------------

    public Tween SetEase(Ease ease)
    {
        if (Live is { } n) n.Ease = ease == Ease.Unset ? n.System.DefaultEase : ease;
        return this;
    }

    /// <summary><paramref name="loops"/> cycles (−1: endless), each restarting or going back and forth.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } n)
        {
            if (n.Parent is not null)
            {
                Log.Warning("Set the loops of a tween before adding it to a sequence.");
                return this;
            }
            n.Loops = loops < 0 ? -1 : Math.Max(loops, 1);
            n.LoopType = type;
        }
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (Live is { } n)
        {
            if (n.Parent is not null)
            {
                Log.Warning("Set the delay of a tween before adding it to a sequence.");
                return this;
            }
            n.Delay = TweenSystem.Sanitize(seconds);
        }
        return this;
    }

    /// <summary>The end value is an offset added to the start value read when the tween starts.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { } n) n.Relative = relative;
        return this;
    }

    /// <summary>Runs on unscaled (real) time, so it moves while the time scale is 0.</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (Live is { } n) n.Unscaled = unscaled;
        return this;
    }

    /// <summary>Whether the tween dies when it completes (true by default); a kept one can be restarted.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        if (Live is { } n) n.AutoKill = autoKill;
        return this;
    }

    /// <summary>The object this tween belongs to: kill-by-target finds it, and it stops quietly once the object is destroyed.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is not { } n) return this;
        if (n.Kind != NodeKind.Tweener || n.Plugin is FloatClosurePlugin or Vector3ClosurePlugin or ColorClosurePlugin)
            n.Target = target;
        else
            Log.Warning("A tween of an object's value keeps that object as its target.");
        return this;
    }

    // ---- Callbacks (each replaces the previous one) -------------------------------------------

    public Tween OnStart(Action? callback)
    {
        if (Live is { } n) n.OnStart = callback;
        return this;
    }

    public Tween OnUpdate(Action? callback)
    {
        if (Live is { } n) n.OnUpdate = callback;
        return this;
    }

    public Tween OnStepComplete(Action? callback)
    {
        if (Live is { } n) n.OnStepComplete = callback;
        return this;
    }

    public Tween OnComplete(Action? callback)
    {
        if (Live is { } n) n.OnComplete = callback;
        return this;
    }

    public Tween OnKill(Action? callback)
    {
        if (Live is { } n) n.OnKill = callback;
        return this;
    }

    // ---- Control -------------------------------------------------------------------------------

    public Tween Play()
    {
        if (TopLevel() is { } n) n.Playing = true;
        return this;
    }

    public Tween Pause()
    {
        if (TopLevel() is { } n) n.Playing = false;
        return this;
    }

    /// <summary>Stops the tween where it stands (or at its end when <paramref name="complete"/>); its kill callback runs.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is not { } n) return;
        if (n.Parent is not null)
        {
            // Inside a sequence: the sequence skips it from now on and frees it with itself.
            n.Alive = false;
            n.Version++;
            return;
        }
        n.System.KillNode(n, complete);
    }

    /// <summary>Jumps to the end (of the current cycle when endless), runs the completion callbacks, and dies if auto-killed.</summary>
    public void Complete()
    {
        if (TopLevel() is { } n) n.System.CompleteNode(n, killAfter: true);
    }

    /// <summary>Back to the start values and playing from time 0 (delay included).</summary>
    public Tween Restart()
    {
        if (TopLevel() is { } n) n.System.RestartNode(n);
        return this;
    }

    private TweenNode? TopLevel()
    {
        TweenNode? n = Live;
        if (n?.Parent is not null)
        {
            Log.Warning("A tween inside a sequence is controlled through its sequence.");
            return null;
        }
        return n;
    }

    public bool Equals(Tween other) => ReferenceEquals(Node, other.Node) && Version == other.Version;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(Node is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Node), Version);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
