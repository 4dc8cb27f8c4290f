using System.Collections;
using Ropefall.Engine;

namespace Zendrik.Utility.GenericUtilities;

/// <summary>
/// Host for routines started without a component of the caller's own. The host object is
/// made on first use and lives in the current scene, so it goes away with it.
/// </summary>
public sealed class CoroutineHandler : Component
{
    private static CoroutineHandler? _instance;

    /// <summary>The current host; a new "CoroutineHandler" object when there is none in the current scene.</summary>
    public static CoroutineHandler Instance
    {
        get
        {
            Scene scene = Runtime.RequireCurrent().Scene;
            // A host of another runtime's scene is as gone as a destroyed one.
            if (_instance.Exists() && ReferenceEquals(_instance.Scene, scene)) return _instance;
            var host = new SceneObject(scene, "CoroutineHandler");
            _instance = host.AddComponent<CoroutineHandler>();
            return _instance;
        }
    }

    public static CoroutineState HandleCoroutine(IEnumerator? coroutine) => Instance.HandleCoroutine(coroutine);

    public static CoroutineState WaitForSeconds(float time) => Instance.WaitForSeconds(time);

    public static CoroutineState WaitForEndOfFrame() => Instance.WaitForEndOfFrame();

    public static CoroutineState WaitForFixedUpdate() => Instance.WaitForFixedUpdate();

    public static CoroutineState WaitUntil(CoroutineHandlerExtension.WaitUntilDelegate callback) => Instance.WaitUntil(callback);

    public static CoroutineState UpdateForSeconds(float sec, Action<float, float> callback) => Instance.UpdateForSeconds(sec, callback);
}
