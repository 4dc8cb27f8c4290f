using System.Numerics;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Rendering;

namespace Ropefall.Engine.UI;

/// <summary>A list of listeners for an interface event, invoked in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = [];
    private Action[] _snapshot = [];
    private bool _changed;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _changed = true;
    }

    public void RemoveListener(Action listener) { if (_listeners.Remove(listener)) _changed = true; }

    public void RemoveAllListeners() { _listeners.Clear(); _changed = true; }

    /// <summary>Calls every listener; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        if (_changed) { _snapshot = [.. _listeners]; _changed = false; }
        Action[] list = _snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](); }
            catch (Exception ex) { Log.Exception(ex, "interface event listener"); }
        }
    }
}

/// <summary>A list of listeners for an interface event with a value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];
    private Action<T>[] _snapshot = [];
    private bool _changed;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _changed = true;
    }

    public void RemoveListener(Action<T> listener) { if (_listeners.Remove(listener)) _changed = true; }

    public void RemoveAllListeners() { _listeners.Clear(); _changed = true; }

    public void Invoke(T value)
    {
        if (_changed) { _snapshot = [.. _listeners]; _changed = false; }
        Action<T>[] list = _snapshot;
        for (int i = 0; i < list.Length; i++)
        {
            try { list[i](value); }
            catch (Exception ex) { Log.Exception(ex, "interface event listener"); }
        }
    }
}

/// <summary>The state of the pointer as an event handler sees it. One instance is reused.</summary>
public sealed class PointerEventData
{
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public int Button;
    /// <summary>The graphic under the pointer now.</summary>
    public Graphic? CurrentRaycast;
    /// <summary>The graphic under the pointer when it went down.</summary>
    public Graphic? PressRaycast;
    /// <summary>The object whose handlers received the pointer-down (or the click handler when nothing took the down).</summary>
    public SceneObject? PointerPress;
    /// <summary>The object hit when the pointer went down.</summary>
    public SceneObject? RawPointerPress;
    public SceneObject? PointerDrag;
    public SceneObject? PointerEnter;
    public bool Dragging;
    public bool EligibleForClick;
    public int ClickCount;
    public float ClickTime;
    /// <summary>The camera of the canvas that was hit at the press (none for an overlay).</summary>
    public Camera? PressEventCamera;
    /// <summary>The camera of the canvas under the pointer now (none for an overlay).</summary>
    public Camera? EnterEventCamera;
    public bool IsPointerMoving => Delta.LengthSquared() > 0;
}

public interface IEventHandler;
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface ISelectHandler : IEventHandler { void OnSelect(); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(); }

/// <summary>
/// Routes the primary pointer to interface objects. Each frame (in the frame-system phase, after
/// the components' updates) the top-most raycast-target graphic under the pointer is found: root
/// canvases from the highest sorting order down, graphics from the last drawn back, skipping those
/// whose canvas groups do not block raycasts. Handlers are looked for on the hit object and then
/// up its parents: pointer down/up go to the first object with a down handler, a click is sent on
/// release when the release is over the same click handler that the press found, and drags begin
/// once the pointer has moved <see cref="DragThreshold"/> pixels. Enter and exit follow the
/// pointer (hover). Not-interactable groups still take hits; the controls under them refuse.
/// </summary>
public sealed class EventSystem
{
    private readonly UiSystem _ui;
    private readonly PointerEventData _pointer = new();
    private long _lastRaycastFrame = -1;
    private Graphic? _lastRaycast;
    private bool _pressed;
    private SceneObject? _selected;
    private SceneObject? _lastPress;

    internal EventSystem(UiSystem ui) => _ui = ui;

    /// <summary>The event system of the calling thread's runtime, made on first use.</summary>
    public static EventSystem? Current => Runtime.Current is { } rt ? UiSystem.For(rt).Events : null;

    /// <summary>Pixels the pointer must move after a press before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Whether events are routed at all.</summary>
    public bool Enabled { get; set; } = true;

    public PointerEventData Pointer => _pointer;

    /// <summary>Raised after a click reached a click handler (the game's tap sound listens here).</summary>
    public event Action<SceneObject>? Clicked;

    /// <summary>The selected object (the last pressed control), or null.</summary>
    public SceneObject? CurrentSelected => _selected.Exists() ? _selected : null;

    /// <summary>Whether the pointer is over a raycast-target graphic of any canvas now.</summary>
    public bool IsPointerOverUI() => RaycastAt(_ui.Runtime.Input.PointerPosition) is not null;

