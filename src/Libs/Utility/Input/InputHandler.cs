/*
 * Turns the first touch into drag, swipe, joystick and axis values held in static members, so
 * callers need no reference to the component. OnCreate makes one component the instance that
 * supplies the settings, and reads the screen density. OnUpdate then advances the shared state
 * once per frame: pointer positions and times first, then the joystick, then the swipe. The phase
 * queries read the engine's touch directly, whereas drag, joystick and swipe values are as fresh
 * as the last OnUpdate. Inch settings are converted through ScreenDPI, which is zero until
 * OnCreate has run.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Input;
using Ropefall.Engine.Rendering;

namespace Zendrik.Utility.GenericUtilities;

/// <summary>
/// Pointer input from the first touch: press tracking, swipes on release, a virtual joystick
/// centred where the press starts, axes mixed with the keyboard, pointer rays and surface
/// deltas. One handler per program; its state and queries are class-wide.
/// </summary>
public sealed partial class InputHandler : Component
{
    /// <summary>
    /// Chooses which set of thresholds applies. Joystick lengths in inches are multiplied by
    /// ScreenDPI into pixels, while for swipes the drag speed is divided by ScreenDPI instead.
    /// </summary>
    public enum DistanceType
    {
        Inches = 0,
        Pixels = 1,
    }

    public DistanceType distanceType;
    public bool useCustomDPI;
    public float customDPI;
    /// <summary>
    /// Both swipe thresholds are speeds, not lengths: drag distance over the time since the press,
    /// in inches or pixels per unit of Time.Time.
    /// </summary>
    public float swipeThresholdInches;
    public float swipeThresholdPixels;
    public bool isActiveJoystickVisual;
    public bool isFloatingJoystickCenterPoint;
    public float joystickDragThresholdInches;
    public float joystickMaxDistanceInches;
    public float joystickDragThresholdPixels;
    public float joystickMaxDistancePixels;

    /// <summary>
    /// Joystick radius in pixels, fixed when a press starts the joystick, so a change to the radius
    /// settings takes effect with the next press.
    /// </summary>
    private float _currentMaxDistance;

    public InputHandler()
    {
        distanceType = DistanceType.Inches;
        useCustomDPI = true;
        customDPI = 326f;
        swipeThresholdInches = 3f;
        swipeThresholdPixels = 800f;
        isActiveJoystickVisual = true;
        isFloatingJoystickCenterPoint = true;
        joystickDragThresholdInches = 0.05f;
        joystickMaxDistanceInches = 0.5f;
        joystickDragThresholdPixels = 10f;
        joystickMaxDistancePixels = 250f;
    }

    public static float ScreenDPI { get; private set; }
    public static Vector2 DeltaMousePosition { get; private set; }
    public static SwipeDirection SwipeDirection { get; private set; }
    public static Camera? GameCamera { get; private set; }
    public static bool IsActiveJoystick { get; private set; }
    /// <summary>
    /// Centre and knob keep their last values after the joystick is switched off, so they are
    /// current only while IsActiveJoystick is true.
    /// </summary>
    public static Vector2 JoystickCenter { get; private set; } = Vector2.Zero;
    public static Vector2 JoystickPosition { get; private set; } = Vector2.Zero;

    private static InputHandler? _instance;
    /// <summary>
    /// DeltaScreenPositionSinceLastCall moves this as well as OnUpdate, so the next delta is
    /// measured from whichever of the two ran last.
    /// </summary>
    private static Vector3 _lastMousePosition;
    private static Vector3 _firstMousePosition;
    private static Vector3 _lastRayWorldPosition;
    private static Vector3 _firstRayWorldPosition;
    private static bool _isActiveDeltaScreenPositionWithRay;
    private static float _mouseDownTime;
    private static float _dragTime;

    // ---- pointer phase ----

    private static bool TryGetPointer(out Touch touch)
    {
        InputState? input = Runtime.Current?.Input;
        if (input is null || input.TouchCount == 0)
        {
            touch = default;
            return false;
        }
        touch = input.GetTouch(0);
        return true;
    }

    /// <summary>The first touch is in its first frame.</summary>
    public static bool GetMouseButtonDown() => TryGetPointer(out Touch t) && t.Phase == TouchPhase.Began;

    /// <summary>The first touch is down (began, moved or stationary).</summary>
    public static bool GetMouseButton() =>
        TryGetPointer(out Touch t) && t.Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;

    /// <summary>The first touch was lifted or cancelled this frame.</summary>
    public static bool GetMouseButtonUp() => TryGetPointer(out Touch t) && t.Phase is TouchPhase.Ended or TouchPhase.Canceled;

    /// <summary>The first touch's position in pixels (depth 0) while it is down or just lifted; zero otherwise.</summary>
    public static Vector3 GetMousePosition() => TryGetPointer(out Touch t) ? new Vector3(t.Position, 0f) : Vector3.Zero;

    // ---- derived values ----

    public static Vector2 DeltaMouseInchesPosition => DeltaMousePosition / ScreenDPI;

    public static Vector2 DragVector => new(_lastMousePosition.X - _firstMousePosition.X, _lastMousePosition.Y - _firstMousePosition.Y);

    /// <summary>
    /// Meaningful from the second frame of a press: the press frame sets _mouseDownTime, and
    /// _dragTime follows only in later frames.
    /// </summary>
    public static float DragMovementTime => _dragTime - _mouseDownTime;

    public static Vector2 DragVelocityPixels => DragVector / DragMovementTime;

    public static Vector2 DragVelocityInches => DragVector / ScreenDPI / DragMovementTime;

    // ---- axes ----

    public static float GetHorizontal() => System.Math.Clamp(Axis("Horizontal") + GetJoystickInput().X, -1f, 1f);

    /// <summary>
    /// Keys and joystick add up before the clamp: a key at -1 with the knob at 0.5 gives -0.5, and
    /// 1 with 0.5 stays 1.
    /// </summary>
    public static float GetVertical() => System.Math.Clamp(Axis("Vertical") + GetJoystickInput().Y, -1f, 1f);

    private static float Axis(string name) => Runtime.Current?.Input.GetAxisRaw(name) ?? 0f;

    /// <summary>
    /// The axes are clamped separately, so two full axes give (1, 1), which is longer than 1.
    /// </summary>
    public static Vector2 GetInput() => new(GetHorizontal(), GetVertical());

    public static Vector3 Get3DInput() => new(GetHorizontal(), 0f, GetVertical());

    /// <summary>The knob's offset over the joystick radius, length at most 1; zero inside the dead zone or when inactive.</summary>
    public static Vector2 GetJoystickInput()
    {
        InputHandler? handler = _instance;
        if (!IsActiveJoystick || !handler.Exists()) return Vector2.Zero;
        Vector2 d = JoystickPosition - JoystickCenter;
        float deadZone = handler.distanceType == DistanceType.Pixels
            ? handler.joystickDragThresholdPixels
            : handler.joystickDragThresholdInches * ScreenDPI;
        // The dead zone is cut off, not subtracted: with a threshold of 10 and a radius of 250
        // pixels, an offset of 10 gives zero, 11 gives 0.044 and 125 gives 0.5.
        if (d.Length() <= deadZone) return Vector2.Zero;
        return ClampLength(d / handler._currentMaxDistance, 1f);
    }

    // ---- other ----

    /// <summary>True while the pointer is down and not over an interface element.</summary>
    public static bool IsPointerOverWorld()
    {
        // The release frame gives false, since GetMouseButton leaves out lifted touches; the
        // second lookup fetches the finger id for the query.
        if (!GetMouseButton() || !TryGetPointer(out Touch t)) return false;
        IInterfacePointerQuery? ui = Runtime.Current?.GetService<IInterfacePointerQuery>();
        return ui is null || !ui.IsPointerOverElement(t.FingerId);
    }

    /// <summary>
    /// OnCreate replaces the camera with the scene's main one, so another camera must be set after
    /// it. After null, RayForRaycastWithMousePosition throws.
    /// </summary>
    public static void SetGameCamera(Camera? gameCamera) => GameCamera = gameCamera;

    /// <summary>The game camera's ray through the pointer moved by <paramref name="offset"/> inches (all three components scaled).</summary>
    public static Ray RayForRaycastWithMousePosition(Vector3 offset)
    {
        Camera camera = GameCamera ?? throw new InvalidOperationException("InputHandler has no game camera.");
        // With ScreenDPI at 200, an offset of (0, 0.5, 0) moves the point 100 pixels along Y.
        // Without a touch the pointer reads as zero, which is why the ray casts check for one
        // first.
        return camera.ScreenPointToRay(GetMousePosition() + offset * ScreenDPI);
    }

    // ---- lifecycle and per-frame step ----

    protected override void OnCreate()
    {
        // A surplus handler leaves before touching the static state, so the running one keeps its
        // camera, density and joystick. Once the earlier handler no longer exists, a new one takes
        // over.
        if (_instance.Exists() && !ReferenceEquals(_instance, this))
        {
            Scene.Destroy(this);
            return;
        }
        _instance = this;
        ScreenDPI = GetScreenDPI();
        GameCamera = Camera.Main(Scene);
        DisableJoystick();
    }

    protected override void OnUpdate()
    {
        // A second handler waiting for its destruction must not step the shared state again.
        if (!ReferenceEquals(_instance, this)) return;
        float now = Time.Time;
        if (GetMouseButtonDown())
        {
            _firstMousePosition = GetMousePosition();
            // Equal start and last positions make DragVector zero, dropping the distance of the
            // previous drag.
            _lastMousePosition = _firstMousePosition;
            DeltaMousePosition = Vector2.Zero;
            _mouseDownTime = now;
            UpdateJoystick();
        }
        else if (GetMouseButton() || GetMouseButtonUp())
        {
            // The release frame is stepped too, so its movement and time count towards the swipe
            // speed.
            Vector3 p = GetMousePosition();
            DeltaMousePosition = new Vector2(p.X - _lastMousePosition.X, p.Y - _lastMousePosition.Y);
            _lastMousePosition = p;
            _dragTime = now;
            if (GetMouseButtonUp())
            {
                // Cleared on release, so the next press must hit the surface itself to start a new
                // pixel delta.
                _isActiveDeltaScreenPositionWithRay = false;
                DisableJoystick();
            }
            else
            {
                UpdateJoystick();
            }
        }
        else
        {
            DeltaMousePosition = Vector2.Zero;
            DisableJoystick();
        }
        // Recomputed on every step, so a swipe shows for the release frame only and is back to
        // None on the next.
        SwipeDirection = GetSwipeDirection();
        if (isActiveJoystickVisual && IsActiveJoystick && EditorDrawing.IsAvailable) DrawJoystick();
    }

    private float GetScreenDPI() => Input.Dpi;

    private static void DisableJoystick() => IsActiveJoystick = false;

    private void UpdateJoystick() => CalculateJoystick();

    private void CalculateJoystick()
    {
        Vector3 pointer = GetMousePosition();
        var p = new Vector2(pointer.X, pointer.Y);
        // Only the first step of a press enters here; it puts the centre under the finger, so the
        // offset starts at zero.
        if (!IsActiveJoystick)
        {
            JoystickCenter = p;
            IsActiveJoystick = true;
            _currentMaxDistance = distanceType == DistanceType.Pixels
                ? joystickMaxDistancePixels
                : joystickMaxDistanceInches * ScreenDPI;
        }
        JoystickPosition = p;
        Vector2 d = JoystickPosition - JoystickCenter;
        // With a radius of 250, the centre at x = 0 and the pointer at x = 300, the centre moves
        // to 50 and the knob stays at 300. With floating off, the centre stays at 0 and the knob
        // stops at 250.
        if (isFloatingJoystickCenterPoint && d.Length() > _currentMaxDistance)
        {
            // The centre trails the pointer, so the knob stays under the finger.
            JoystickCenter = JoystickPosition - Vector2.Normalize(d) * _currentMaxDistance;
        }
        // The offset was taken from the old centre, but moving the centre along it leaves its
        // direction unchanged, so cutting it to the radius still lands on the pointer.
        JoystickPosition = JoystickCenter + ClampLength(d, _currentMaxDistance);
    }

    private SwipeDirection GetSwipeDirection()
    {
        if (!GetMouseButtonUp()) return SwipeDirection.None;
        bool pixels = distanceType == DistanceType.Pixels;
        // With ScreenDPI at 200, a drag of 400 pixels in 0.5 time units is 2 inches at a speed of
        // 4, which passes the default threshold of 3.
        Vector2 v = pixels ? DragVelocityPixels : DragVelocityInches;
        float threshold = pixels ? swipeThresholdPixels : swipeThresholdInches;
        // The negated comparison also sends NaN, the result of no movement in no time, to None.
        if (!(v.Length() > threshold)) return SwipeDirection.None;
        // When both axes are equally strong, the vertical direction wins.
        if (MathF.Abs(v.X) > MathF.Abs(v.Y)) return v.X > 0 ? SwipeDirection.Right : SwipeDirection.Left;
        return v.Y > 0 ? SwipeDirection.Up : SwipeDirection.Down;
    }

    private static Vector2 ClampLength(Vector2 v, float max)
    {
        float length = v.Length();
        // Vectors within the limit pass unchanged; (300, 400) with a limit of 250 has length 500
        // and is halved to (150, 200).
        return length > max && length > 0f ? v * (max / length) : v;
    }

    private void DrawJoystick()
    {
        DrawCircleScreenSpace(new Vector3(JoystickCenter, 0f), Vector3.UnitZ, _currentMaxDistance, 32);
        // The knob's circle has a fifth of the joystick radius, 50 pixels for 250.
        DrawCircleScreenSpace(new Vector3(JoystickPosition, 0f), Vector3.UnitZ, 0.2f * _currentMaxDistance, 32);
    }

    /// <summary>
    /// A circle of screen points around <paramref name="center"/> (pixels), drawn as editor gizmo
    /// lines just beyond the game camera's near plane. Draws nothing outside an editor.
    /// </summary>
    public static void DrawCircleScreenSpace(Vector3 center, Vector3 normal, float radius, int segmentCount = 16)
    {
        IEditorLineSink? sink = EditorDrawing.Sink;
        Camera? camera = GameCamera;
        if (sink is null || !camera.Exists() || segmentCount <= 0) return;
        EditorDrawing.CircleAxes(normal, out Vector3 u, out Vector3 v);
        float depth = camera.NearClip + 0.1f;
        Vector3 previous = default;
        // Runs one step past the last segment to close the circle: 32 segments take 33 points, and
        // the first only sets where the first line starts.
        for (int i = 0; i <= segmentCount; i++)
        {
            Vector3 screen = EditorDrawing.CirclePoint(center, u, v, radius, i, segmentCount);
            Vector3 world = camera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, depth));
            if (i > 0) sink.DrawGizmoLine(previous, world);
            previous = world;
        }
    }
}
