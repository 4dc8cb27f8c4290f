using System.Numerics;
using Ropefall.Engine;
using Ropefall.Game.Audio;
using Ropefall.Engine.Physics;
using Ropefall.Engine.Rendering;
using Ropefall.Game.Level;

namespace Game.Utils;

/// <summary>
/// Press a pin, drag it, release it near a spot. While the finger is down a ghost of the pin
/// follows it and the spot it would land on lights up; the pin itself stays put and travels to
/// the spot only on release, along the same eased path a tap move takes. Dragging the real pin
/// through resting balls flung them off the level, and a drag given up half way could still
/// spill them; with the ghost a drag released over nothing leaves the level untouched.
/// </summary>
public class DragManager : MoveController
{
    public Camera? CameraMain;
    public int PinLayer;
    public int SpotLayer;
    public float SnapDistance = 1f;
    /// <summary>Follow rate of the pin itself, per second, when <see cref="PhysicalDrag"/> is on.</summary>
    public float MoveSpeed = 1f;
    /// <summary>Dragging moves the ghost (or the pin) only while this is greater than 0.</summary>
    public float MaxDistance = 5f;
    /// <summary>Seconds the pin takes from its spot to the one it is put on.</summary>
    public float PutDownDuration = 0.5f;
    /// <summary>
    /// Drag the physical pin instead of a ghost (the old behaviour, kept so the two can be
    /// measured against each other).
    /// </summary>
    public bool PhysicalDrag;
    /// <summary>The ghost that follows the finger; built on first use when not set.</summary>
    public SceneObject? Ghost;

    private Pin? _target;
    private bool _isMouseDrag;
    private Vector3 _offset;
    private Vector3 _screenPosition;
    private Vector3 _dragPosition;
    private Spot? _landing;
    private readonly List<Collider> _found = [];

    public Pin? Target => _target;
    public bool IsDragging => _isMouseDrag;

    /// <summary>Where the dragged pin (or its ghost) is now.</summary>
    public Vector3 DragPosition => _dragPosition;

    /// <summary>The spot the pin would land on if released now, or null.</summary>
    public Spot? Landing => _landing;

    public override void Tick()
    {
        base.Tick();
        if (Input.PointerDown && !PressIsOverInterface())
        {
            _target = ReturnClickedObject();
            if (_target is not null && _target && CameraMain is not null)
            {
                PauseBalls();
                SoundBoard.Play(_target, GameSound.PickUp);
                _isMouseDrag = true;
                _dragPosition = _target.Transform.Position;
                _screenPosition = CameraMain.WorldToScreenPoint(_dragPosition);
                Vector2 pointer = Input.PointerPosition;
                _offset = _dragPosition - CameraMain.ScreenToWorldPoint(new Vector3(pointer, _screenPosition.Z));
                CollectSpots();
                ShowGhost(true);
                UpdateLanding();
            }
        }
        if (Input.PointerUp)
        {
            SnapAPin();
            ReleaseBalls();
            _target = null;
            _isMouseDrag = false;
            _landing = null;
            ShowGhost(false);
            ClearSpots();
        }
        else if (_isMouseDrag && _target is not null && _target && CameraMain is not null)
        {
            Vector2 pointer = Input.PointerPosition;
            Vector3 p = CameraMain.ScreenToWorldPoint(new Vector3(pointer, _screenPosition.Z)) + _offset;
            if (MaxDistance > 0f)
            {
                if (PhysicalDrag)
                {
                    Vector3 current = _target.Transform.Position;
                    _target.Transform.Position = current + (p - current) * Math.Clamp(Time.DeltaTime * MoveSpeed, 0f, 1f);
                    _dragPosition = _target.Transform.Position;
                }
                else
                {
                    _dragPosition = p;
                }
            }
            if (Ghost is not null && Ghost) Ghost.Transform.Position = _dragPosition;
            UpdateLanding();
        }
    }

    private Pin? ReturnClickedObject()
    {
        if (Pick(CameraMain, PinLayer, Pin.PinTag, out Pin? pin) && MayMove(pin!)) _target = pin;
        return _target;
    }

    /// <summary>The nearest free spot within <see cref="SnapDistance"/> of the drag point (or the pin's own).</summary>
    private void UpdateLanding()
    {
        _landing = null;
        if (_target is null || !_target) return;
        _found.Clear();
        PhysicsWorld.Of(Runtime).OverlapSphere(_dragPosition, SnapDistance, _found, SpotLayer);
        float best = float.MaxValue;
        foreach (Collider c in _found)
        {
            Spot? spot = c.Owner.GetComponent<Spot>();
            if (spot is null || (!spot.IsEmpty() && spot.ConnectedPin != _target)) continue;
            Vector3 at = spot.Transform.Position;
            float d = Vector2.DistanceSquared(new Vector2(at.X, at.Y), new Vector2(_dragPosition.X, _dragPosition.Y));
            if (d < best)
            {
                best = d;
                _landing = spot;
            }
        }
        ShowSpots(_landing);
    }

    private void SnapAPin()
    {
        if (_target is null || !_target) return;
        UpdateLanding();
        if (_landing is null || _landing == _target.ConnectedSpot)
        {
            _target.Reset();
            return;
        }
        _target.Snap(_landing, PutDownDuration);
        PinMoved();
    }

    private void ShowGhost(bool visible)
    {
        if (PhysicalDrag) return;
        if (visible && (Ghost is null || !Ghost)) Ghost = PinGhost.Build(Scene);
        if (Ghost is null || !Ghost) return;
        if (visible && _target is not null) Ghost.Transform.Position = _target.Transform.Position;
        Ghost.SetActive(visible);
    }
}
