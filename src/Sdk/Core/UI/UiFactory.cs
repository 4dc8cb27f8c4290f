using Ropefall.Engine;

namespace Zendrik.MarketingSDK.Core.UI;

/// <summary>Makes the SDK's screens from their authored templates, or bare objects when there are none.</summary>
internal static class UiFactory
{
    public static T Create<T>(Scene scene, SceneObject? template, string name) where T : Component, new()
    {
        if (template is not null && !template.IsDestroyed)
        {
            SceneObject clone = scene.Clone(template);
            return clone.GetComponent<T>() ?? clone.AddComponent<T>();
        }
        SceneObject o = scene.CreateObject(name);
        return o.AddComponent<T>();
    }
}
