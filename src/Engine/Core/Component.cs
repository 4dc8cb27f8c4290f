using System.Collections;

namespace Ropefall.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in this order over a component's life:
/// <list type="number">
/// <item><see cref="OnCreate"/> — once, when the object is first active (at once for clones); among components that come alive together, those ordered before the default are created first.</item>
/// <item><see cref="OnEnable"/> — each time the component becomes active and enabled.</item>
/// <item><see cref="OnStart"/> — once, before the component's first per-frame call.</item>
/// <item>per frame: <see cref="OnFixedUpdate"/> (per physics step), <see cref="OnUpdate"/>,
/// <see cref="OnLateUpdate"/> (after all per-frame updates); contact and trigger callbacks
/// during the physics step.</item>
/// <item><see cref="OnDisable"/> — each time it stops being active and enabled (also before destruction).</item>
/// <item><see cref="OnDestroyed"/> — once, when destroyed.</item>
/// </list>
/// Per-frame calls stop while the component or its object is inactive. Types run in the order of
/// their <see cref="ExecutionOrderAttribute"/> (default 0), then in creation order.
/// Public fields (and fields marked <see cref="AuthoredAttribute"/>) are authored data, copied by cloning.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool QueuedForStart;
    internal bool EnabledCalled;
    internal long Sequence;
    internal int RoutineCount;
    internal ComponentTypeInfo TypeInfo = null!;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    internal void Attach(SceneObject owner) => _owner = owner;

    public Transform Transform => Owner.Transform;
    public Scene Scene => Owner.Scene;
    public Runtime Runtime => Owner.Scene.Runtime;
    public GameTime Time => Owner.Scene.Runtime.Time;
    public Input.InputState Input => Owner.Scene.Runtime.Input;

    public override string Name
    {
        get => _owner?.Name ?? GetType().Name;
        set => Owner.Name = value;
    }

    public string Tag => Owner.Tag;

    public bool CompareTag(string tag) => Owner.Tag == tag;

    /// <summary>Whether per-frame calls may run; toggling calls <see cref="OnEnable"/> / <see cref="OnDisable"/>.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            Scene.OnComponentEnabledChanged(this);
        }
    }

    internal void SetEnabledSilently(bool value) => _enabled = value;

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _owner is not null && _owner.ActiveCached;

    // The lifecycle hooks do nothing by default: a component overrides only the calls it needs.
    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnFixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroyed() { }

    /// <summary>When this component's collider (or one on its body) first touches another collider.</summary>
    protected virtual void OnContactBegin(in Physics.Contact contact) { }

    /// <summary>When this component's collider (or one on its body) enters a trigger.</summary>
    protected virtual void OnTriggerEnter(Physics.Collider trigger) { }

    // Pause and quit do nothing by default; components that save or release something override them.
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>
    /// After cloning copied the authored fields from <paramref name="source"/>, before the clone's
    /// <see cref="OnCreate"/>: copy live state that is not a field (a body's velocity, say).
    /// </summary>
    protected virtual void OnClonedFrom(Component source, CloneMap map) { }

    // The engine calls the callbacks through these, so overrides stay plain "protected override".
    internal void InvokeCreate() => OnCreate();
    internal void InvokeEnable() => OnEnable();
    internal void InvokeStart() => OnStart();
    internal void InvokeUpdate() => OnUpdate();
    internal void InvokeLateUpdate() => OnLateUpdate();
    internal void InvokeFixedUpdate() => OnFixedUpdate();
    internal void InvokeDisable() => OnDisable();
    internal void InvokeDestroyed() => OnDestroyed();
    internal void InvokeContactBegin(in Physics.Contact contact) => OnContactBegin(contact);
    internal void InvokeTriggerEnter(Physics.Collider trigger) => OnTriggerEnter(trigger);
    internal void InvokeApplicationPause(bool paused) => OnApplicationPause(paused);
    internal void InvokeApplicationQuit() => OnApplicationQuit();
    internal void InvokeClonedFrom(Component source, CloneMap map) => OnClonedFrom(source, map);

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? c) where T : class => Owner.TryGetComponent(out c);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();

    /// <summary>
    /// Runs <paramref name="body"/> up to its first yield now, then resumes it as its yields say.
    /// It is dropped, without a further step, when this component is destroyed or its object
    /// is deactivated.
    /// </summary>
    public Routines.Routine StartRoutine(IEnumerator body) => Runtime.Routines.Start(this, body);

    public void StopRoutine(Routines.Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);
}
