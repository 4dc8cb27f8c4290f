/// <summary>Taking the level down and building it again at once, for a replay that must not wait for the usual delays.</summary>
public partial class LevelManager
{
    /// <summary>Removes the current level (at the end of this frame, as every destruction).</summary>
    public void UnloadNow() => UnloadLevel();

    /// <summary>Builds the level at the stored index now; call it a frame after <see cref="UnloadNow"/>, once the old level is gone.</summary>
    public void BuildNow() => CreateLevel();
}
