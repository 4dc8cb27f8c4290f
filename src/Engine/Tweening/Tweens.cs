namespace Ropefall.Engine.Tweening;

/// <summary>Finds (or creates and registers) the tween system of a runtime.</summary>
public static class Tweens
{
    /// <summary>The runtime's tween system, registered as a service and frame system on first use.</summary>
    public static TweenSystem For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(static r => new TweenSystem(r));
    }

    /// <summary>The tween system of the thread's current runtime.</summary>
    public static TweenSystem Current => For(Runtime.RequireCurrent());

    internal static TweenSystem Of(Transform transform) => For(transform.Object.Scene.Runtime);
}

public static class TweenRuntimeExtensions
{
    /// <summary>The runtime's tween system.</summary>
    public static TweenSystem Tweens(this Runtime runtime) => Tweening.Tweens.For(runtime);

    /// <summary>The tween system of the component's runtime.</summary>
    public static TweenSystem Tweens(this Component component) => Tweening.Tweens.For(component.Runtime);

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/> seconds (real seconds when <paramref name="unscaled"/>).</summary>
    public static Tween DelayedCall(this Runtime runtime, float delay, Action callback, bool unscaled = false) =>
        Tweening.Tweens.For(runtime).DelayedCall(delay, callback, unscaled);
}
