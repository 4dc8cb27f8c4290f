namespace Ropefall.Engine;

/// <summary>
/// A node of the scene: a name, a tag, a layer, an active flag, a transform and components.
/// A template (see <see cref="CreateTemplate"/>) is authored content that never runs: its
/// components get no callbacks and queries do not see it; clones of it are live.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> ComponentsList = [];
    private string _name;
    private int _layer;
    private bool _activeSelf = true;
    private readonly bool _templateRoot;
    internal bool ActiveCached;

    /// <summary>A live object at the root of the current runtime's scene.</summary>
    public SceneObject(string name = "Object") : this(Runtime.RequireCurrent().Scene, name, template: false)
    {
    }

    public SceneObject(Scene scene, string name) : this(scene, name, template: false)
    {
    }

    internal SceneObject(Scene scene, string name, bool template, Transform? parent = null, bool startActive = true)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Scene = scene;
        _name = name ?? "";
        _templateRoot = template;
        Transform = new Transform(this);
        Transform.AttachForClone(parent);
        ActiveCached = startActive && !template && (parent is null || parent.Object.ActiveCached);
        scene.RegisterObject(this);
    }

    internal bool Destroying;

    /// <summary>An authored template: never live itself, cloned into live objects.</summary>
    public static SceneObject CreateTemplate(string name, Scene? scene = null) =>
        new(scene ?? Runtime.RequireCurrent().Scene, name, template: true);

    public Scene Scene { get; }

    public Transform Transform { get; }

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public string Tag { get; set; } = Untagged;

    public int Layer
    {
        get => _layer;
        set
        {
            Layers.Validate(value);
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and in every parent, not a template and not destroyed.</summary>
    public bool ActiveInHierarchy => ActiveCached;

    /// <summary>True for a template and everything under one.</summary>
    public bool IsTemplate
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
                if (t.Object._templateRoot) return true;
            return false;
        }
    }

    internal bool IsTemplateRoot => _templateRoot;

    public IReadOnlyList<Component> Components => ComponentsList;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        bool wasActive = ActiveCached;
        _activeSelf = value;
        Scene.RefreshActivation(this, wasActive);
    }

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    internal void OnParentChanged()
    {
    }

    public T AddComponent<T>() where T : Component, new() => (T)Scene.AddComponent(this, new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type} is not a concrete component type.", nameof(type));
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type} could not be created.", nameof(type)));
        return Scene.AddComponent(this, component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in ComponentsList)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in ComponentsList)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    /// <summary>Appends this object's components of type T to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in ComponentsList)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>The first T on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject o = t.GetChild(i).Object;
            if (!includeInactive && !o.ActiveSelf) continue;
            T? found = o.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Appends every T on this object and below it, depth first, to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveSelf) return;
        GetComponents(results);
        Transform t = Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).Object.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>The first T on this object or above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? found = t.Object.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }
}
