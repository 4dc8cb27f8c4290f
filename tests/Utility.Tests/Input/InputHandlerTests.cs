/*
 * Checks swipes, the virtual joystick, keyboard axes, pointer state and the screen circle that
 * InputHandler offers through static members. Each test scripts touches by frame number, runs the
 * host for that many frames and reads the results. The constructor uses up frame 0, so scripts
 * begin at frame 1, and RunFrames(2) plays frames 1 and 2. Settings such as distanceType are
 * changed on the handler instance before the frames run. Because the results are class-wide,
 * Dispose destroys the handlers so that each test starts with its own.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Input;
using Ropefall.Engine.Rendering;
using Zendrik.Utility.GenericUtilities;

namespace Zendrik.Utility.Tests.Input;

[Collection(ClassWideStateCollection.Name)]
public sealed class InputHandlerTests : IDisposable
{
    // Frames of 1/8 s keep press-to-lift times exact, so speeds can sit exactly on a threshold.
    private readonly ScriptedInput _script = new() { Dpi = 326f };
    private readonly HeadlessHost _host;
    private readonly InputHandler _handler;

    public InputHandlerTests()
    {
        _host = new HeadlessHost(0.125f, _script);
        // The limit is set well above the 0.125 s step, so it cannot shorten a frame and upset the
        // exact times.
        _host.Time.MaximumDeltaTime = 1f;
        _host.Step(); // frame 0 samples the screen density
        _handler = _host.Scene.CreateObject("Input").AddComponent<InputHandler>();
    }

    public void Dispose()
    {
        // A handler that finds another one in place removes itself, so a survivor could displace
        // the handler of the next test.
        foreach (InputHandler h in _host.Scene.FindAll<InputHandler>()) _host.Scene.DestroyImmediate(h.Owner);
        _host.Dispose();
    }

    private sealed class OverInterface(bool over) : IInterfacePointerQuery
    {
        /// <summary>
        /// The answer is the same for each finger, which is enough for tests with a single touch.
        /// </summary>
        public bool IsPointerOverElement(int fingerId) => over;
    }

    /// <summary>
    /// The drag lasts 0.25 s, so speed is distance × 4: 300 px gives 1200 px/s, 200 px gives
    /// exactly 800 and is refused, and 201 px gives 804 and passes.
    /// </summary>
    public static TheoryData<Vector2, Vector2, SwipeDirection> Swipes => new()
    {
        { new(100, 100), new(400, 100), SwipeDirection.Right },
        { new(400, 100), new(100, 100), SwipeDirection.Left },
        { new(100, 100), new(100, 400), SwipeDirection.Up },
        { new(100, 400), new(100, 100), SwipeDirection.Down },
        { new(100, 100), new(400, 400), SwipeDirection.Up }, // |x| = |y| counts as vertical
        { new(400, 400), new(100, 100), SwipeDirection.Down },
        { new(100, 100), new(300, 100), SwipeDirection.None }, // 800 px/s: equal to the threshold
        { new(100, 100), new(301, 100), SwipeDirection.Right },
    };

    [Theory]
    [MemberData(nameof(Swipes))]
    public void A_lift_faster_than_the_threshold_is_a_swipe_in_that_frame_only(Vector2 from, Vector2 to, SwipeDirection expected)
    {
        _handler.distanceType = InputHandler.DistanceType.Pixels;
        _script.Press(1, from).MoveTo(2, to).Release(3); // press at t = 0.25 s, last sample at 0.5 s

        _host.RunFrames(2);
        // While the finger is down the drag is fast enough but not yet a swipe. The lift reports
        // it, and the following frame clears it again.
        Assert.Equal(SwipeDirection.None, InputHandler.SwipeDirection);
        _host.Step();
        Assert.Equal(expected, InputHandler.SwipeDirection);
        Assert.Equal(0.25f, InputHandler.DragMovementTime);
        _host.Step();
        Assert.Equal(SwipeDirection.None, InputHandler.SwipeDirection);
    }

    [Fact]
    public void In_inches_the_swipe_threshold_is_scaled_by_the_density()
    {
        // 3 in/s at 326 dpi is 978 px/s; 250 px in 0.25 s is 1000 px/s.
        _script.Press(1, new(100, 100)).MoveTo(2, new(350, 100)).Release(3);
        _host.RunFrames(3);
        Assert.Equal(SwipeDirection.Right, InputHandler.SwipeDirection);
        // 1000 / 326 is about 3.07 in/s, just above the threshold of 3. The distance type is left
        // as it is, so the handler's preset unit is inches.
        Assert.Equal(1000f / 326f, InputHandler.DragVelocityInches.X, 1e-4f);
    }

    /// <summary>
    /// Input is the offset divided by the radius, measured from the centre and not from the edge of
    /// the dead zone. It therefore jumps from 0 at 16 px to about 0.104 at 17 px, and stays at 1
    /// beyond 163 px.
    /// </summary>
    [Theory]
    [InlineData(16f, 0f)] // inside the 0.05 in = 16.3 px dead zone
    [InlineData(17f, 17f / 163f)]
    [InlineData(100f, 100f / 163f)]
    [InlineData(163f, 1f)] // 0.5 in = 163 px radius
    [InlineData(400f, 1f)]
    public void Joystick_input_in_inches_at_326_dpi(float offset, float expectedX)
    {
        _script.Press(1, new(300, 300)).MoveTo(2, new(300 + offset, 300));
        _host.RunFrames(2);

        Vector2 input = InputHandler.GetJoystickInput();
        Assert.True(InputHandler.IsActiveJoystick);
        Assert.Equal(expectedX, input.X, 1e-5f);
        Assert.Equal(0f, input.Y);
    }

    /// <summary>
    /// The drag is 300 px against a radius of 250 px. In both modes the knob ends exactly one
    /// radius from the centre, so the input is a full 1 to the right.
    /// </summary>
    [Theory]
    [InlineData(true, 150f, 400f)] // the centre trails 50 px behind; the knob stays under the pointer
    [InlineData(false, 100f, 350f)] // the centre stays; the knob stops on the 250 px circle
    public void Dragging_past_the_radius_moves_a_floating_centre_or_stops_the_knob(bool floating, float centerX, float knobX)
    {
        _handler.distanceType = InputHandler.DistanceType.Pixels;
        _handler.isFloatingJoystickCenterPoint = floating;
        _script.Press(1, new(100, 500)).MoveTo(2, new(400, 500));
        _host.RunFrames(2);

        Assert.Equal(new Vector2(centerX, 500), InputHandler.JoystickCenter);
        Assert.Equal(new Vector2(knobX, 500), InputHandler.JoystickPosition);
        Assert.Equal(Vector2.UnitX, InputHandler.GetJoystickInput());
    }

    [Fact]
    public void Lifting_deactivates_the_joystick()
    {
        _script.Press(1, new(100, 500)).MoveTo(2, new(200, 500)).Release(3);
        _host.RunFrames(3);

        Assert.False(InputHandler.IsActiveJoystick);
        Assert.Equal(Vector2.Zero, InputHandler.GetJoystickInput());
    }

    [Theory]
    [InlineData(Key.None, 0.5f)]
    [InlineData(Key.Right, 1f)] // 1 + 0.5, clamped
    [InlineData(Key.Left, -0.5f)]
    public void Axes_add_the_keyboard_to_the_joystick(Key key, float horizontal)
    {
        _handler.distanceType = InputHandler.DistanceType.Pixels;
        if (key != Key.None) _script.KeyDown(1, key);
        // The offset of (125, −125) px over the 250 px radius gives (0.5, −0.5). The left key adds
        // −1 to that, which makes −0.5.
        _script.Press(1, new(100, 500)).MoveTo(2, new(225, 375)); // knob at (0.5, −0.5)
        _host.RunFrames(2);

        Assert.Equal(horizontal, InputHandler.GetHorizontal(), 1e-6f);
        Assert.Equal(-0.5f, InputHandler.GetVertical(), 1e-6f);
        // The vertical axis goes into z and y stays 0, so the result lies in the ground plane.
        Assert.Equal(new Vector3(InputHandler.GetHorizontal(), 0, -0.5f), InputHandler.Get3DInput());
    }

    [Fact]
    public void Pointer_phases_positions_and_deltas_follow_the_first_touch()
    {
        _script.Press(1, new(10, 20)).MoveTo(2, new(15, 28)).Release(3);

        _host.Step();
        // The press frame counts as both down and held, while the lift frame counts as up only.
        Assert.Equal((true, true, false), (InputHandler.GetMouseButtonDown(), InputHandler.GetMouseButton(), InputHandler.GetMouseButtonUp()));
        Assert.Equal(new Vector3(10, 20, 0), InputHandler.GetMousePosition());
        _host.Step();
        Assert.Equal(new Vector2(5, 8), InputHandler.DeltaMousePosition);
        Assert.Equal(new Vector2(5, 8) / 326f, InputHandler.DeltaMouseInchesPosition);
        _host.Step();
        Assert.Equal((false, false, true), (InputHandler.GetMouseButtonDown(), InputHandler.GetMouseButton(), InputHandler.GetMouseButtonUp()));
        // The drag vector is still readable in the lift frame. One frame later, position and delta
        // are back at zero.
        Assert.Equal(new Vector2(5, 8), InputHandler.DragVector);
        _host.Step();
        Assert.Equal(Vector3.Zero, InputHandler.GetMousePosition());
        Assert.Equal(Vector2.Zero, InputHandler.DeltaMousePosition);
    }

    [Theory]
    [InlineData(false, null, false)] // no touch held
    [InlineData(true, true, false)] // held over an interface element
    [InlineData(true, false, true)]
    [InlineData(true, null, true)] // no interface system: nothing is over it
    public void The_pointer_is_over_the_world_when_held_and_not_over_the_interface(bool press, bool? overInterface, bool expected)
    {
        // Null leaves the service unregistered, which is a different case from a service that
        // answers false.
        if (overInterface is bool over) _host.Runtime.SetService<IInterfacePointerQuery>(new OverInterface(over));
        if (press) _script.Press(1, new(50, 50));
        _host.Step();

        Assert.Equal(expected, InputHandler.IsPointerOverWorld());
    }

    [Fact]
    public void A_second_handler_removes_itself_and_leaves_the_state_to_the_first()
    {
        _handler.distanceType = InputHandler.DistanceType.Pixels;
        _script.Press(1, new(100, 100)).MoveTo(2, new(130, 100));
        _host.Step();
        InputHandler second = _host.Scene.CreateObject("Input 2").AddComponent<InputHandler>();
        _host.Step();

        Assert.False(second.Exists());
        // The delta is the whole 30 px of this frame's move, so the newcomer did not disturb the
        // stored position before leaving.
        Assert.Equal(new Vector2(30, 0), InputHandler.DeltaMousePosition);
        Assert.Equal(new Vector2(130, 100), InputHandler.JoystickPosition);
    }

    [Fact]
    public void The_screen_circle_is_closed_and_drawn_just_beyond_the_near_plane()
    {
        SceneObject camObject = _host.Scene.CreateObject("Camera");
        camObject.Tag = Camera.MainCameraTag;
        Camera camera = camObject.AddComponent<Camera>();
        camObject.Transform.Position = new Vector3(0, 0, -10);
        InputHandler.SetGameCamera(camera);
        var sink = new LineRecorder();
        EditorDrawing.Sink = sink;
        try
        {
            InputHandler.DrawCircleScreenSpace(new Vector3(360, 640, 0), Vector3.UnitZ, 100f);
        }
        finally
        {
            // Dispose in this class does not touch the sink, so it is cleared here even when
            // drawing throws.
            EditorDrawing.Sink = null;
        }

        Assert.Equal(16, sink.Gizmo.Count);
        Assert.Equal(sink.Gizmo[0].From, sink.Gizmo[^1].To, new Vector3Comparer(1e-4f));
        float depth = camera.NearClip + 0.1f;
        Assert.All(sink.Gizmo, l => Assert.Equal(depth, camera.WorldToScreenPoint(l.From).Z, 1e-4f));
        // Each point is projected back to the screen, where it must lie 100 px from the centre;
        // the radius is thus in pixels, whatever the depth.
        Assert.All(sink.Gizmo, l => Assert.Equal(100f, Vector2.Distance(new(360, 640), ToXY(camera.WorldToScreenPoint(l.From))), 0.05f));
    }

    private static Vector2 ToXY(Vector3 v) => new(v.X, v.Y);
}
