using System.Numerics;

namespace Ropefall.Engine.Input;

/// <summary>
/// Input from a script, for tests, the solver and autoplay: press at a point on frame n, drag
/// over frames, release, hold keys. Frames are the runtime's frame numbers.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Step> _steps = [];
    private Vector2 _pointer;
    private bool _held;
    private readonly HashSet<Key> _keys = [];

    private readonly record struct Step(long Frame, int Order, Action<ScriptedInput> Apply);

    public int ScreenWidth { get; set; } = 720;
    public int ScreenHeight { get; set; } = 1280;
    public float Dpi { get; set; } = 96f;

    public ScriptedInput Press(long frame, Vector2 position) => Add(frame, s => { s._pointer = position; s._held = true; });

    public ScriptedInput MoveTo(long frame, Vector2 position) => Add(frame, s => s._pointer = position);

    public ScriptedInput Release(long frame) => Add(frame, s => s._held = false);

    public ScriptedInput Release(long frame, Vector2 position) => Add(frame, s => { s._pointer = position; s._held = false; });

    /// <summary>Press at <paramref name="from"/> on <paramref name="startFrame"/>, move evenly, release at <paramref name="to"/> after <paramref name="frames"/> frames.</summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, long startFrame, int frames)
    {
        frames = Math.Max(1, frames);
        Press(startFrame, from);
        for (int i = 1; i <= frames; i++) MoveTo(startFrame + i, Vector2.Lerp(from, to, i / (float)frames));
        return Release(startFrame + frames + 1, to);
    }

    /// <summary>Press and release at one point on consecutive frames.</summary>
    public ScriptedInput Tap(long frame, Vector2 position) => Press(frame, position).Release(frame + 1, position);

    public ScriptedInput KeyDown(long frame, Key key) => Add(frame, s => s._keys.Add(key));

    public ScriptedInput KeyUp(long frame, Key key) => Add(frame, s => s._keys.Remove(key));

    private ScriptedInput Add(long frame, Action<ScriptedInput> apply)
    {
        _steps.Add(new Step(frame, _steps.Count, apply));
        return this;
    }

    /// <summary>Steps whose frame has not come yet.</summary>
    public int PendingStepCount => _steps.Count;

    public void Sample(long frame, RawInput raw)
    {
        // Apply this frame's steps in the order they were added, and keep only the future ones:
        // a long autoplay adds steps forever, and past ones would be scanned every frame.
        int kept = 0;
        for (int i = 0; i < _steps.Count; i++)
        {
            Step s = _steps[i];
            if (s.Frame == frame) s.Apply(this);
            if (s.Frame > frame) _steps[kept++] = s;
        }
        _steps.RemoveRange(kept, _steps.Count - kept);
        raw.PointerPosition = _pointer;
        raw.ButtonsHeld = _held ? 1 : 0;
        foreach (Key k in _keys) raw.KeysHeld[(int)k] = true;
        raw.ScreenWidth = ScreenWidth;
        raw.ScreenHeight = ScreenHeight;
        raw.Dpi = Dpi;
    }
}
