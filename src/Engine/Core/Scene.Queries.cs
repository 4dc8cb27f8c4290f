namespace Ropefall.Engine;

/// <summary>Finding live components and objects: by type, name or tag, in creation order, active ones only.</summary>
public sealed partial class Scene
{
    /// <summary>Appends every component of type T on an active object, in creation order.</summary>
    public void FindAll<T>(List<T> results) where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed && c.Owner.ActiveCached) results.Add(t);
    }

    public T[] FindAll<T>() where T : class
    {
        var list = new List<T>();
        FindAll(list);
        return [.. list];
    }

    /// <summary>The first component of type T on an active object, in creation order.</summary>
    public T? FindFirst<T>() where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed && c.Owner.ActiveCached) return t;
        return null;
    }

    /// <summary>The first component of type T on an active object that matches, in creation order.</summary>
    public T? FindFirst<T>(Func<T, bool> match) where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed && c.Owner.ActiveCached && match(t)) return t;
        return null;
    }

    internal Component? MainCameraCache;

    /// <summary>The first active object with this name, in creation order.</summary>
    public SceneObject? Find(string name)
    {
        foreach (SceneObject o in _objects)
            if (o.ActiveCached && !o.IsDestroyed && o.Name == name) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (SceneObject o in _objects)
            if (o.ActiveCached && !o.IsDestroyed && o.Tag == tag) return o;
        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        foreach (SceneObject o in _objects)
            if (o.ActiveCached && !o.IsDestroyed && o.Tag == tag) results.Add(o);
    }

    /// <summary>Number of live objects (templates included); for tests and the debug panel.</summary>
    public int ObjectCount
    {
        get
        {
            int n = 0;
            foreach (SceneObject o in _objects) if (!o.IsDestroyed) n++;
            return n;
        }
    }
}
