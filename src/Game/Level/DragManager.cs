using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Physics;
using Ropefall.Engine.Rendering;

namespace Game.Utils;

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
