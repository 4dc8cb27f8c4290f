using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Ropes;

namespace Game.Utils;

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
