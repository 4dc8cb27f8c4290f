namespace Ropefall.Engine.Physics;

/// <summary>Something that runs with the physics step (the rope engine).</summary>
internal interface IPhysicsStepParticipant
{
    void BeforeStep(float dt);
    void AfterStep();
}
