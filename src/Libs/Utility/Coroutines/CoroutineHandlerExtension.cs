using System.Collections;
using Ropefall.Engine;
using Ropefall.Engine.Routines;

namespace Zendrik.Utility.GenericUtilities;

/// <summary>Ready-made timed routines on any component as host; each returns the started state.</summary>
public static class CoroutineHandlerExtension
{
    /// <summary>Per-step callback; return true to go on.</summary>
    public delegate bool UpdateWhileDelegate(float deltaTime, float elapsedTime);

    public delegate bool WaitUntilDelegate();

    public static CoroutineState HandleCoroutine(this Component behaviour, IEnumerator? coroutine) =>
        new(behaviour, coroutine);

    /// <summary>Ends after <paramref name="time"/> seconds of scaled game time.</summary>
    public static CoroutineState WaitForSeconds(this Component behaviour, float time) =>
        new(behaviour, WaitingCoroutines(Wait.Seconds(time)));

    /// <summary>Ends at the end of the frame, after drawing.</summary>
    public static CoroutineState WaitForEndOfFrame(this Component behaviour) =>
        new(behaviour, WaitingCoroutines(Wait.EndOfFrame));

    /// <summary>Ends after the next physics step.</summary>
    public static CoroutineState WaitForFixedUpdate(this Component behaviour) =>
        new(behaviour, WaitingCoroutines(Wait.FixedStep));

    /// <summary>Calls <paramref name="callback"/> at once and then every frame; ends the first time it returns false.</summary>
    public static CoroutineState WaitUntil(this Component behaviour, WaitUntilDelegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return new(behaviour, UpdateWhile(behaviour.Time, (_, _) => callback()));
    }

    /// <summary>
    /// Calls <paramref name="callback"/>(delta, elapsed) at once and then every frame until
    /// <paramref name="sec"/> seconds have passed; elapsed is capped at <paramref name="sec"/>
    /// and the last delta is shortened by the overshoot.
    /// </summary>
    public static CoroutineState UpdateForSeconds(this Component behaviour, float sec, Action<float, float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return new(behaviour, UpdateWhile(behaviour.Time, ForSeconds(sec, callback)));
    }

    /// <summary>As <see cref="UpdateForSeconds"/> per physics step; the first call comes after the first step.</summary>
    public static CoroutineState FixedUpdateForSeconds(this Component behaviour, float sec, Action<float, float> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return new(behaviour, FixedUpdateWhile(behaviour.Time, ForSeconds(sec, callback)));
    }

    private static UpdateWhileDelegate ForSeconds(float sec, Action<float, float> callback) => (deltaTime, timeElapsed) =>
    {
        float capped = System.Math.Clamp(timeElapsed, 0f, System.Math.Max(sec, 0f));
        callback(deltaTime - (timeElapsed - capped), capped);
        return timeElapsed < sec;
    };

    private static IEnumerator UpdateWhile(GameTime time, UpdateWhileDelegate callback)
    {
        float elapsed = 0f;
        if (!callback(time.DeltaTime, elapsed)) yield break;
        while (true)
        {
            yield return null;
            float delta = time.DeltaTime;
            elapsed += delta;
            if (!callback(delta, elapsed)) yield break;
        }
    }

    private static IEnumerator FixedUpdateWhile(GameTime time, UpdateWhileDelegate callback)
    {
        float elapsed = 0f;
        while (true)
        {
            yield return Wait.FixedStep;
            float step = time.FixedDeltaTime;
            elapsed += step;
            if (!callback(step, elapsed)) yield break;
        }
    }

    private static IEnumerator WaitingCoroutines(Wait yieldType)
    {
        yield return yieldType;
    }
}
