using System.Collections.Concurrent;
using System.Reflection;

namespace Ropefall.Engine.Rendering.PostProcessing;

/// <summary>
/// The settings of one effect as a profile holds them: an <see cref="enabled"/> switch and the
/// effect's parameters (public fields of a <see cref="ParameterOverride"/> type, found once per
/// type). The constructor's values are the effect's defaults, the start of every blend.
/// </summary>
public abstract class PostProcessEffectSettings
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    /// <summary>Whether the effect runs; overridden like any other parameter.</summary>
    public BoolParameter enabled = new(false);

    private ParameterOverride[]? _parameters;

    /// <summary>Every parameter, <see cref="enabled"/> first, then in declaration order.</summary>
    public IReadOnlyList<ParameterOverride> Parameters => _parameters ??= Collect();

    /// <summary>Whether the effect would change the picture; a cheap test the stack makes before paying for a pass.</summary>
    public virtual bool IsEnabledAndSupported(PostProcessRenderContext context) => enabled.value;

    /// <summary>Marks every parameter overridden (or not), keeping the values.</summary>
    public void SetAllOverridesTo(bool state)
    {
        foreach (ParameterOverride p in Parameters) p.overrideState = state;
    }

    private ParameterOverride[] Collect()
    {
        FieldInfo[] fields = FieldsByType.GetOrAdd(GetType(), static t =>
        {
            var chain = new List<Type>();
            for (Type? x = t; x is not null && x != typeof(object); x = x.BaseType) chain.Insert(0, x);
            var found = new List<FieldInfo>();
            foreach (Type x in chain)
                foreach (FieldInfo f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                    if (typeof(ParameterOverride).IsAssignableFrom(f.FieldType)) found.Add(f);
            return [.. found];
        });
        var result = new ParameterOverride[fields.Length];
        for (int i = 0; i < fields.Length; i++)
            result[i] = (ParameterOverride?)fields[i].GetValue(this)
                ?? throw new InvalidOperationException($"{GetType().Name}.{fields[i].Name} is null; parameters must be created with the settings.");
        return result;
    }

    /// <summary>Takes every parameter's value and flag from another instance of the same type.</summary>
    internal void CopyFrom(PostProcessEffectSettings other)
    {
        IReadOnlyList<ParameterOverride> mine = Parameters, theirs = other.Parameters;
        for (int i = 0; i < mine.Count; i++) mine[i].CopyFrom(theirs[i]);
    }
}

/// <summary>Where in the chain a custom effect runs.</summary>
public enum PostProcessStage
{
    /// <summary>On the scene picture, before the built-in effects.</summary>
    BeforeStack,
    /// <summary>After the built-in effects (colour grading and vignette included).</summary>
    AfterStack,
}

/// <summary>
/// Marks a settings type as a custom effect and names the renderer that draws it. Settings
/// types without it are the stack's own effects, drawn by the backend.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class PostProcessEffectAttribute(Type renderer, PostProcessStage stage = PostProcessStage.AfterStack) : Attribute
{
    public Type Renderer { get; } = renderer;
    public PostProcessStage Stage { get; } = stage;
}
