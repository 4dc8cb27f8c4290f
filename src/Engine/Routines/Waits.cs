namespace Ropefall.Engine.Routines;

/// <summary>
/// What a routine may yield. <c>yield return null</c> waits for the next frame; a
/// <see cref="Routine"/> waits for that routine to end; an <see cref="System.Collections.IEnumerator"/>
/// runs as a nested routine and is waited for. Instances without state are shared.
/// </summary>
public abstract class Wait
{
    // Only the engine's own waits derive from this.
    internal Wait() { }

    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume after the next physics step.</summary>
    public static readonly Wait FixedStep = new FixedStepWait();

    /// <summary>Resume once this many seconds of scaled time have passed.</summary>
    public static WaitForSeconds Seconds(float seconds) => new(seconds, unscaled: false);

    /// <summary>Resume once this many seconds of unscaled time have passed.</summary>
    public static WaitForSeconds UnscaledSeconds(float seconds) => new(seconds, unscaled: true);

    public static WaitUntil Until(Func<bool> condition) => new(condition, expected: true);

    public static WaitUntil While(Func<bool> condition) => new(condition, expected: false);
}

internal sealed class EndOfFrameWait : Wait;

internal sealed class FixedStepWait : Wait;

/// <summary>Waits a span of scaled (or unscaled) time; reusable, as the span is read when yielded.</summary>
public sealed class WaitForSeconds : Wait
{
    public WaitForSeconds(float seconds, bool unscaled = false)
    {
        Duration = seconds;
        Unscaled = unscaled;
    }

    public float Duration { get; }
    public bool Unscaled { get; }
}

/// <summary>Waits until a condition reads <c>expected</c>; checked once per frame.</summary>
public sealed class WaitUntil : Wait
{
    public WaitUntil(Func<bool> condition, bool expected = true)
    {
        Condition = condition ?? throw new ArgumentNullException(nameof(condition));
        Expected = expected;
    }

    public Func<bool> Condition { get; }
    public bool Expected { get; }
}