    /// <summary>The top-most raycast-target graphic under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        _ui.RefreshHierarchy();
        return _ui.RaycastGraphics(screen);
    }

    private Graphic? RaycastAt(Vector2 screen)
    {
        long frame = _ui.Runtime.Time.FrameCount;
        if (_lastRaycastFrame == frame && screen == _pointer.Position) return _lastRaycast.Exists() ? _lastRaycast : null;
        return Raycast(screen);
    }

    public void SetSelected(SceneObject? obj)
    {
        SceneObject? old = CurrentSelected;
        if (old == obj) return;
        _selected = obj;
        if (old is not null) Send<IDeselectHandler>(old, static (h, _) => h.OnDeselect(), _pointer);
        if (obj is not null) Send<ISelectHandler>(obj, static (h, _) => h.OnSelect(), _pointer);
    }

    internal void Process()
    {
        if (!Enabled) return;
        var input = _ui.Runtime.Input;
        PointerEventData e = _pointer;
        Vector2 pos = input.PointerPosition;
        e.Delta = pos - e.Position;
        e.Position = pos;
        Graphic? hit = _ui.RaycastGraphics(pos);
        _lastRaycast = hit;
        _lastRaycastFrame = _ui.Runtime.Time.FrameCount;
        e.CurrentRaycast = hit;
        e.EnterEventCamera = hit?.Canvas?.EventCamera;
        SceneObject? hitObj = hit?.Owner;

        if (input.PointerDown && !_pressed) Press(e, hit, hitObj);
        if (_pressed)
        {
            if (input.PointerUp || !input.PointerHeld) { UpdateHover(e, hitObj); Release(e, hitObj); return; }
            Drag(e);
        }
        UpdateHover(e, hitObj);
    }

    private void Press(PointerEventData e, Graphic? hit, SceneObject? hitObj)
    {
        _pressed = true;
        e.PressPosition = e.Position;
        e.PressRaycast = hit;
        e.PressEventCamera = hit?.Canvas?.EventCamera;
        e.EligibleForClick = true;
        e.Dragging = false;
        e.RawPointerPress = hitObj;
        UpdateHover(e, hitObj);

        SceneObject? press = Find<IPointerDownHandler>(hitObj);
        if (press is not null) Send<IPointerDownHandler>(press, static (h, d) => h.OnPointerDown(d), e);
        else press = Find<IPointerClickHandler>(hitObj);

        float now = _ui.Runtime.Time.UnscaledTime;
        if (press is not null && press == _lastPress && now - e.ClickTime < 0.3f) e.ClickCount++;
        else e.ClickCount = 1;
        e.ClickTime = now;
        e.PointerPress = press;
        _lastPress = press;

        SetSelected(Find<ISelectHandler>(hitObj));

        e.PointerDrag = Find<IDragHandler>(hitObj);
    }

    private void Drag(PointerEventData e)
    {
        if (e.PointerDrag is not { } drag || drag.IsDestroyed) return;
        if (!e.Dragging)
        {
            if ((e.Position - e.PressPosition).LengthSquared() < DragThreshold * DragThreshold) return;
            SceneObject? begin = Find<IBeginDragHandler>(drag) ?? drag;
            Send<IBeginDragHandler>(begin, static (h, d) => h.OnBeginDrag(d), e);
            e.Dragging = true;
            // A drag that another object took ends the press's chance of a click.
            if (e.PointerPress is { } p && p != drag)
            {
                Send<IPointerUpHandler>(p, static (h, d) => h.OnPointerUp(d), e);
                e.EligibleForClick = false;
                e.PointerPress = null;
                e.RawPointerPress = null;
            }
        }
        if (e.Dragging && e.IsPointerMoving) Send<IDragHandler>(drag, static (h, d) => h.OnDrag(d), e);
    }

    private void Release(PointerEventData e, SceneObject? hitObj)
    {
        _pressed = false;
        SceneObject? press = e.PointerPress;
        if (press.Exists())
        {
            Send<IPointerUpHandler>(press, static (h, d) => h.OnPointerUp(d), e);
            SceneObject? clickHere = Find<IPointerClickHandler>(hitObj);
            if (e.EligibleForClick && clickHere is not null && clickHere == press)
            {
                Send<IPointerClickHandler>(press, static (h, d) => h.OnPointerClick(d), e);
                Clicked?.Invoke(press);
            }
        }
        if (e.Dragging && e.PointerDrag.Exists())
            Send<IEndDragHandler>(e.PointerDrag, static (h, d) => h.OnEndDrag(d), e);
        e.Dragging = false;
        e.PointerPress = null;
        e.RawPointerPress = null;
        e.PointerDrag = null;
        e.EligibleForClick = false;
    }

    private void UpdateHover(PointerEventData e, SceneObject? hitObj)
    {
        SceneObject? old = e.PointerEnter.Exists() ? e.PointerEnter : null;
        if (old == hitObj) return;
        Transform? common = CommonAncestor(old?.Transform, hitObj?.Transform);
        for (Transform? t = old?.Transform; t is not null && t != common; t = t.Parent)
            Send<IPointerExitHandler>(t.Object, static (h, d) => h.OnPointerExit(d), e, onlyHere: true);
        e.PointerEnter = hitObj;
        for (Transform? t = hitObj?.Transform; t is not null && t != common; t = t.Parent)
            Send<IPointerEnterHandler>(t.Object, static (h, d) => h.OnPointerEnter(d), e, onlyHere: true);
    }

    private static Transform? CommonAncestor(Transform? a, Transform? b)
    {
        for (Transform? x = a; x is not null; x = x.Parent)
            if (b is not null && b.IsChildOf(x)) return x;
        return null;
    }

    /// <summary>The first object, from <paramref name="start"/> up, with an enabled handler of type T.</summary>
    public static SceneObject? Find<T>(SceneObject? start) where T : class, IEventHandler
    {
        for (Transform? t = start?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.Object;
        }
        return null;
    }

    /// <summary>Calls every enabled handler of type T on the object (or, unless only here, the first object above with one).</summary>
    private static void Send<T>(SceneObject target, Action<T, PointerEventData> call, PointerEventData e, bool onlyHere = false) where T : class, IEventHandler
    {
        SceneObject? obj = onlyHere ? target : Find<T>(target);
        if (obj is null || !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try { call(h, e); }
            catch (Exception ex) { Log.Exception(ex, $"{typeof(T).Name} on '{obj.Name}'"); }
        }
    }
}
