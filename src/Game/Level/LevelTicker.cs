using Ropefall.Engine;

namespace Ropefall.Game.Level;

/// <summary>
/// Ticks the level manager's move controller every frame, as the gameplay controller does while
/// play is on: for the solver, tools and tests that play levels without the screens.
/// </summary>
public sealed class LevelTicker : Component
{
    public LevelManager? LevelManager;

    protected override void OnUpdate() => LevelManager?.Tick();
}
