using Ropefall.Engine.Logging;

namespace Ropefall.Engine.Rendering.PostProcessing;

/// <summary>
/// The camera side of the stack. Each frame it blends the volumes it sees into one set of
/// effect settings: only volumes whose object layer is in <see cref="volumeLayer"/> count
/// (global ones too, so a mask keeps a camera apart from other volumes); local volumes count by
/// their influence at <see cref="volumeTrigger"/>, and not at all when there is no trigger.
/// Volumes blend in ascending priority (ties in the order they were enabled): every overridden
/// parameter moves from the value below towards the volume's by the volume's weight times its
/// influence. The start of the blend is each effect's defaults. Nothing runs before <see cref="Init"/>.
/// </summary>
public sealed class PostProcessLayer : Component
{
    /// <summary>Where local volumes are measured from, usually the camera's own transform.</summary>
    public Transform? volumeTrigger;
    /// <summary>The object layers whose volumes this camera sees.</summary>
    public int volumeLayer;

    /// <summary>One effect as blended for this layer.</summary>
    public sealed class Effect
    {
        internal Effect(PostProcessEffectSettings defaults, PostProcessEffectSettings blended, PostProcessEffectRenderer? renderer, PostProcessStage stage)
        {
            Defaults = defaults;
            Settings = blended;
            Renderer = renderer;
            Stage = stage;
        }

        internal PostProcessEffectSettings Defaults { get; }
        public PostProcessEffectSettings Settings { get; }
        /// <summary>The custom renderer; null for the stack's own effects.</summary>
        public PostProcessEffectRenderer? Renderer { get; }
        public PostProcessStage Stage { get; }
        /// <summary>Set by the backend when the renderer failed (a shader that is missing): it is skipped from then on.</summary>
        public bool Broken { get; set; }
    }

    private readonly List<Effect> _effects = [];
    private readonly Dictionary<Type, Effect> _byType = [];
    private readonly List<PostProcessVolume> _sorted = [];
    private bool _warnedUninitialised;

    public PostProcessResources? Resources { get; private set; }
    public bool IsInitialized => Resources is not null;

    /// <summary>Every effect any seen volume has held, blended as of the last <see cref="UpdateVolumeSystem"/>.</summary>
    public IReadOnlyList<Effect> Effects => _effects;

    public void Init(PostProcessResources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        Resources = resources;
    }

    /// <summary>The blended settings of an effect, or null when no seen volume has held it.</summary>
    public T? GetSettings<T>() where T : PostProcessEffectSettings =>
        _byType.TryGetValue(typeof(T), out Effect? e) ? (T)e.Settings : null;

    /// <summary>Blends the volumes seen now. False when the layer cannot run (not initialised or disabled).</summary>
    public bool UpdateVolumeSystem()
    {
        if (!IsInitialized)
        {
            if (!_warnedUninitialised)
            {
                _warnedUninitialised = true;
                Log.Warning($"The post-process layer on '{Owner.Name}' has no resources yet (Init was not called); it draws nothing.");
            }
            return false;
        }
        foreach (Effect e in _effects) e.Settings.CopyFrom(e.Defaults);

        _sorted.Clear();
        IReadOnlyList<PostProcessVolume> all = PostProcessVolumes.For(Runtime).All;
        for (int i = 0; i < all.Count; i++)
        {
            PostProcessVolume v = all[i];
            if (!v.IsActiveAndEnabled || v.profile is null || (volumeLayer & (1 << v.Owner.Layer)) == 0) continue;
            int at = _sorted.Count;
            while (at > 0 && _sorted[at - 1].priority > v.priority) at--;
            _sorted.Insert(at, v);
        }

        Transform? trigger = volumeTrigger.Exists() ? volumeTrigger : null;
        foreach (PostProcessVolume v in _sorted)
        {
            float t = Math.Clamp(v.weight, 0f, 1f);
            if (!v.isGlobal)
            {
                if (trigger is null) continue;
                t *= v.Influence(trigger.Position);
            }
            List<PostProcessEffectSettings> list = v.profile!.settings;
            for (int i = 0; i < list.Count; i++)
            {
                // Every effect a seen volume holds gets blended settings, at its defaults when out of reach.
                PostProcessEffectSettings source = list[i];
                Effect target = EffectFor(source.GetType());
                if (!(t > 0f)) continue;
                IReadOnlyList<ParameterOverride> from = source.Parameters, to = target.Settings.Parameters;
                for (int k = 0; k < from.Count; k++)
                    if (from[k].overrideState) to[k].BlendTowards(from[k], t);
            }
        }
        return true;
    }

    private Effect EffectFor(Type type)
    {
        if (_byType.TryGetValue(type, out Effect? e)) return e;
        var defaults = (PostProcessEffectSettings)Activator.CreateInstance(type)!;
        var blended = (PostProcessEffectSettings)Activator.CreateInstance(type)!;
        PostProcessEffectRenderer? renderer = null;
        PostProcessStage stage = PostProcessStage.AfterStack;
        bool broken = false;
        if (Attribute.GetCustomAttribute(type, typeof(PostProcessEffectAttribute)) is PostProcessEffectAttribute attr)
        {
            stage = attr.Stage;
            if (typeof(PostProcessEffectRenderer).IsAssignableFrom(attr.Renderer) && attr.Renderer.GetConstructor(Type.EmptyTypes) is not null)
            {
                renderer = (PostProcessEffectRenderer)Activator.CreateInstance(attr.Renderer)!;
                renderer.SetSettings(blended);
                renderer.Init();
            }
            else
            {
                broken = true;
                Log.Error($"The renderer {attr.Renderer.Name} of effect {type.Name} is not a post-process effect renderer with a parameterless constructor; the effect is skipped.");
            }
        }
        e = new Effect(defaults, blended, renderer, stage) { Broken = broken };
        _effects.Add(e);
        _byType[type] = e;
        return e;
    }

    protected override void OnDestroyed()
    {
        foreach (Effect e in _effects) e.Renderer?.Release();
    }
}
