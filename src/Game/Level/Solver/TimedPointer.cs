using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Input;

namespace Ropefall.Game.Level.Solver;

/// <summary>
/// A pointer scripted in seconds rather than frames, as a person's hand moves whatever the
/// frame rate: each frame sees the pointer where the hand is at that frame's time. Presses and
/// releases take effect on the first frame at or after their time.
/// </summary>
public sealed class TimedPointer : IInputSource
{
    private readonly GameTime _time;
    private readonly List<(double At, Vector2 Position, bool Held)> _keys = [];
    private int _next;
    private Vector2 _position;
    private bool _held;

    public TimedPointer(GameTime time) => _time = time;

    public int ScreenWidth { get; set; } = 720;
    public int ScreenHeight { get; set; } = 1280;

    /// <summary>From <paramref name="at"/> on, the pointer is at <paramref name="position"/> and held or not; a drag is many small keys.</summary>
    public void Key(double at, Vector2 position, bool held)
    {
        if (_keys.Count > 0 && at < _keys[^1].At) throw new ArgumentException("Pointer keys must come in time order.", nameof(at));
        _keys.Add((at, position, held));
    }

    public void Sample(long frame, RawInput raw)
    {
        double t = _time.UnscaledTimeAsDouble;
        while (_next < _keys.Count && _keys[_next].At <= t)
        {
            _position = _keys[_next].Position;
            _held = _keys[_next].Held;
            _next++;
        }
        raw.PointerPosition = _position;
        raw.ButtonsHeld = _held ? 1 : 0;
        raw.ScreenWidth = ScreenWidth;
        raw.ScreenHeight = ScreenHeight;
    }
}
