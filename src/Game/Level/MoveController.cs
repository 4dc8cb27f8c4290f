using System.Globalization;
using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Physics;
using Ropefall.Engine.Rendering;

namespace Game.Utils;

/// <summary>Turns the pointer into pin moves; ticked once per frame while gameplay is active.</summary>
public class MoveController : Component
{
    public const float PickDistance = 100f;

    public event Action? OnStopBalls;
    public event Action? OnReleaseBalls;

    public virtual void Init() { }

    public virtual void Tick() { }

    protected void ReleaseBalls() => OnReleaseBalls?.Invoke();

    protected void PauseBalls() => OnStopBalls?.Invoke();

    /// <summary>The component of type T on the object of the collider under the pointer tagged <paramref name="tag"/>.</summary>
    protected bool Pick<T>(Camera? camera, int layerMask, string tag, out T? picked) where T : Component
    {
        picked = null;
        if (camera is null || !camera) return false;
        Ray ray = camera.ScreenPointToRay(Input.PointerPosition);
        if (!PhysicsWorld.Of(Runtime).Raycast(ray, out RaycastHit hit, PickDistance, layerMask)) return false;
        Log.Info(hit.SceneObject.Name + " clicked " + hit.Distance.ToString(CultureInfo.CurrentCulture));
        if (!hit.Collider.Owner.CompareTag(tag)) return false;
        picked = hit.SceneObject.GetComponent<T>();
        return picked is not null;
    }
}
