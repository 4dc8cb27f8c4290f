using Ropefall.Engine.Storage;
using Ropefall.Game.Level.Content;

namespace Ropefall.App;

/// <summary>
/// What the game reads from disk before it can build its scene — the preferences store and the
/// shipped levels — on two worker threads at once. Neither touches the runtime; the results are
/// handed over on the main thread, where they are used. The window starts them after its first
/// frame: before it, they only took processor time from the fonts and the window opening.
/// </summary>
internal sealed class StartupReads
{
    private readonly Task<IKeyValueStore> _store;
    private readonly Task<IReadOnlyList<LevelDefinition>?>? _levels;

    private StartupReads(Launch launch)
    {
        _store = Task.Run(() => KeyValueStores.Open(launch.DataFolder));
        // The test scenes play no level.
        if (launch.Scenery == Scenery.Game) _levels = Task.Run(GameScene.LoadLevels);
    }

    public static StartupReads Start(Launch launch) => new(launch);

    public IKeyValueStore Store => _store.GetAwaiter().GetResult();

    /// <summary>The shipped levels; null when none can be played (already reported).</summary>
    public IReadOnlyList<LevelDefinition>? Levels => _levels is null ? GameScene.LoadLevels() : _levels.GetAwaiter().GetResult();
}
