/*
 * Builds a timeline by attaching tween nodes as children of a sequence node, each at its own start
 * time. A building method first asks Open for a node that has not begun, then gets a nested child
 * from Adoptable or CallbackNode and passes it to AddChild; a wait only lengthens the duration.
 * The append position lives on the node, not in this handle, so copies of the handle build the
 * same timeline. Settings and control calls forward to the wrapped tween.
 */
using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Tweening;

/// <summary>
/// A handle to a sequence: tweens, waits and callbacks placed on one timeline. Append places a
/// step after everything already there; join starts a step with the step appended last; insert
/// places a step at a time. The duration is the latest end. Build it in the frame it was made
/// (before its first update); each step reads its start values when the timeline reaches it.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween _tween;

    internal Sequence(TweenNode node) => _tween = new Tween(node);

    /// <summary>
    /// Lets a sequence be passed wherever a Tween is taken, including Append, which is how
    /// sequences nest.
    /// </summary>
    public static implicit operator Tween(Sequence s) => s._tween;

    public Tween AsTween => _tween;

    public bool IsActive => _tween.IsActive;
    public bool IsPlaying => _tween.IsPlaying;
    public bool IsComplete => _tween.IsComplete;
    public float Duration(bool includeLoops = true) => _tween.Duration(includeLoops);
    public float Elapsed => _tween.Elapsed;
    public int CompletedLoops => _tween.CompletedLoops;

    // ---- Timeline ------------------------------------------------------------------------------

    public Sequence Append(Tween tween)
    {
        // Open must come first: when it returns null, Adoptable is not run and the tween is left
        // un-nested.
        if (Open() is { } s && Adoptable(s, tween) is { } c)
        {
            // Saved before the child goes in, while Duration is still the child's start. Appending
            // 2 s and then 1 s leaves LastAppendStart at 2, where a following Join begins.
            s.LastAppendStart = s.Duration;
            s.AddChild(c, s.Duration);
        }
        return this;
    }

    public Sequence Join(Tween tween)
    {
        // LastAppendStart stays put, so several joins in a row share one start.
        if (Open() is { } s && Adoptable(s, tween) is { } c) s.AddChild(c, s.LastAppendStart);
        return this;
    }

    public Sequence Insert(float atSeconds, Tween tween)
    {
        // Does not move LastAppendStart, so a later Join still pairs with the last appended step,
        // not with this one.
        if (Open() is { } s && Adoptable(s, tween) is { } c) s.AddChild(c, TweenSystem.Sanitize(atSeconds));
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Open() is { } s)
        {
            // A wait counts as an appended step although it has no child. With Duration at 2, a 1
            // s wait sets LastAppendStart to 2 and Duration to 3, so a Join then runs during the
            // wait, while an Append follows it.
            s.LastAppendStart = s.Duration;
            s.Duration += TweenSystem.Sanitize(seconds);
        }
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (Open() is { } s)
        {
            s.LastAppendStart = s.Duration;
            s.AddChild(CallbackNode(s, callback), s.Duration);
        }
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        if (Open() is { } s) s.AddChild(CallbackNode(s, callback), TweenSystem.Sanitize(atSeconds));
        return this;
    }

    private static TweenNode CallbackNode(TweenNode s, Action callback)
    {
        // Checked before Rent, so a null callback takes no node from the system.
        ArgumentNullException.ThrowIfNull(callback);
        TweenNode c = s.System.Rent(NodeKind.Callback);
        // The callback is stored as the node's own completion callback; no separate field is used
        // for it.
        c.OnComplete = callback;
        TweenSystem.Nest(c);
        return c;
    }

    /// <summary>
    /// Gives the node while the timeline may still change, otherwise null, which callers treat as
    /// nothing to do. A handle with no live node is ignored silently; a sequence that has begun
    /// logs a warning.
    /// </summary>
    private TweenNode? Open()
    {
        TweenNode? s = _tween.Live;
        if (s is null) return null;
        if (s.Ticked || s.Started)
        {
            Log.Warning("A sequence cannot change once it has started.");
            return null;
        }
        return s;
    }

    /// <summary>
    /// Gives the tween's node, nested and ready for AddChild, or null if it may not join. Nest
    /// comes after the last check, so a refused tween is left unchanged.
    /// </summary>
    private static TweenNode? Adoptable(TweenNode s, Tween tween)
    {
        TweenNode? c = tween.Live;
        if (c is null) return null;
        if (c.Parent is not null || c.Ticked || c.Started)
        {
            Log.Warning("Only a new tween that is in no sequence can be added to a sequence.");
            return null;
        }
        // Walks from the sequence up through its parents. If A holds B, then B.Append(A) passes
        // the parent check above, as A has none, but the walk goes B, A and finds the cycle.
        for (TweenNode? p = s; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, c))
            {
                Log.Warning("A sequence cannot contain itself.");
                return null;
            }
        }
        // A negative count means endless. Such a child would have no end, and the sequence's
        // duration is its latest end.
        if (c.Loops < 0)
        {
            Log.Warning("A tween with endless loops plays one loop inside a sequence.");
            c.Loops = 1;
        }
        TweenSystem.Nest(c);
        return c;
    }

    // ---- Settings and control (as on Tween) ---------------------------------------------------

    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart) { _tween.SetLoops(loops, type); return this; }
    /// <summary>
    /// Like the other chaining calls here, returns the sequence rather than the Tween, so timeline
    /// methods can still follow.
    /// </summary>
    public Sequence SetDelay(float seconds) { _tween.SetDelay(seconds); return this; }
    public Sequence SetUnscaled(bool unscaled = true) { _tween.SetUnscaled(unscaled); return this; }
    public Sequence SetAutoKill(bool autoKill) { _tween.SetAutoKill(autoKill); return this; }
    public Sequence SetTarget(object? target) { _tween.SetTarget(target); return this; }
    public Sequence OnStart(Action? callback) { _tween.OnStart(callback); return this; }
    public Sequence OnUpdate(Action? callback) { _tween.OnUpdate(callback); return this; }
    public Sequence OnStepComplete(Action? callback) { _tween.OnStepComplete(callback); return this; }
    public Sequence OnComplete(Action? callback) { _tween.OnComplete(callback); return this; }
    public Sequence OnKill(Action? callback) { _tween.OnKill(callback); return this; }
    public Sequence Play() { _tween.Play(); return this; }
    public Sequence Pause() { _tween.Pause(); return this; }
    public Sequence Restart() { _tween.Restart(); return this; }
    public void Kill(bool complete = false) => _tween.Kill(complete);
    public void Complete() => _tween.Complete();

    public bool Equals(Sequence other) => _tween.Equals(other._tween);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => _tween.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
