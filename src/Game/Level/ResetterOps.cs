/*
 * Holds the path operations shared by the two Resetter components, which pass in their own actor.
 * A missing actor or path is tolerated throughout.
 */
using System.Globalization;
using System.Numerics;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Ropes;

internal static class ResetterOps
{
    /// <summary>
    /// Uses one vector for both tangents of the point and keeps its mode and position; the id must
    /// be an existing control point.
    /// </summary>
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

    /// <summary>
    /// Changes nothing on the actor: it only logs the index found for each attachment's particle
    /// group, where 0 can also mean no match.
    /// </summary>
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
