using System.Globalization;
using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Input;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Ropes;

namespace Game.Objects
{
    /// <summary>Binds one rope to a start and an end pin; can reset its length or rewrite its end points.</summary>
    public class Rope : Component
    {
        public Transform? StartPin;
        public Transform? EndPin;
        public RopeActorBase? RopeActor;
        public RopeBlueprint? Blueprint;
        public int LastPointId = 1;

        private RopeActorBase? _rope;
        private RopeCursor? _cursor;

        protected override void OnStart()
        {
            _rope = GetComponent<RopeActorBase>();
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
            path.SetControlPoint(0, new RopeControlPoint(first.Mode, Vector3.Zero, StartPin.LocalPosition, Vector3.Zero));
            path.SetControlPoint(LastPointId, new RopeControlPoint(last.Mode, Vector3.Zero, EndPin.LocalPosition, Vector3.Zero));
            path.FlushEvents();
        }
    }
}

namespace Game.Utils
{
    /// <summary>Edits and inspects the path of a rope or rod (a level-building aid).</summary>
    public class Resetter : Component
    {
        public RopeActorBase? Rope;

        public void SetTangent(int id, Vector3 tan) => ResetterOps.SetTangent(Rope, id, tan);

        public void Snap()
        {
            ResetterOps.Snap(Rope);
            Rope?.Path?.FlushEvents();
        }

        public int FindId(string id) => ResetterOps.FindId(Rope, id);
    }
}

/// <summary>Edits and inspects the path of a rod (a level-building aid).</summary>
public class Resetter : Component
{
    public RodActor? Rod;

    public void SetTangent(int id, Vector3 tan) => ResetterOps.SetTangent(Rod, id, tan);

    public void Snap() => ResetterOps.Snap(Rod);

    public int FindId(string id) => ResetterOps.FindId(Rod, id);
}

internal static class ResetterOps
{
    public static void SetTangent(RopeActorBase? actor, int id, Vector3 tan)
    {
        RopePath? path = actor?.Path;
        if (path is null) return;
        RopeControlPoint p = path.GetControlPoint(id);
        path.SetControlPoint(id, new RopeControlPoint(p.Mode, tan, p.Position, tan));
        path.FlushEvents();
    }

    public static int FindId(RopeActorBase? actor, string id)
    {
        RopePath? path = actor?.Path;
        int count = path?.ControlPointCount ?? 0;
        Log.Info("count " + count.ToString(CultureInfo.InvariantCulture));
        if (path is null) return 0;
        // The last control point is never examined; 0 is also the answer for no match.
        for (int i = 0; i < count - 1; i++)
            if (string.Equals(path.GetName(i), id, StringComparison.Ordinal)) return i;
        return 0;
    }

    public static void Snap(RopeActorBase? actor)
    {
        if (actor is null) return;
        foreach (ParticleAttachment a in actor.GetAttachments())
        {
            string name = a.ParticleGroup;
            int n = FindId(actor, name);
            Log.Info(name + " " + n.ToString(CultureInfo.InvariantCulture));
        }
    }
}
