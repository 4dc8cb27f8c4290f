using Ropefall.Engine;
using Ropefall.Engine.Logging;
using Ropefall.Engine.Tweening;

namespace Ropefall.App;

/// <summary>
/// Plays the levels back to back without the screens: builds the stored level, ticks the move
/// controller, moves on after a win and rebuilds after a loss.
/// </summary>
public sealed class PuzzleDirector : Component
{
    public LevelManager? LevelManager;

    protected override void OnStart()
    {
        if (LevelManager is null) return;
        LevelManager.OnComplete += () =>
        {
            Log.Info($"Level won; progress {LevelManager.CurrentProgressIndex}");
            Runtime.Tweens().DelayedCall(1.5f, LevelManager.Init, unscaled: true);
        };
        LevelManager.OnFail += () => Runtime.Tweens().DelayedCall(1f, LevelManager.RestartLevel, unscaled: true);
        LevelManager.Init();
    }

    protected override void OnUpdate() => LevelManager?.Tick();
}
