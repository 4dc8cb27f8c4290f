namespace Ropefall.Engine;

public sealed partial class Scene
{
    /// <summary>
    /// Components ordered before the default (<see cref="ExecutionOrderAttribute"/> below 0) are
    /// created first among all that come alive together, lowest order first: a save manager's
    /// creation step loads the values that the others' creation steps read.
    /// </summary>
    private void CreateEarlyOnes(List<SceneObject> changed, List<Component> early)
    {
        early.Clear();
        foreach (SceneObject o in changed)
            foreach (Component c in o.ComponentsList)
                if (c.TypeInfo.ExecutionOrder < 0 && !c.Created) early.Add(c);
        if (early.Count == 0) return;
        // Stable: equal orders keep hierarchy order.
        Component[] sorted = [.. early.OrderBy(c => c.TypeInfo.ExecutionOrder)];
        foreach (Component c in sorted)
            if (!c.IsDestroyed && c.Owner.ActiveCached) EnsureCreated(c);
    }
}
