/*
 * Links a rope's path ends to two pins and offers a keyboard action on its length. The key handler
 * works on the rope component found on this object at start, whereas UpdateRope edits the actor
 * assigned in the public field, so the two can differ. UpdateRope runs only when called, not each
 * frame.
 */
using System.Globalization;
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Input;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Ropes;

namespace Game.Objects;

/// <summary>Binds one rope to a start and an end pin; can reset its length or rewrite its end points.</summary>
public class Rope : Component
{
    public Transform? StartPin;
    public Transform? EndPin;
    public RopeActorBase? RopeActor;
    public RopeBlueprint? Blueprint;
    /// <summary>
    /// Must be a valid control point index; 1 is the end of a two-point path.
    /// </summary>
    public int LastPointId = 1;

    private RopeActorBase? _rope;
    private RopeCursor? _cursor;

    protected override void OnStart()
    {
        _rope = GetComponent<RopeActorBase>();
        // The cursor is looked up only beside a rope, and without one the key press still logs.
        if (_rope is not null) _cursor = GetComponent<RopeCursor>();
    }

    protected override void OnUpdate()
    {
        if (_rope is null || !Input.GetKeyDown(Key.Alpha1)) return;
        Log.Info("len : " + _rope.CalculateLength().ToString(CultureInfo.CurrentCulture));
        Log.Info("rest len : " + _rope.RestLength.ToString(CultureInfo.CurrentCulture));
        Log.Info(_rope.StretchCompliance.ToString(CultureInfo.CurrentCulture));
        Log.Info(_rope.Owner.ToString());
        _cursor?.ChangeLength(_rope.RestLength);
    }

    /// <summary>Rewrites the first and the <see cref="LastPointId"/> control points from the pins' local positions.</summary>
    public void UpdateRope()
    {
        RopePath? path = RopeActor?.Path;
        if (path is null || StartPin is null || EndPin is null) return;
        RopeControlPoint first = path.GetControlPoint(0);
        RopeControlPoint last = path.GetControlPoint(LastPointId);
        // Mode is kept while both tangents become zero. The pins' local positions are written
        // unconverted, so their parent space must agree with the path's.
        path.SetControlPoint(0, new RopeControlPoint(first.Mode, Vector3.Zero, StartPin.LocalPosition, Vector3.Zero));
        path.SetControlPoint(LastPointId, new RopeControlPoint(last.Mode, Vector3.Zero, EndPin.LocalPosition, Vector3.Zero));
        path.FlushEvents();
    }
}
