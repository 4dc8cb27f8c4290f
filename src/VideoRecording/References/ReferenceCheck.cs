using Ropefall.Engine;
using Ropefall.Engine.Logging;

namespace Zendrik.Creative.VideoRecording;

/// <summary>
/// Resolves the content an enabled feature needs. A reference that is not set, names nothing or
/// names something of another kind is reported once per asset, field and name (a feature asks
/// again after a scene change; the log should not fill up), and the caller leaves its feature off.
/// </summary>
public static class ReferenceCheck
{
    public const string AssetName = "VideoRecordingSettings";

    private sealed class Reported
    {
        public readonly HashSet<string> Keys = [];
    }

    /// <summary>The asset, or null after the (first) error for this field and name.</summary>
    public static T? Resolve<T>(Runtime runtime, ContentRef<T>? reference, string field, string feature) where T : class
    {
        T? value = reference?.Resolve(runtime.Resources);
        if (value is not null) return value;
        string problem = reference is null
            ? "is not set"
            : $"names \"{reference.Name}\", which the content does not hold as a {typeof(T).Name}";
        Report(runtime, field, reference?.Name ?? "", $"{AssetName}: {field} {problem}; {feature} stays off.");
        return null;
    }

    /// <summary>
    /// Clones the template a field names under the host and returns its <typeparamref name="T"/>;
    /// null (reported once, clone removed) when the template is missing or lacks one.
    /// </summary>
    public static T? CloneTemplate<T>(CreativeVideoRecording host, ContentRef<SceneObject>? reference, string field, string feature) where T : class
    {
        SceneObject? template = Resolve(host.Runtime, reference, field, feature);
        if (template is null) return null;
        SceneObject clone = host.Scene.Clone(template, host.Transform);
        T? widget = clone.GetComponent<T>();
        if (widget is null)
        {
            host.Scene.DestroyImmediate(clone);
            Report(host.Runtime, field, template.Name, $"{AssetName}: {field} (\"{template.Name}\") has no {typeof(T).Name}; {feature} stays off.");
        }
        return widget;
    }

    /// <summary>Logs <paramref name="message"/> unless this field and name were reported already.</summary>
    public static void Report(Runtime runtime, string field, string name, string message)
    {
        Reported reported = runtime.GetService<Reported>() ?? Register(runtime);
        if (reported.Keys.Add(AssetName + "|" + field + "|" + name)) Log.Error(message);
    }

    private static Reported Register(Runtime runtime)
    {
        var r = new Reported();
        runtime.SetService(r);
        return r;
    }
}
