namespace Ropefall.Engine.Audio;

public enum AudioEventKind
{
    /// <summary>A voice starts: clip, group, offset into the clip, gain, pitch, loop.</summary>
    Start,
    /// <summary>A voice was stopped (by its source, a disable, or a newer voice taking its place).</summary>
    Stop,
    /// <summary>A voice reached the end of its clip on its own.</summary>
    End,
    Pause,
    Resume,
    /// <summary>A voice jumped to <see cref="AudioEvent.Position"/>.</summary>
    Seek,
    /// <summary>A voice's gain or pitch changed (volume, distance, mixer group).</summary>
    Change,
}

/// <summary>
/// One thing that happened to a voice, at <see cref="Time"/> seconds of the runtime's unscaled
/// clock. The same events drive the sound backend, fill the play record and feed the offline
/// renderer, so what is heard, what is recorded and what is rendered cannot disagree.
/// </summary>
public readonly record struct AudioEvent(
    AudioEventKind Kind,
    int Voice,
    double Time,
    AudioClip Clip,
    string Group,
    float Position,
    float Gain,
    float Pitch,
    bool Loop);
