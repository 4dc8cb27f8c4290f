using Ropefall.Engine;
using Ropefall.Engine.Audio;

namespace Zendrik.Creative.VideoRecording;

/// <summary>
/// Hears what the toolkit plays, with the game time it started at, so a recorder can mix the
/// soundtrack offline in step with the picture. Registered as a runtime service; absent in a
/// normal run.
/// </summary>
public sealed class SoundtrackTap
{
    public readonly record struct Played(AudioClip Clip, double GameTime, float Offset, float Volume);

    private readonly List<Played> _played = [];

    public IReadOnlyList<Played> PlayedClips => _played;

    public static SoundtrackTap? For(Runtime runtime) => runtime.GetService<SoundtrackTap>();

    public static SoundtrackTap Install(Runtime runtime)
    {
        var tap = new SoundtrackTap();
        runtime.SetService(tap);
        return tap;
    }

    /// <summary><paramref name="clip"/> started at <paramref name="gameTime"/>, <paramref name="offset"/> seconds in.</summary>
    public void Started(AudioClip clip, double gameTime, float offset, float volume) =>
        _played.Add(new Played(clip, gameTime, offset, volume));
}
