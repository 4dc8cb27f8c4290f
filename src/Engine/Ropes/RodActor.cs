namespace Ropefall.Engine.Ropes;

/// <summary>A rod: a rope whose links also keep their relative orientation (it resists bending and twist).</summary>
public sealed class RodActor : RopeActorBase
{
    internal override bool IsRod => true;
}
