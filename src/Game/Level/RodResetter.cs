using System.Numerics;
using Ropefall.Engine;
using Ropefall.Engine.Ropes;

/// <summary>Edits and inspects the path of a rod (a level-building aid).</summary>
// Rods keep their own Resetter because their Snap must not flush path events as the rope one does; the rope one lives in Game.Utils so the two names don't clash.
public class Resetter : Component
{
    public RodActor? Rod;

    public void SetTangent(int id, Vector3 tan) => ResetterOps.SetTangent(Rod, id, tan);

    public void Snap() => ResetterOps.Snap(Rod);

    public int FindId(string id) => ResetterOps.FindId(Rod, id);
}
