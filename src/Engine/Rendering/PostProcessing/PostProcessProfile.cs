using System.Diagnostics.CodeAnalysis;
using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Rendering.PostProcessing;

/// <summary>
/// The effect settings a volume applies, at most one per effect type. Shared by every volume
/// that references it (clones of a volume template share their template's profile).
/// </summary>
public sealed class PostProcessProfile
{
    public string name = "Post-process Profile";
    public readonly List<PostProcessEffectSettings> settings = [];

    /// <summary>Adds the effect with its defaults, switched on (its <c>enabled</c> overridden to true).</summary>
    public T AddSettings<T>() where T : PostProcessEffectSettings, new()
    {
        if (TryGetSettings(out T? existing))
        {
            Log.Warning($"Profile '{name}' already holds {typeof(T).Name}; the existing settings are kept.");
            return existing;
        }
        var s = new T();
        s.enabled.Override(true);
        settings.Add(s);
        return s;
    }

    /// <summary>Adds settings made elsewhere; refused when the profile already holds that type.</summary>
    public bool AddSettings(PostProcessEffectSettings effect)
    {
        ArgumentNullException.ThrowIfNull(effect);
        foreach (PostProcessEffectSettings s in settings)
            if (s.GetType() == effect.GetType())
            {
                Log.Warning($"Profile '{name}' already holds {effect.GetType().Name}; the existing settings are kept.");
                return false;
            }
        settings.Add(effect);
        return true;
    }

    public bool TryGetSettings<T>([NotNullWhen(true)] out T? effect) where T : PostProcessEffectSettings
    {
        foreach (PostProcessEffectSettings s in settings)
            if (s is T t) { effect = t; return true; }
        effect = null;
        return false;
    }

    public bool HasSettings<T>() where T : PostProcessEffectSettings => TryGetSettings<T>(out _);

    public bool RemoveSettings<T>() where T : PostProcessEffectSettings
    {
        for (int i = 0; i < settings.Count; i++)
            if (settings[i] is T) { settings.RemoveAt(i); return true; }
        return false;
    }
}
