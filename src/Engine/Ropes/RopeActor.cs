namespace Ropefall.Engine.Ropes;

/// <summary>A rope: bends and twists freely.</summary>
public sealed class RopeActor : RopeActorBase
{
    internal override bool IsRod => false;
}
