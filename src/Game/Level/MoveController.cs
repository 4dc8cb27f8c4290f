using System.Globalization;
using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Physics;
using Ropefall.Engine.Rendering;
using Zendrik.Utility.GenericUtilities;

namespace Game.Utils;

/// <summary>Turns the pointer into pin moves; ticked once per frame while gameplay is active.</summary>
public class MoveController : Component
{
    public const float PickDistance = 100f;

    private readonly List<Spot> _spots = [];

    public event Action? OnStopBalls;
    public event Action? OnReleaseBalls;

    /// <summary>Raised when a pin is put down on another spot (not when it goes back).</summary>
    public event Action? OnPinMoved;

    // The base moves nothing; the drag and tap controllers override both.
    public virtual void Init() { }

    public virtual void Tick() { }

    protected void ReleaseBalls() => OnReleaseBalls?.Invoke();

    protected void PauseBalls() => OnStopBalls?.Invoke();

    protected void PinMoved() => OnPinMoved?.Invoke();

    /// <summary>
    /// A press that lands on an interface element (a button over the level) belongs to the
    /// interface, never to a pin under it.
    /// </summary>
    protected static bool PressIsOverInterface() => !InputHandler.IsPointerOverWorld();

    /// <summary>
    /// Once the level's move limit is used up no pin can be picked up: the level only waits for
    /// the last move's outcome.
    /// </summary>
    protected static bool MayMove(Pin pin)
    {
        global::Level? level = pin.GetComponentInParent<global::Level>();
        if (level is not { IsOutOfMoves: true }) return true;
        level.NoteRefusedPick();
        return false;
    }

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

    /// <summary>Finds the level's spots once per move, so highlighting them each frame costs no search.</summary>
    protected void CollectSpots()
    {
        _spots.Clear();
        Scene.FindAll(_spots);
    }

    /// <summary>Free spots show as free, <paramref name="target"/> as the landing place; the rest plain.</summary>
    protected void ShowSpots(Spot? target)
    {
        foreach (Spot s in _spots)
        {
            if (!s) continue;
            s.SetHighlight(s == target ? SpotHighlight.Target : s.IsEmpty() ? SpotHighlight.Free : SpotHighlight.None);
        }
    }

    protected void ClearSpots()
    {
        foreach (Spot s in _spots)
            if (s) s.SetHighlight(SpotHighlight.None);
        _spots.Clear();
    }
}
