using System.Numerics;

namespace Zendrik.Utility.GenericUtilities;

// The bookkeeping of the surface-delta queries, given the outcome of their pointer ray cast.
public sealed partial class InputHandler
{
    /// <summary>Total movement of the hit point since the press.</summary>
    internal static bool DeltaWorldPositionSincePress(bool hit, Vector3 hitPoint, out Vector3 deltaPosition)
    {
        bool held = GetMouseButton();
        if (hit)
        {
            if (GetMouseButtonDown())
            {
                _firstRayWorldPosition = hitPoint;
                _lastRayWorldPosition = hitPoint;
            }
            else if (held)
            {
                _lastRayWorldPosition = hitPoint;
            }
        }
        else if (!held)
        {
            deltaPosition = Vector3.Zero;
            return false;
        }
        deltaPosition = _lastRayWorldPosition - _firstRayWorldPosition;
        return true;
    }

    /// <summary>Movement of the hit point since the previous call.</summary>
    internal static bool DeltaWorldPositionSinceLastCall(bool hit, Vector3 hitPoint, out Vector3 deltaPosition)
    {
        deltaPosition = Vector3.Zero;
        if (!hit) return false;
        if (GetMouseButtonDown())
        {
            _firstRayWorldPosition = hitPoint;
            _lastRayWorldPosition = hitPoint;
            return false;
        }
        deltaPosition = hitPoint - _lastRayWorldPosition;
        _lastRayWorldPosition = hitPoint;
        return true;
    }

    /// <summary>Pointer movement in pixels since the previous call, for a press that started on the surface.</summary>
    internal static bool DeltaScreenPositionSinceLastCall(bool hit, out Vector3 deltaPosition)
    {
        bool pressFrame = GetMouseButtonDown();
        if (hit && pressFrame) _isActiveDeltaScreenPositionWithRay = true;
        deltaPosition = Vector3.Zero;
        if (!_isActiveDeltaScreenPositionWithRay) return false;
        Vector3 p = GetMousePosition();
        if (pressFrame)
        {
            _firstMousePosition = p;
            _lastMousePosition = p;
            return false;
        }
        deltaPosition = p - _lastMousePosition;
        _lastMousePosition = p;
        return true;
    }
}
