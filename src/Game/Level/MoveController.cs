using System.Globalization;
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Physics;
using Ropefall.Engine.Rendering;
using Ropefall.Engine.Tweening;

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

/// <summary>Press a pin, drag it, release it near a spot.</summary>
public class DragManager : MoveController
{
    public Camera? CameraMain;
    public int PinLayer;
    public int SpotLayer;
    public float SnapDistance = 1f;
    public float MoveSpeed = 1f;
    public float MaxDistance = 5f;

    private Pin? _target;
    private bool _isMouseDrag;
    private Vector3 _offset;
    private Vector3 _screenPosition;
    private readonly List<Collider> _found = [];

    public Pin? Target => _target;
    public bool IsDragging => _isMouseDrag;

    public override void Tick()
    {
        base.Tick();
        if (Input.PointerDown)
        {
            _target = ReturnClickedObject();
            if (_target is not null && _target && CameraMain is not null)
            {
                PauseBalls();
                _isMouseDrag = true;
                _screenPosition = CameraMain.WorldToScreenPoint(_target.Transform.Position);
                Vector2 pointer = Input.PointerPosition;
                _offset = _target.Transform.Position - CameraMain.ScreenToWorldPoint(new Vector3(pointer, _screenPosition.Z));
            }
        }
        if (Input.PointerUp)
        {
            SnapAPin();
            ReleaseBalls();
            _target = null;
            _isMouseDrag = false;
        }
        else if (_isMouseDrag && _target is not null && _target && CameraMain is not null)
        {
            Vector2 pointer = Input.PointerPosition;
            Vector3 p = CameraMain.ScreenToWorldPoint(new Vector3(pointer, _screenPosition.Z));
            if (MaxDistance > 0f)
            {
                Vector3 current = _target.Transform.Position;
                _target.Transform.Position = current + (p + _offset - current) * Math.Clamp(Time.DeltaTime * MoveSpeed, 0f, 1f);
            }
        }
    }

    private Pin? ReturnClickedObject()
    {
        if (Pick(CameraMain, PinLayer, Pin.PinTag, out Pin? pin)) _target = pin;
        return _target;
    }

    private void SnapAPin()
    {
        if (_target is null || !_target) return;
        _found.Clear();
        PhysicsWorld.Of(Runtime).OverlapSphere(_target.Transform.Position, SnapDistance, _found, SpotLayer);
        if (_found.Count == 0)
        {
            _target.Reset();
            return;
        }
        Spot? spot = _found[0].Owner.GetComponent<Spot>();
        if (spot is null)
        {
            _target.Reset();
            return;
        }
        _target.Snap(spot, 1f);
    }
}

/// <summary>Tap a pin to lift it, tap a spot to put it there.</summary>
public class MoveManager : MoveController
{
    public Camera? CameraMain;
    public int PinLayer;
    public int SpotLayer;

    private Pin? _selectedPin;
#pragma warning disable CS0169, CS0649 // declared for parity with the drag controller; nothing here uses them
    private bool _isMouseDrag;
    private Vector3 _offset;
    private Vector3 _screenPosition;
#pragma warning restore CS0169, CS0649

    public Pin? SelectedPin => _selectedPin;

    public override void Tick()
    {
        base.Tick();
        if (!Input.PointerDown) return;
        if (_selectedPin is not null && _selectedPin)
        {
            Spot? spot = CheckForSpot();
            if (spot is not null) _selectedPin.Snap(spot, 1f);
            else _selectedPin.Reset();
            _selectedPin = null;
            ReleaseBalls();
            return;
        }
        _selectedPin = CheckForPin();
        if (_selectedPin is not null)
        {
            _selectedPin.Transform.MoveZ(-0.5f, 0.2f).SetRelative();
            PauseBalls();
        }
    }

    private Pin? CheckForPin()
    {
        if (Pick(CameraMain, PinLayer, Pin.PinTag, out Pin? pin)) _selectedPin = pin;
        return _selectedPin is not null && _selectedPin ? _selectedPin : null;
    }

    private Spot? CheckForSpot() => Pick(CameraMain, SpotLayer, Spot.SpotTag, out Spot? spot) ? spot : null;
}
