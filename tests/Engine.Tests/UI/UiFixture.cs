/*
 * Sets up what the interface tests share: a headless host that steps at 60 frames a second, input
 * scripted by frame number, and a scaled canvas. Tests add objects under the canvas, convert
 * canvas points to screen pixels, script input and then run frames to see the result. A second
 * class writes down pointer events in the order they arrive. The fixture owns the host, so each
 * test must dispose of it.
 */
using System.Numerics;
using Ropefall.Engine.Hosting;
using Ropefall.Engine.Input;
using Ropefall.Engine.UI;

namespace Ropefall.Engine.Tests.UI;

/// <summary>A headless runtime with scripted input and one overlay canvas scaled from 720 × 1280.</summary>
internal sealed class UiFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ScriptedInput Input = new();
    public readonly Canvas Canvas;

    public UiFixture(int width = 720, int height = 1280)
    {
        // The screen size is set before the host exists, and the constructor ends with one frame,
        // so the canvas has its scale before a test reads it or converts a point.
        Input.ScreenWidth = width;
        Input.ScreenHeight = height;
        Host = new HeadlessHost(1f / 60f, Input);
        SceneObject root = Host.Scene.CreateObject("Canvas");
        Canvas = root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        Host.Step();
    }

    public Scene Scene => Host.Scene;

    /// <summary>The screen point over a canvas-space point (canvas centre is the origin).</summary>
    public Vector2 Screen(Vector2 canvasPoint) =>
        new Vector2(Input.ScreenWidth, Input.ScreenHeight) * 0.5f + canvasPoint * Canvas.ScaleFactor;

    /// <summary>
    /// Without a parent the object goes directly under the canvas. An existing component is
    /// returned before a new one is added, which matters when T is RectTransform, since the object
    /// already has one by then.
    /// </summary>
    public T Add<T>(string name, Vector2 position, Vector2 size, SceneObject? parent = null) where T : Component, new()
    {
        SceneObject o = Scene.CreateObject(name, (parent ?? Canvas.Owner).Transform);
        RectTransform rt = RectTransform.Of(o);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return o.GetComponent<T>() ?? o.AddComponent<T>();
    }

    /// <summary>
    /// Takes screen pixels, so canvas points must go through Screen first. Press and release are
    /// scripted one frame apart, and two frames are run before returning.
    /// </summary>
    public void Tap(Vector2 screen)
    {
        long f = Host.Time.FrameCount;
        Input.Press(f, screen).Release(f + 1, screen);
        Host.RunFrames(2);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the pointer events an object receives.</summary>
internal sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = [];

    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    public void OnDrag(PointerEventData e) => Events.Add("drag");
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
}
