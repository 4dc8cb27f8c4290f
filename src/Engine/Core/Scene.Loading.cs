namespace Ropefall.Engine;

public sealed partial class Scene
{
    /// <summary>The name the scene was last loaded under ("" before any load).</summary>
    public string Name { get; private set; } = "";

    /// <summary>Raised by <see cref="NotifyLoaded"/> once the application has built a scene's content.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>Called by whoever assembles a scene's content, when it is complete.</summary>
    public void NotifyLoaded(string name)
    {
        Name = name ?? "";
        Loaded?.Invoke(this);
    }
}
