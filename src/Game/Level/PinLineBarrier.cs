using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Physics;

namespace Ropefall.Game.Level;

/// <summary>
/// Makes a pin line solid for the balls: one kinematic bar between each pair of neighbouring
/// pins, laid on the line every frame. The line's own edge collider lives in the 2D world,
/// which the balls never meet, and a line the balls fall through reads as a bug.
/// </summary>
public sealed class PinLineBarrier : Component
{
    /// <summary>The line whose pins the bars follow.</summary>
    public PinManager? Line;
    /// <summary>Bars in pin order: bar i spans pins i and i + 1.</summary>
    public List<BoxCollider> Bars = [];
    /// <summary>The drawn box of each bar, scaled to its collider.</summary>
    public List<Transform> Looks = [];
    public float Thickness = 0.2f;

    // Where the pins stood when the bars were last laid: a bar set again every frame would count
    // as moving and keep the balls resting on it awake.
    private Vector3[] _laidAt = [];

    protected override void OnCreate() => Place();

    protected override void OnUpdate() => Place();

    private void Place()
    {
        if (Line is null) return;
        List<Pin> pins = Line.Pins;
        if (_laidAt.Length != pins.Count) _laidAt = new Vector3[pins.Count];
        else
        {
            bool moved = false;
            for (int i = 0; i < pins.Count && !moved; i++) moved = pins[i].Transform.Position != _laidAt[i];
            if (!moved) return;
        }
        for (int i = 0; i < pins.Count; i++) _laidAt[i] = pins[i].Transform.Position;

        int n = Math.Min(Bars.Count, pins.Count - 1);
        for (int i = 0; i < n; i++)
        {
            Vector3 a = _laidAt[i], b = _laidAt[i + 1];
            Vector2 d = new(b.X - a.X, b.Y - a.Y);
            BoxCollider bar = Bars[i];
            bar.Transform.Position = new Vector3((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f, 0);
            bar.Transform.Rotation = Rotations.FromEuler(0, 0, MathF.Atan2(d.Y, d.X) * Rotations.Rad2Deg);
            // The shape is rebuilt only when the span changes, that is while a pin moves.
            float length = MathF.Max(d.Length() + Thickness, Thickness);
            if (MathF.Abs(bar.Size.X - length) > 0.001f) bar.Size = new Vector3(length, Thickness, 1f);
            if (i < Looks.Count) Looks[i].LocalScale = new Vector3(length, Thickness, 0.5f);
        }
    }
}
