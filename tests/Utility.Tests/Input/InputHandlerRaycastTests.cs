/*
 * Checks the raycasts and drag deltas that InputHandler derives from the pointer. The constructor
 * builds a camera, a handler, a wall straight ahead and a box off to the side; each test then
 * scripts touches by frame number and steps the host to play them. InputHandler is called through
 * static members, so its state is shared by the whole class, and Dispose removes the handler
 * before the next test builds its own. The order of stepping and calling matters, because the
 * delta methods remember points between calls.
 */
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Input;
using Ropefall.Engine.Physics;
using Ropefall.Engine.Rendering;
using Zendrik.Utility.GenericUtilities;

namespace Zendrik.Utility.Tests.Input;

[Collection(ClassWideStateCollection.Name)]
public sealed class InputHandlerRaycastTests : IDisposable
{
    private const int WallLayer = 8;
    private static readonly Vector2 ScreenCenter = new(360, 640);

    /// <summary>
    /// The density fixes the scale of offsets given in inches: one inch is 326 pixels.
    /// </summary>
    private readonly ScriptedInput _script = new() { Dpi = 326f };
    private readonly HeadlessHost _host;
    private readonly BoxCollider _box;
    private readonly BoxCollider _elsewhere;

    public InputHandlerRaycastTests()
    {
        _host = new HeadlessHost(0.1f, _script);
        _host.Step();
        SceneObject cam = _host.Scene.CreateObject("Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent<Camera>();
        // The wall is 1 thick and centred on the origin, so its near face is at z = −0.5, which is
        // 9.5 from the camera.
        cam.Transform.Position = new Vector3(0, 0, -10);
        _host.Scene.CreateObject("Input").AddComponent<InputHandler>();

        // A wide wall straight ahead of the camera, and a small box off to the side.
        SceneObject wall = _host.Scene.CreateObject("Wall");
        wall.Layer = WallLayer;
        _box = wall.AddComponent<BoxCollider>();
        _box.Size = new Vector3(8, 20, 1); // edges at x = ±4
        SceneObject side = _host.Scene.CreateObject("Side");
        side.Transform.Position = new Vector3(-30, 0, 0);
        _elsewhere = side.AddComponent<BoxCollider>();
        _host.Step();
    }

    public void Dispose()
    {
        // The handler's state is static and would outlive this host, so its owner is destroyed at
        // once rather than at the end of a frame that will not run.
        foreach (InputHandler h in _host.Scene.FindAll<InputHandler>()) _host.Scene.DestroyImmediate(h.Owner);
        _host.Dispose();
    }

    [Fact]
    public void Without_a_touch_every_cast_misses_even_with_a_wall_ahead()
    {
        Assert.False(InputHandler.RaycastWithMousePosition(100f, Layers.AllMask));
        Assert.False(InputHandler.RaycastWithMousePosition(out RaycastHit hit, 100f, _box));
        Assert.Null(hit.Collider);
    }

    [Fact]
    public void Each_overload_casts_the_pointer_ray_with_its_mask_collider_and_offset()
    {
        // The press is scripted for the frame about to run, so it takes effect in the step that
        // follows.
        _script.Press(_host.Time.FrameCount, ScreenCenter);
        _host.Step();

        Assert.True(InputHandler.RaycastWithMousePosition(100f, 1 << WallLayer));
        // The inverted mask admits every layer but the wall's, and nothing else stands on this
        // ray.
        Assert.False(InputHandler.RaycastWithMousePosition(100f, ~(1 << WallLayer)));
        Assert.False(InputHandler.RaycastWithMousePosition(5f, Layers.AllMask)); // the wall is 9.5 away
        Assert.True(InputHandler.RaycastWithMousePosition(out RaycastHit hit, 100f));
        Assert.Same(_box, hit.Collider);
        Assert.Equal(-0.5f, hit.Point.Z, 1e-3f);
        Assert.True(InputHandler.RaycastWithMousePosition(Vector3.Zero, out hit, 100f, 1 << WallLayer, QueryTriggerInteraction.Ignore));
        Assert.True(InputHandler.RaycastWithMousePosition(out hit, 100f, _box));
        // The ray does hit the wall, but a cast limited to one collider answers for that collider
        // alone.
        Assert.False(InputHandler.RaycastWithMousePosition(out hit, 100f, _elsewhere));

        // One inch (326 px) up moves the ray's screen point; the wall is still under it.
        Assert.True(InputHandler.RaycastWithMousePosition(new Vector3(0, 1, 0), out RaycastHit up, 100f));
        Assert.True(up.Point.Y > 1f);
        // Two inches (652 px) left, the ray meets the wall plane near x = −5.6, past its edge.
        Assert.False(InputHandler.RaycastWithMousePosition(out _, 100f, 1 << WallLayer, new Vector3(-2, 0, 0)));
    }

    [Fact]
    public void World_deltas_follow_the_hit_point_since_the_press_and_since_the_last_call()
    {
        long f = _host.Time.FrameCount;
        _script.Press(f, ScreenCenter).MoveTo(f + 1, ScreenCenter + new Vector2(40, 0)).MoveTo(f + 2, ScreenCenter + new Vector2(100, 0));
        const int mask = 1 << WallLayer;

        _host.Step();
        // Both methods are first called in the press frame, and the point hit there becomes the
        // start for later deltas. The total is therefore zero here, and the per-frame variant
        // reports false.
        Assert.True(InputHandler.DeltaWorldPositionWithRay(out Vector3 total, out RaycastHit first, 100f, mask));
        Assert.Equal(Vector3.Zero, total);
        Assert.False(InputHandler.DeltaWorldPositionWithRayForFrame(out Vector3 step, out _, 100f, mask)); // the press frame
        Assert.Equal(Vector3.Zero, step);

        _host.Step();
        InputHandler.DeltaWorldPositionWithRayForFrame(out Vector3 step1, out RaycastHit second, 100f, mask);
        _host.Step();
        InputHandler.DeltaWorldPositionWithRayForFrame(out Vector3 step2, out RaycastHit third, 100f, mask);
        // This is measured from the press while step1 and step2 are measured from the call before,
        // so the total spans both moves. It also shows that the mask and collider overloads share
        // the same starting point.
        Assert.True(InputHandler.DeltaWorldPositionWithRay(out total, out _, 100f, _box));

        Assert.Equal(second.Point - first.Point, step1, new Vector3Comparer(1e-4f));
        Assert.Equal(third.Point - second.Point, step2, new Vector3Comparer(1e-4f));
        Assert.Equal(third.Point - first.Point, total, new Vector3Comparer(1e-4f));
        Assert.True(total.X > 0f);
    }

    [Fact]
    public void Screen_deltas_run_only_for_a_press_that_started_on_the_surface()
    {
        long f = _host.Time.FrameCount;
        _script.Press(f, ScreenCenter).MoveTo(f + 1, ScreenCenter + new Vector2(30, 5)).Release(f + 2);

        _host.Step();
        Assert.False(InputHandler.DeltaScreenPositionWithRay(out Vector3 delta, out _, 100f, _elsewhere)); // missed: not started
        // The press frame still returns false with a zero delta, but it registers the start on the
        // box. Without this call the next frame would have no press to continue.
        Assert.True(InputHandler.DeltaScreenPositionWithRay(out delta, out _, 100f, _box) is false && delta == Vector3.Zero);
        _host.Step();
        // Called after the handler's step in the same frame: the shared last position already moved.
        Assert.True(InputHandler.DeltaScreenPositionWithRay(out delta, out _, 100f, _box));
        // The pointer did move by (30, 5), yet the delta is zero because the handler has already
        // stored the new position as the last one.
        Assert.Equal(Vector3.Zero, delta);
        _host.Step();
        Assert.False(InputHandler.DeltaScreenPositionWithRay(out delta, out _, 100f, _box)); // lifted: stopped
    }
}
